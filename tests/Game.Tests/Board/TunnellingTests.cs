using System.Numerics;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

namespace Game.Tests.Board;

/// <summary>Continuous collision runs only while a dropped or new candy moves fast, and nothing tunnels meanwhile.</summary>
public class TunnellingTests : BoardTestBase
{
    // Inner faces of the walls and the floor's top, with a margin for a joint's radius pressing into them.
    // Below the warning line, so that the drops never count as a pile at the line.
    private const float DropY = -0.2f;

    private const float Inside = 2.85f, Bottom = GameScene.FloorTop - 0.12f;

    private static FruitManager Board()
    {
        CandyTemplates.Register();
        GameScene.Register();
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        return GameManager.Instance.m_FruitManager!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fast_drops_from_every_column_stay_in_the_container_and_out_of_each_other(bool guarded)
    {
        var fm = Board();
        var container = GameManager.Instance.m_SpawnFruitTrans!;
        // Three times the game's fall speed: the hardest a drop could come in.
        GameConfig.Instance!.FallVelocity = new Vector2(0, -18f);
        Physics2D.continuousCollision = guarded;
        var escaped = new List<string>();
        int drops = 0;
        for (int round = 0; round < 2; round++)
            for (float x = -2.4f; x <= 2.41f; x += 0.4f)
            {
                var candy = fm.SpawnFruit((FruitSeriesType)(drops++ % 5), new Vector2(x, DropY), container)!;
                candy.transform.localScale = Vector3.One * GameConfig.FRUIT_SCALE;
                candy.Fall();
                for (int f = 0; f < 20; f++)
                {
                    Step(1);
                    Check(container, escaped);
                }
            }
        StepSeconds(2f);
        Check(container, escaped);
        Assert.False(GameManager.Instance.m_IsGameOVer);
        if (!guarded)
        {
            // Without continuous collision the same drops do tunnel: the test can tell.
            Assert.NotEmpty(escaped);
            return;
        }
        Assert.True(escaped.Count == 0, string.Join("; ", escaped.Take(5)));
        Assert.True(Physics2D.continuousSteps > 0);
        // Once the pile has settled nothing is guarded any more and the world steps without it.
        var bodies = GameObject.FindObjectsOfType<Rigidbody2D>();
        for (int f = 0; f < 600 && Array.Exists(bodies, b => b && b.isGuardedAgainstTunnelling); f++) Step(1);
        Assert.DoesNotContain(bodies, b => b && b.isGuardedAgainstTunnelling);
        Step(1);
        Assert.False(Physics2D.continuousCollisionActive);
    }

    private static void Check(Transform container, List<string> escaped)
    {
        var roots = new List<(Vector2 p, float r, string name)>();
        for (int i = 0; i < container.childCount; i++)
        {
            var go = container.GetChild(i).gameObject;
            var fruit = go.GetComponent<Fruit>();
            if (fruit == null || go.GetComponent<Rigidbody2D>() is not { bodyType: RigidbodyType2D.Dynamic } rb) continue;
            foreach (var body in go.GetComponentsInChildren<Rigidbody2D>())
            {
                var p = body.position;
                if (MathF.Abs(p.X) > Inside || p.Y < Bottom) escaped.Add($"{body.gameObject.name} of {go.name} at {p}");
            }
            // Candies merging or growing overlap by design; the others must stay out of each other.
            if (fruit.isCollider && MathF.Abs(go.transform.localScale.X - GameConfig.FRUIT_SCALE) < 1e-3f)
                roots.Add((rb.position, fruit.CircleCollider2D!.radius * go.transform.lossyScale.X, go.name));
        }
        for (int i = 0; i < roots.Count; i++)
            for (int j = i + 1; j < roots.Count; j++)
            {
                float d = Vector2.Distance(roots[i].p, roots[j].p);
                if (d < 0.5f * Math.Min(roots[i].r, roots[j].r)) escaped.Add($"{roots[i].name} inside {roots[j].name} ({d:F2} apart)");
            }
    }
}
