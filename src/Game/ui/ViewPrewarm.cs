using Quillane.Engine.Core;
using T = Quillane.Engine.Time.Time;

namespace UIFrameWork;

/// <summary>
/// Builds the pop-ups ahead of play (<see cref="UIManager.Prewarm"/>), one a frame from the second frame on, so that
/// the first opening of each in play builds nothing: the whole set while the login runs, and again at each new game
/// for those that ended with the last game's scene (a closed view belongs to its scene). When a game asks, play is
/// reported to the host once the set is built (<see cref="Application.ReportPlayStarted"/>).
/// </summary>
public sealed class ViewPrewarm : Behaviour
{
    public const string ObjectName = "ViewPrewarm";

    /// <summary>The views opened over the board: every type of the configuration but the base screen's layer.</summary>
    private static readonly UIType[] s_types =
    {
        UIType.Game_Red_Envelope_View, UIType.Game_Task_Reward_ViewV2, UIType.Game_NewReward_View_New,
        UIType.Game_Task_Reward_View, UIType.Game_Over_View, UIType.Game_Lucky_Red_Envelope_View,
        UIType.Game_Cash_View, UIType.Game_ADLOAD, UIType.Game_Increase_Proportion, UIType.Game_Redemption_RewardView,
        UIType.Game_Withdraw_Success_View, UIType.Game_Withdraw_Red_Envelope, UIType.Game_Withdraw_Record_View,
        UIType.Game_User_View, UIType.Game_Newbie_Guide_View,
    };

    private static ViewPrewarm? s_instance;
    private int _next = s_types.Length;
    private bool _reportPlay, _closesMade;

    static ViewPrewarm() => Runtime.ResetHooks += static () => s_instance = null;

    /// <summary>True once <see cref="Install"/> ran (the game's own run; tests build views when they open them).</summary>
    public static bool Installed => s_instance != null && s_instance;

    /// <summary>Starts building the set; made once, it survives scene changes.</summary>
    public static ViewPrewarm Install()
    {
        if (s_instance != null && s_instance) return s_instance;
        var go = new GameObject(ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        s_instance = go.AddComponent<ViewPrewarm>();
        s_instance._next = 0;
        return s_instance;
    }

    /// <summary>
    /// The game scene's first frame: builds again what the last scene took with it, then reports play; without an
    /// installed prewarm play is reported at once.
    /// </summary>
    public static void ThenReportPlay()
    {
        if (!Installed)
        {
            Application.ReportPlayStarted();
            return;
        }
        s_instance!._next = 0;
        s_instance._closesMade = false;
        s_instance._reportPlay = true;
    }

    /// <summary>True while views are still to be built.</summary>
    public bool Busy => _next < s_types.Length;

    protected override void Update()
    {
        // The first frame is drawn before anything is built.
        if (T.frameCount < 2) return;
        var ui = UIManager.Instance;
        while (_next < s_types.Length)
        {
            // One build a frame at most: a build is a frame's worth of work.
            if (ui.Prewarm(s_types[_next++])) return;
        }
        if (!_closesMade)
        {
            _closesMade = true;
            ViewAni.PrewarmCloses();
        }
        if (_reportPlay)
        {
            _reportPlay = false;
            Application.ReportPlayStarted();
        }
    }
}
