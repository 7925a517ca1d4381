using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Kestrany;

// The board's side of the snapshot: what BoardSnapshot reads from and lays out on the board.
public partial class FruitManager : IBoardSnapshotHost
{
    private BoardSnapshot? m_Snapshot;

    private BoardSnapshot Snapshot => m_Snapshot ??= new BoardSnapshot(this);

    public void CreateConfigFileIfNeeded() => Snapshot.CreateConfigFileIfNeeded();

    public void LoadFruitPositions() => Snapshot.LoadFruitPositions();

    /// <summary>Saves the board, unless the game is over (its snapshot stays empty) or this board was replaced.</summary>
    public void SaveFruitPositions()
    {
        if (!IsLiveBoard)
        {
            Log.Info("Board snapshot: not saved, the board is frozen or gone");
            return;
        }
        Snapshot.SaveFruitPositions();
    }

    /// <summary>Candies written by the last save.</summary>
    internal int LastSavedCount => Snapshot.LastSavedCount;

    private void ClearSnapshot() => Snapshot.ClearFruitPositions();

    private string MakeCandyName(string templateName, int count) => Snapshot.MakeCandyName(templateName, count);

    /// <summary>Names a new candy as <see cref="MakeCandyName"/> would, without making the string.</summary>
    private void NameCandy(GameObject go, string templateName, int count)
    {
        Span<char> name = stackalloc char[templateName.Length + 24];
        go.SetName(name[..Snapshot.WriteCandyName(templateName, count, name)]);
    }

    // Reused by every save (one per merge): the search list and the kinds' names.
    private readonly List<Fruit> _found = new(MostCandies);
    private static readonly string[] s_kindNames = KindNames();

    private static string[] KindNames()
    {
        var names = new string[(int)FruitSeriesType.SUM_COUNT + 1];
        for (int k = 0; k < names.Length; k++) names[k] = ((FruitSeriesType)k).ToString();
        return names;
    }

    private static string KindName(FruitSeriesType kind)
        => (uint)kind < (uint)s_kindNames.Length ? s_kindNames[(int)kind] : kind.ToString();

    void IBoardSnapshotHost.CollectSnapshotCandies(List<SnapshotCandy> into)
    {
        GameObject.FindObjectsOfType(_found);
        foreach (var fruit in _found)
        {
            // A candy destroyed this frame (a largest candy leaving for its flight) is no longer on the board.
            if (!fruit.isSaveData || fruit.gameObject.IsPendingDestroy) continue;
            var t = fruit.transform;
            into.Add(new SnapshotCandy("", KindName(fruit.FruitType), t.localPosition, t.localRotation) { Source = fruit.gameObject });
        }
        _found.Clear();
    }

    bool IBoardSnapshotHost.PlaceSnapshotCandy(in SnapshotCandy candy)
    {
        if (m_SpawnFruitTrans == null) return false;
        var prefab = Resources.Load<GameObject>(PrefabFolder + candy.KindName);
        if (prefab == null || !Enum.TryParse<FruitSeriesType>(candy.KindName, out var kind) || kind.ToString() != candy.KindName || kind >= FruitSeriesType.SUM_COUNT) return false;
        var go = EngineObject.Instantiate(prefab, m_SpawnFruitTrans);
        go.transform.localPosition = candy.LocalPosition;
        go.transform.localRotation = candy.LocalRotation;
        go.transform.localScale = System.Numerics.Vector3.One * GameConfig.FRUIT_SCALE;
        go.name = candy.Name;
        var fruit = go.AddComponent<Fruit>();
        // Its kind's pool keeps it once it has merged, as a spawned candy: a merge destroys nothing.
        CandyPools.Of(prefab).Adopt(go);
        fruit.Template = prefab;
        fruit.m_OnCompoundAction = m_OnCompound;
        fruit.DisableFruit();
        fruit.m_FruitSeriesType = kind;
        fruit.isSaveData = true;
        fruit.EnableFruit();
        return true;
    }

    void IBoardSnapshotHost.SetTutorialMarker(bool shown) => m_SquareObj?.SetActive(shown);
}
