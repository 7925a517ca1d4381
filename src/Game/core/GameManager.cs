using Manager;
using Quillane.Engine.Audio;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using WebData;
using T = Quillane.Engine.Time.Time;

namespace Kestrany;

/// <summary>
/// The process-wide controller of the board: builds a fresh set of managers on every load of the game scene, binds
/// them to the scene, drives them once a frame and ends the game when the pile has stood at the line for a second.
/// </summary>
public class GameManager : IManager
{
    private static GameManager? s_instance;

    public static GameManager Instance => s_instance ??= new GameManager();

    // An engine reset forgets the controller and the advert handlers' flag, so the next run builds both afresh.
    static GameManager() => Runtime.ResetHooks += static () =>
    {
        s_instance = null;
        callbacksAdded = false;
        s_crashReporterStarted = false;
    };

    public FruitManager? m_FruitManager;
    public LineManager? m_LineManager;
    public EffectManager? m_EffectManager;
    public AudioManager? m_AudioManager;
    public ScoreManager? m_ScoreManager;

    /// <summary>The scene's <see cref="GameStart"/>: every timed routine of the board runs on it.</summary>
    public Behaviour? m_Mono;

    public Transform? m_WorldTrans;
    public Camera? m_WorldCamera;
    public Transform? m_UITrans;
    public Transform? m_Warningline;
    public GameObject? m_Cool;
    public Transform? m_BigPos;
    public Transform? m_SpawnFruitTrans;

    /// <summary>The main game screen opened at start.</summary>
    public object? gameMainView;

    public bool m_IsGameOVer;
    public float m_OverTimer;
    public int isAudioShow;
    public static bool callbacksAdded;

    public bool GameOver => m_IsGameOVer;

    public void Awake(Behaviour host)
    {
        m_Mono = host;
        m_FruitManager = new FruitManager();
        m_LineManager = new LineManager();
        m_EffectManager = new EffectManager();
        m_AudioManager = AudioManager.instance ?? AudioManager.Create();
        SoundSwitches.ApplyStored(m_AudioManager);
        m_ScoreManager = new ScoreManager();

        // The music object outlives the scene: a new game keeps the loop that plays.
        if (m_AudioManager != null && !m_AudioManager.IsPlaying(MusicName)) m_AudioManager.Play(MusicName, PriceType.BgMusic, true);
        Application.quitting -= s_SaveAtQuit;
        Application.quitting += s_SaveAtQuit;
        Application.focusChanged -= s_OnFocus;
        Application.focusChanged += s_OnFocus;
        m_PauseOverlay = PauseOverlay.Create();
        if (!Application.isFocused) SetPaused(PauseForFocus, true);
        UserContentUpload.RatioRefresh = BoardRatioRefresh.Instance;
        gameMainView = BoardViews.ShowMainView();
        BoardViews.CashViewRoundTrip(closeFirst: false);
        PreparePlayAd();
    }

    public const string MusicName = "BGM_play";

    private static readonly Action<int> s_ShowScore = static score => BoardViews.ShowScore(Instance.gameMainView, score);

    private static readonly Action s_SaveAtQuit = static () => Instance.SaveBoardAtQuit();

    /// <summary>The board's side of <see cref="UserContentUpload.RatioRefresh"/>: its fruit manager made a largest candy.</summary>
    private sealed class BoardRatioRefresh : IRatioRefreshSource
    {
        public static readonly BoardRatioRefresh Instance = new();

        public bool RatioRefreshWanted => GameManager.Instance.m_FruitManager?.isGetRatio ?? false;
    }

    /// <summary>
    /// Closing the window keeps the board as the player sees it: candies that landed since the last merge are
    /// saved too. A game that is over keeps its empty snapshot, and a
    /// merge still running keeps the board saved before it (its pair comes back and merges again, as after a kill).
    /// </summary>
    internal void SaveBoardAtQuit(string when = "at quit")
    {
        var fm = m_FruitManager;
        if (fm == null || m_IsGameOVer || fm.m_SpawnFruitTrans == null) return;
        if (fm.MergeInFlight)
        {
            Log.Info($"Board snapshot: a merge is running {when}; the board saved before it stays");
            return;
        }
        fm.SaveFruitPositions();
        Log.Info($"Board snapshot: {fm.LastSavedCount} candies saved {when}");
    }

    public void Start()
    {
        m_WorldTrans = GameObject.Find("World")?.transform;
        m_WorldCamera = GameObject.Find("Main Camera")?.GetComponent<Camera>();
        m_UITrans = GameObject.Find("UI")?.transform;
        m_Warningline = m_UITrans?.Find("Canvas/Warningline");
        m_Cool = m_WorldTrans?.Find("Cool")?.gameObject;
        m_BigPos = BoardViews.BigCounterIcon(gameMainView);
        m_SpawnFruitTrans = m_UITrans?.Find("Canvas/BorderLine_Down/SpawnFruitPos");
        if (m_WorldTrans == null || m_UITrans == null)
        {
            Log.Error("GameManager: the game scene has no World or UI root");
            return;
        }
        Init(m_WorldTrans, m_UITrans, this);
        // The board's first frame: what came before (login, scene and screen builds) was start-up, and so are the
        // pop-ups built ahead of their first opening.
        BoardViews.PrewarmThenReportPlay();
    }

    public void Init(Transform worldTrans, Transform uiTrans, params object[] manager)
    {
        if (FruitManager.GuidanceSteps <= 1) BoardViews.ShowNewbieGuide();
        m_IsGameOVer = false;
        m_OverTimer = 0;
        if (m_ScoreManager != null) m_ScoreManager.OnValueChanged = s_ShowScore;
        m_ScoreManager?.Init(worldTrans, uiTrans);
        m_EffectManager?.Init(worldTrans, uiTrans);
        m_FruitManager?.Init(worldTrans, uiTrans, m_Mono!, m_EffectManager!, m_AudioManager!, m_ScoreManager!);
        m_LineManager?.Init(worldTrans, uiTrans, m_FruitManager!);
    }

    public void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !m_IsGameOVer) SetPaused(PauseForKey, (m_PauseReasons & PauseForKey) == 0);
        // Paused, the held candy and the aim line ignore the pointer and the keys.
        if (IsPaused || m_IsGameOVer || m_FruitManager == null) return;
        m_FruitManager.UpdateFruitOperation();
        m_LineManager?.UpdateAimlineHandle();
        m_FruitManager.SweepTouchingTwins();
        UpdateJudgeGaveOverAndWarning();
    }

    public void Destroy()
    {
        Application.quitting -= s_SaveAtQuit;
        Application.focusChanged -= s_OnFocus;
        // A new board starts running, whatever paused the old one; the focus is asked again at the next start.
        if (m_PauseReasons != 0) SetPaused(PauseForFocus | PauseForKey, false);
        m_PauseOverlay = null;
        if (UserContentUpload.RatioRefresh == BoardRatioRefresh.Instance) UserContentUpload.RatioRefresh = null;
        m_FruitManager?.Destroy();
        BoardViews.UnlinkMainView();
        m_LineManager?.Destroy();
        m_EffectManager?.Destroy();
        m_ScoreManager?.Destroy();
        m_FruitManager = null;
        m_LineManager = null;
        m_EffectManager = null;
        m_ScoreManager = null;
        m_Mono = null;
        m_WorldTrans = m_UITrans = m_Warningline = m_BigPos = m_SpawnFruitTrans = null;
        m_WorldCamera = null;
        m_Cool = null;
        gameMainView = null;
        m_IsGameOVer = false;
    }

    // ---- pause ----

    private const int PauseForFocus = 1, PauseForKey = 2;
    private int m_PauseReasons;
    private float m_TimeScaleBeforePause = 1f;
    private PauseOverlay? m_PauseOverlay;
    private static readonly Action<bool> s_OnFocus = static focused => Instance.SetPaused(PauseForFocus, !focused);

    /// <summary>The game stands still: the window lost the focus, or the player pressed Escape.</summary>
    public bool IsPaused => m_PauseReasons != 0;

    /// <summary>
    /// Adds or removes a reason to stand still. The first reason stops game time and holds every sound, the last one
    /// gone resumes both; the overlay says which key or event brings the game back.
    /// </summary>
    private void SetPaused(int reasons, bool on)
    {
        int before = m_PauseReasons;
        m_PauseReasons = on ? before | reasons : before & ~reasons;
        if (before == 0 && m_PauseReasons != 0)
        {
            m_TimeScaleBeforePause = T.timeScale;
            T.timeScale = 0f;
            AudioEngine.paused = true;
            Log.Info("Game paused");
        }
        else if (before != 0 && m_PauseReasons == 0)
        {
            T.timeScale = m_TimeScaleBeforePause;
            AudioEngine.paused = false;
            Log.Info("Game resumed");
        }
        var overlay = m_PauseOverlay;
        if (overlay != null && overlay.IsAlive)
        {
            overlay.byKey = (m_PauseReasons & PauseForKey) != 0;
            overlay.gameObject.SetActive(m_PauseReasons != 0);
        }
    }

    // ---- the pile watch ----

    public void UpdateJudgeGaveOverAndWarning()
    {
        if (!IsGameOverWarning() || !IsJudgeGameOver())
        {
            m_OverTimer = 0;
            return;
        }
        m_OverTimer += T.deltaTime;
        if (m_OverTimer < GameConfig.JUDGE_GAME_OVER_TIME_LENGHT) return;
        EndGame();
    }

    /// <summary>The pile stood at the line long enough: freeze the board, empty the snapshot, offer a new game.</summary>
    internal void EndGame()
    {
        if (m_IsGameOVer) return;
        m_IsGameOVer = true;
        Log.Info("Game over: the pile stood at the warning line");
        m_FruitManager?.CurFruit?.DisableFruit();
        if (m_FruitManager != null) m_FruitManager.isShowMultiple = false;
        OnGameOver();
    }

    /// <summary>Some candy other than the current one has its top less than 1.5 units below the line.</summary>
    public bool IsGameOverWarning() => AnyCandy(GameConfig.GAME_OVER_WARNING_LINE_DISTANCE, strict: true, skipCurrent: true);

    /// <summary>Some candy has its top at or above the line.</summary>
    public bool IsJudgeGameOver() => AnyCandy(0f, strict: false, skipCurrent: false);

    private bool AnyCandy(float distance, bool strict, bool skipCurrent)
    {
        var container = m_SpawnFruitTrans;
        if (container == null || m_Warningline == null) return false;
        float line = m_Warningline.position.Y;
        var cur = m_FruitManager?.CurFruit;
        for (int i = 0; i < container.childCount; i++)
        {
            var go = container.GetChild(i).gameObject;
            if (!go.activeSelf) continue;
            var fruit = go.GetComponent<Fruit>();
            if (fruit == null) continue;
            if (fruit.CircleCollider2D == null || !fruit.CircleCollider2D.enabled || (skipCurrent && fruit == cur)) continue;
            float d = line - fruit.GetTopmostPoint().Y;
            if (strict ? d < distance : d <= distance) return true;
        }
        return false;
    }

    public void OnGameOver()
    {
        m_FruitManager?.OnGameOver();
        // The best score is in the store before the player looks at it.
        Quillane.Engine.Storage.Preferences.Save();
        if (!BoardViews.ShowGameOver()) Log.Error("Game over: the game-over view could not be opened");
    }

    // ---- rewarded videos ----

    private static bool s_crashReporterStarted;

    /// <summary>Starts the crash reporter once per process, as soon as it is wired, adverts or not.</summary>
    private static void StartCrashReporter()
    {
        if (s_crashReporterStarted || BoardLinks.CrashReporter is not { } reporter) return;
        reporter.Init(BoardLinks.CrashReportingAppId, true);
        s_crashReporterStarted = true;
    }

    public void PreparePlayAd()
    {
        StartCrashReporter();
        if (callbacksAdded) return;
        var ads = BoardLinks.Adverts;
        if (ads == null) return; // nothing to listen to yet; a later load registers once adverts are wired
        ads.onRewardLoadFialed += () =>
        {
            Log.Info("激励视频加载失败");
            BoardLinks.Analytics?.task_reward_error("Reward", "302", SynthesisNum);
        };
        ads.onRewardLoaded += () => Log.Info("激励加载成功");
        ads.onRewardInterrupt += () =>
        {
            Log.Info("关闭广告");
            // The pop-up that offered the video was paid by the server when it opened; skipped, the video brings no
            // reward tip whose coins would fetch the balance, so it is read here (watched, it is read once more later).
            BoardLinks.Server?.RefreshUserAccount();
            // Marked only once reported, so an unwired reporter never swallows the first activation.
            var analytics = BoardLinks.Analytics;
            if (analytics != null && LocalDataManager.Instance.LoadData<int>("active") == 0)
            {
                analytics.LogAppFlyerEvent("active");
                LocalDataManager.Instance.SaveData("active", 1);
                analytics.StartAttribution();
            }
        };
        ads.onRewardOpen += () => Log.Info("激励打开");
        ads.onRewardClick += () => Log.Info("激励点击");
        ads.onRewardPlayError += () => Log.Info("激励视频播放失败");
        ads.onRewardComplete += () =>
        {
            BoardLinks.Analytics?.reward_impression("Reward", SynthesisNum);
            Log.Info("激励视频播放成功激励用户");
            BoardLinks.Server?.getEcpmWithDraw();
        };
        callbacksAdded = true;
    }

    private static int SynthesisNum => UserData.inst.UserSynthesisNum;

    public void OnClickShowRewardVideoBtn()
    {
        if (isAudioShow > 2)
        {
            m_AudioManager?.Play("Video", PriceType.GameSound, false);
            isAudioShow = 0;
        }
        else isAudioShow++;
        BoardLinks.Analytics?.task_reward_trigger("Reward", SynthesisNum);
        Log.Info("准备展示激励广告");
        var ads = BoardLinks.Adverts;
        if (ads != null && ads.ShowRewardVideo("MainScene") == 1)
        {
            Log.Info("展示激励广告");
            BoardLinks.Analytics?.pvbegin_reward_open("Reward", SynthesisNum);
            return;
        }
        BoardViews.ShowAdLoad();
        Log.Info("激励广告没有准备好");
        BoardLinks.Analytics?.task_reward_error("Reward", "302", SynthesisNum);
    }

    public void OnClickShowInterstitialBtn() { }
}
