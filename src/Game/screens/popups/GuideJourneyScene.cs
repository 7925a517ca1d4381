using System.Numerics;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Input;
using UIFrameWork;
using T = Quillane.Engine.Time.Time;

namespace UIView;

/// <summary>
/// "test:guide-live": the real game from its login, for walking through the whole newbie guide by hand (or with
/// xdotool) in a few minutes. The only shortcut is the guide's third step's cause: a new player's first largest candy
/// takes far too many drops, so two seconds after the first drop two candies of the second-largest kind are put on the
/// board, and the real merge makes the largest one. F2 ends the game, to look at the game-over view. Run it with
/// "--data-dir" on a fresh folder.
/// </summary>
internal sealed class GuideJourneyScene : Behaviour
{
    public const string Name = "test:guide-live";

    public const string SeededLog = "Guide journey: two candies of the second-largest kind put on the board";

    private bool _sawHand, _seeded;
    private float _droppedAt = -1;

    /// <summary>
    /// "--guide-shortcut": the same shortcut (and F2) in the real program, so a journey through a first session
    /// reaches the guide's third step in bounded time. A development option; a player never meets it.
    /// </summary>
    public const string Option = "--guide-shortcut";

    /// <summary>Builds the login scene and keeps the helper for the scenes that follow.</summary>
    public static void Build()
    {
        LoginScene.Build();
        Install();
    }

    /// <summary>Keeps the helper for the scenes that follow, once.</summary>
    public static void Install()
    {
        if (GameObject.FindObjectOfType<GuideJourneyScene>() != null) return;
        var go = new GameObject("GuideJourney");
        DontDestroyOnLoad(go);
        go.AddComponent<GuideJourneyScene>();
    }

    // In play at once, as a restored board's candies are; spawned as a merge's result it would earn a merge's reward
    // and count in the combo for a merge that never happened.
    private static void Place(FruitManager fm, Vector2 at, Transform container)
    {
        var fruit = fm.SpawnFruit(FruitSeriesType.SoftCandy9, at, container);
        if (fruit == null) return;
        fruit.isSaveData = true;
        fruit.EnableFruit();
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (Input.GetKeyDown(Key.F2) && gm.m_FruitManager != null && !gm.GameOver)
        {
            Log.Info("Guide journey: F2 ends the game");
            gm.EndGame();
        }
        if (_seeded) return;
        var guide = UIManager.Instance.GetView<NewbieGuideView>(UIType.Game_Newbie_Guide_View);
        if (guide != null && guide.isShowHand) _sawHand = true;
        if (!_sawHand || guide == null || guide.isShowHand) return;
        if (_droppedAt < 0) _droppedAt = T.time;
        if (T.time - _droppedAt < 2f) return;
        var fm = gm.m_FruitManager;
        var container = gm.m_SpawnFruitTrans;
        if (fm == null || container == null) return;
        _seeded = true;
        Log.Info(SeededLog);
        Place(fm, new Vector2(-0.8f, -1f), container);
        Place(fm, new Vector2(0.8f, -1f), container);
    }
}
