using System.Numerics;
using Kestrany;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

namespace Game.Tests.Board;

/// <summary>
/// The real game scene with stand-in candy templates: a dynamic body with a circle collider per kind, radius growing
/// with the kind. Tests place candies directly and step the fake clock.
/// </summary>
public abstract class BoardFixture : BoardTestBase
{
    protected GameManager Gm => GameManager.Instance;
    protected FruitManager Fm => GameManager.Instance.m_FruitManager!;
    protected Transform Container => GameManager.Instance.m_SpawnFruitTrans!;

    /// <summary>Collider radius of a stand-in kind (unscaled; the candy is drawn at half of it).</summary>
    protected static float RadiusOf(FruitSeriesType kind) => 0.5f + 0.2f * (int)kind;

    protected BoardFixture()
    {
        for (int k = 0; k < 11; k++) Resources.Register(FruitManager.PrefabFolder + (FruitSeriesType)k, StandIn((FruitSeriesType)k));
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2); // first frame: bind and initialise
    }

    private static GameObject StandIn(FruitSeriesType kind)
    {
        var t = GameObject.CreateTemplate(kind.ToString());
        var rb = t.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Dynamic;
        t.AddComponent<CircleCollider2D>().radius = RadiusOf(kind);
        return t;
    }

    /// <summary>A candy in play at a world point, as a merge would create it but without the grow.</summary>
    protected Fruit Place(FruitSeriesType kind, float x, float y, bool frozen = false)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(FruitManager.PrefabFolder + kind)!, Container);
        go.name = kind + "_t" + go.InstanceId;
        go.transform.position = new Vector3(x, y, 0);
        go.transform.localScale = Vector3.One * GameConfig.FRUIT_SCALE;
        var f = go.AddComponent<Fruit>();
        f.Init(kind, Fm.OnCompoundAction);
        if (!frozen) f.EnableFruit();
        return f;
    }

    /// <summary>Candies of a kind in play (the held candy does not count).</summary>
    protected int CandiesOf(FruitSeriesType kind)
    {
        int n = 0;
        for (int i = 0; i < Container.childCount; i++)
            if (Container.GetChild(i).gameObject.GetComponent<Fruit>() is { } f && f.FruitType == kind && !f.IsPendingDestroy && f.CircleCollider2D!.enabled) n++;
        return n;
    }

    protected int MergeLines() => CountLogged(l => l.StartsWith("融合 "));
}
