using System.Numerics;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;
using Quillane.Engine.Storage;
using Quillane.Game;

namespace Game.Tests.Board;

/// <summary>Merged candies go back to their kind's pool and come out again exactly as new candies would.</summary>
public class CandyPoolTests : BoardTestBase
{
    private static readonly float[] s_columns = { -0.5f, 0.5f, 0f, -0.25f, 0.25f, -1.5f, 1.5f };

    /// <summary>The fixture's fresh state again, so that one test can play the same board twice.</summary>
    private void Restart()
    {
        Runtime.ResetForTests();
        var folder = Path.Combine(TempDir, "run" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.Path = folder;
        Preferences.Store = new PreferenceStore(Path.Combine(folder, "prefs.json"));
        GameSetup.Register();
        UserData.inst = new UserData { GuidanceSteps = 10 };
        LoadEmptyScene();
    }

    /// <summary>
    /// Drops only the smallest kind (they merge up the kinds) at fixed columns on fixed steps and writes down, every
    /// frame, each candy's name, kind, scale and pose, its joints' poses and velocities and its mesh.
    /// </summary>
    private List<string> Play(bool pooling, int turns, out int reused)
    {
        Restart();
        CandyPools.Reuse = pooling;
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        var fm = GameManager.Instance.m_FruitManager!;
        fm.RandomRange = static _ => 0;
        fm.isShowMultiple = false;
        var container = GameManager.Instance.m_SpawnFruitTrans!;
        var trace = new List<string>();
        var fruits = new HashSet<Fruit>(ReferenceEqualityComparer.Instance);
        var names = new HashSet<string>();
        for (int t = 0; t < turns; t++)
        {
            for (int i = 0; i < 240 && !fm.HasHeldFruit; i++) { Step(1); Record(container, trace, fruits, names); }
            Assert.True(fm.HasHeldFruit, "no candy to drop");
            fm.MoveCurrentTo(s_columns[t % s_columns.Length]);
            fm.Release();
            for (int i = 0; i < 30; i++) { Step(1); Record(container, trace, fruits, names); }
        }
        // Every candy has a name of its own: fewer objects than names were reused.
        reused = names.Count - fruits.Count;
        return trace;
    }

    private static void Record(Transform container, List<string> trace, HashSet<Fruit> fruits, HashSet<string> names)
    {
        var line = new System.Text.StringBuilder();
        for (int c = 0; c < container.childCount; c++)
        {
            var go = container.GetChild(c).gameObject;
            var f = go.GetComponent<Fruit>()!;
            fruits.Add(f);
            names.Add(go.name);
            var rb = f.Rigidbody2D!;
            line.Append(go.name).Append(' ').Append(f.FruitType).Append(' ').Append(f.isCollider).Append(f.isSaveData).Append(f.triggeredCompoundCount)
                .Append(' ').Append(V(go.transform.localScale)).Append(V(go.transform.position)).Append(rb.rotation.ToString("R"))
                .Append(rb.bodyType).Append(V(rb.velocity)).Append(f.CircleCollider2D!.enabled);
            for (int j = 0; j < go.transform.childCount; j++)
            {
                var joint = go.transform.GetChild(j);
                line.Append('|').Append(V(joint.localPosition)).Append(V(joint.gameObject.GetComponent<Rigidbody2D>()!.velocity));
            }
            var mesh = go.GetComponent<MeshFilter>()!.sharedMesh!;
            var sum = Vector3.Zero;
            foreach (var v in mesh.VertexData) sum += v;
            line.Append(" mesh ").Append(V(sum)).Append(';');
        }
        trace.Add(line.ToString());
    }

    private static string V(Vector3 v) => $"({v.X:R},{v.Y:R},{v.Z:R})";
    private static string V(Vector2 v) => $"({v.X:R},{v.Y:R})";

    [Fact]
    public void A_board_played_with_pooled_candies_moves_exactly_as_one_with_new_candies()
    {
        const int turns = 40;
        var fresh = Play(pooling: false, turns, out int freshReused);
        int merges = CountLogged(l => l.StartsWith("融合 ", StringComparison.Ordinal));
        var pooled = Play(pooling: true, turns, out int reused);
        Assert.True(merges >= 25, $"only {merges} merges");
        Assert.Equal(0, freshReused);
        Assert.True(reused >= 40, $"only {reused} candies reused");
        Assert.Equal(fresh.Count, pooled.Count);
        for (int i = 0; i < fresh.Count; i++)
            Assert.True(fresh[i] == pooled[i], $"frame {i} differs:\n new:    {fresh[i]}\n pooled: {pooled[i]}");
    }
}
