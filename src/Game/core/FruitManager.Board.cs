using System.Collections;
using System.Numerics;
using Manager;
using Quillane.Engine.Animation;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Input;
using Quillane.Engine.Physics;
using Quillane.Engine.Rendering;
using Quillane.Engine.Routines;
using WebData;
using T = Quillane.Engine.Time.Time;

namespace Kestrany;

public partial class FruitManager
{
    public const string PrefabFolder = "Prefabs/SoftCandy1/";

    /// <summary>More candies than the board can hold at once.</summary>
    public const int MostCandies = 128;

    public List<GameObject> m_FuritPrefabList = new();
    public GameObject? m_SquareObj;
    public Transform? m_SpawnFruitPosTrans;
    public Transform? m_SpawnFruitTrans;
    public Camera? m_MainCamera;
    public EffectManager? m_EffectManager;
    public AudioManager? m_AudioManager;
    public ScoreManager? m_ScoreManager;
    public Fruit? m_CurFruit;
    public float m_FruitXLeftLimitValue, m_FruitXRightLimitValue;
    public bool m_IsFalled, m_IsCanSpawn, m_IsSpeedUp;

    /// <summary>A candy was spawned and not yet aimed; the aim line reads it.</summary>
    public bool isMove;

    /// <summary>The current press began outside every UI element.</summary>
    public bool isUIInactive;

    /// <summary>The first board reset brings a new held candy; later ones leave it to the next release.</summary>
    public bool isSpawn = true;

    /// <summary>
    /// The pointer was held or released, or the candy was aimed or dropped by keys or the bot, since the aim line last
    /// looked; the line follows the candy then and clears this.
    /// </summary>
    internal bool AimedThisFrame { get; set; }

    /// <summary>Sideways speed of the held candy under the arrow keys, in world units a second.</summary>
    public const float KeyAimSpeed = 9f;

    private readonly Action<Collision2D, Fruit> m_OnCompound;
    private readonly Action m_SaveFruitPositions;
    private static readonly WaitForSeconds s_SpawnWait = new(GameConfig.FRUIT_SPAWN_INTERVAL_TIME);
    private static readonly WaitForSeconds s_PopupWait = new(1f);
    private static readonly WaitForSecondsRealtime s_FlightPause = new(1f);

    public FruitManager()
    {
        m_OnCompound = OnCompoundAction;
        m_SaveFruitPositions = SaveFruitPositions;
    }

    public Fruit? CurFruit => m_CurFruit;

    public void Init(Transform worldTrans, Transform uiTrans, params object[] manager)
    {
        m_FuritPrefabList = new List<GameObject>();

        m_GameMainView = BoardViews.GetMainView();
        MainScreen?.SubscribeSaveData(m_SaveFruitPositions);

        string me = GetType().FullName!;
        for (int i = 0; i < (int)FruitSeriesType.SUM_COUNT; i++)
        {
            var kind = (FruitSeriesType)i;
            Log.Info(me + "/LoadFruitsPrefab()/ " + kind);
            string path = PrefabFolder + kind;
            var prefab = Resources.Load<GameObject>(path);
            if (prefab == null) Log.Error(me + "/LoadFruitsPrefab()/fruit is null, path =  " + path);
            else m_FuritPrefabList.Add(prefab);
        }

        m_SquareObj = uiTrans.Find("Canvas/BorderLine_Down/Square")?.gameObject;
        m_SquareObj?.SetActive(false);
        m_SpawnFruitPosTrans = uiTrans.Find("Canvas/SpawnFruitPos");
        m_SpawnFruitTrans = uiTrans.Find("Canvas/BorderLine_Down/SpawnFruitPos");
        // Room for a board full of the smallest candies: a board reaching new highs grows nothing.
        m_SpawnFruitTrans?.ReserveChildren(MostCandies);
        PrewarmPools();
        PrewarmRoutines();
        m_NextFruit = null;
        ShowNextPreview();

        m_MainCamera = GameManager.Instance.m_WorldCamera;
        if (m_SpawnFruitPosTrans != null && m_MainCamera != null)
        {
            m_FruitXLeftLimitValue = Tools.ScreenPosToWorldPos(m_SpawnFruitPosTrans, m_MainCamera, Vector2.Zero).X;
            m_FruitXRightLimitValue = Tools.ScreenPosToWorldPos(m_SpawnFruitPosTrans, m_MainCamera, new Vector2(Screen.width, 0)).X;
        }

        m_Mono = manager.Length > 0 ? manager[0] as Behaviour : null;
        m_EffectManager = manager.Length > 1 ? manager[1] as EffectManager : null;
        m_AudioManager = manager.Length > 2 ? manager[2] as AudioManager : null;
        m_ScoreManager = manager.Length > 3 ? manager[3] as ScoreManager : null;

        StartSpawn();
        CreateConfigFileIfNeeded();
    }

    public void Update() => UpdateFruitOperation();

    private static readonly Action<GameObject> s_AddFruit = static go => go.AddComponent<Fruit>();

    /// <summary>Makes the first candies of every kind ahead of play, so that no merge or spawn copies a template.</summary>
    private void PrewarmPools()
    {
        var table = Config?.FruitSpawnConfig;
        for (int i = 0; i < m_FuritPrefabList.Count; i++)
        {
            bool drawn = table != null && WeightOf(table, (FruitSeriesType)i) > 0;
            CandyPools.Of(m_FuritPrefabList[i]).Prewarm(drawn ? CandyPools.PrewarmedDrawn : CandyPools.Prewarmed, s_AddFruit);
        }
    }

    public void Destroy()
    {
        if (m_SpawnFruitTrans != null && m_SpawnFruitTrans.IsAlive)
            for (int i = m_SpawnFruitTrans.childCount - 1; i >= 0; i--)
                EngineObject.Destroy(m_SpawnFruitTrans.GetChild(i).gameObject);
        m_FuritPrefabList.Clear();
        m_CurFruit = null;
        m_SquareObj = null;
        m_SpawnFruitPosTrans = m_SpawnFruitTrans = null;
        m_NextFruit = null;
        m_MainCamera = null;
        m_EffectManager = null;
        m_AudioManager = null;
        m_ScoreManager = null;
        m_GameMainView = null;
        m_Mono = null;
        scaleCoroutine = null;
    }

    private void StartSpawn()
    {
        // One spawn at a time: a reset while the next candy is pending must not bring two held candies.
        if (m_SpawnPending || m_Mono == null || m_SpawnFruitPosTrans == null || m_SpawnFruitTrans == null) return;
        var p = m_SpawnFruitPosTrans.position;
        m_SpawnPending = true;
        m_Mono.RunCoroutine(SpawnRandomFruit(new Vector2(p.X, p.Y), m_SpawnFruitTrans));
    }

    private bool m_SpawnPending;

    /// <summary>A merge has started and its new candy has not finished growing: a pair is shrinking, or a candy grows.</summary>
    internal bool MergeInFlight
    {
        get
        {
            if (scaleCoroutine != null && !scaleCoroutine.IsDone) return true;
            if (m_SpawnFruitTrans == null) return false;
            for (int i = 0; i < m_SpawnFruitTrans.childCount; i++)
            {
                var go = m_SpawnFruitTrans.GetChild(i).gameObject;
                if (!go.IsPendingDestroy && go.GetComponent<Fruit>() is { isCollider: false }) return true;
            }
            return false;
        }
    }

    /// <summary>This manager is the one the controller drives and its game is not over: the board may still change.</summary>
    private bool IsLiveBoard
    {
        get
        {
            var gm = GameManager.Instance;
            return gm.m_FruitManager == this && !gm.m_IsGameOVer && m_SpawnFruitTrans != null;
        }
    }

    // ---- spawning ----

    /// <summary>The spawn routine: waits the spawn interval, then brings the next held candy (one object, reused).</summary>
    public IEnumerator SpawnRandomFruit(Vector2 pos, Transform parent) => (m_SpawnRoutine is { Idle: true } r ? r : m_SpawnRoutine = new SpawnRoutine(this)).Set(pos, parent);

    private SpawnRoutine? m_SpawnRoutine;

    private sealed class SpawnRoutine : IEnumerator
    {
        private readonly FruitManager _m;
        private Vector2 _pos;
        private Transform? _parent;
        private int _step;

        public SpawnRoutine(FruitManager m) => _m = m;

        public bool Idle { get; private set; } = true;

        public SpawnRoutine Set(Vector2 pos, Transform parent)
        {
            _pos = pos;
            _parent = parent;
            _step = 0;
            Idle = false;
            return this;
        }

        public object? Current => _step == 1 ? s_SpawnWait : null;

        public bool MoveNext()
        {
            var m = _m;
            if (_step == 0)
            {
                m.m_IsCanSpawn = false;
                m.m_SpawnPending = true;
                _step = 1;
                return true;
            }
            m.m_SpawnPending = false;
            var parent = _parent;
            _parent = null;
            Idle = true;
            if (GameManager.Instance.m_IsGameOVer || !m.IsLiveBoard || parent == null || !parent) return false;
            m.m_CurFruit = m.SpawnFruit(m.TakeNextFruitType(), _pos, parent, false);
            // Drawn after the spawn, so the spawn counters already hold the candy just made.
            m.m_NextFruit = m.GenerateRandomFruitType();
            m.ShowNextPreview();
            m.m_IsFalled = false;
            m.m_IsCanSpawn = true;
            m.m_IsSpeedUp = true;
            m.isMove = true;
            return false;
        }

        public void Reset() { }
    }

    // ---- the next candy, drawn one drop ahead ----

    private FruitSeriesType? m_NextFruit;

    /// <summary>The kind the next spawn brings; null before the first spawn of a board.</summary>
    public FruitSeriesType? NextFruitType => m_NextFruit;

    /// <summary>
    /// The kind to spawn now: the one drawn a drop ahead while the tables still allow it (a merge may have used up
    /// its limit meanwhile), otherwise a fresh draw. Every kind comes from the same weighted draw, so the odds hold.
    /// </summary>
    internal FruitSeriesType TakeNextFruitType()
    {
        var ahead = m_NextFruit;
        m_NextFruit = null;
        return ahead is { } kind && MayStillSpawn(kind) ? kind : GenerateRandomFruitType();
    }

    private bool MayStillSpawn(FruitSeriesType kind)
    {
        var config = Config;
        if (config == null) return false;
        if (WeightOf(GuidanceSteps <= 2 ? config.FruitSpawnConfig1 : config.FruitSpawnConfig, kind) <= 0) return false;
        int max = GetMaxSpawnCount(kind);
        return max < 0 || GetSpawnedFruitsCount(kind) < max;
    }

    /// <summary>The main screen shows the next kind small, level with the spawn point.</summary>
    private void ShowNextPreview() => BoardViews.ShowNextFruit(m_GameMainView, m_NextFruit is { } k ? (int)k : -1);

    /// <summary>Creates a candy of a kind at a world point under the spawn container; held unless it comes from a merge.</summary>
    public Fruit? SpawnFruit(FruitSeriesType kind, Vector2 pos, Transform parent, bool isCompound = false)
    {
        var row = GetFruitSpawnConfig(kind);
        if (row == null) return null;
        int index = (int)kind;
        if (index < 0 || index >= m_FuritPrefabList.Count) return null;
        row.spawnedFruitsCount++;
        var prefab = m_FuritPrefabList[index];

        var go = CandyPools.Of(prefab).Take(parent);
        NameCandy(go, prefab.name, row.spawnedFruitsCount);
        var fruit = go.GetComponent<Fruit>() ?? go.AddComponent<Fruit>();
        fruit.ResetForReuse();
        fruit.Template = prefab;
        fruit.m_OnCompoundAction = m_OnCompound;
        fruit.DisableFruit();
        fruit.m_FruitSeriesType = kind;

        if (isCompound)
        {
            if (m_Mono != null) StartGrow(fruit);
            fruit.EnableFruit();
            fruit.isSaveData = true;
            // Growing in among its neighbours it may be shoved fast: protected until it has settled.
            fruit.GuardAgainstTunnelling();
        }
        go.transform.position = new Vector3(pos.X, pos.Y, 0);
        if (!isCompound) go.transform.localScale = prefab.transform.localScale * GameConfig.FRUIT_SCALE;
        return fruit;
    }

    // ---- aiming and dropping ----

    /// <summary>Reads the pointer and the keys once a frame: aim the held candy, drop it on release.</summary>
    public void UpdateFruitOperation()
    {
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) AimedThisFrame = true;
        if (Input.GetMouseButtonDown(0))
        {
            isUIInactive = !IsPointerOverUIObject();
        }
        else if (Input.GetMouseButton(0) && isUIInactive)
        {
            UpdateCurFuritPos();
        }
        else if (Input.GetMouseButtonUp(0) && isUIInactive)
        {
            UpdateCurFuritPos();
            Release();
        }
        else
        {
            UpdateKeys();
        }
    }

    private void UpdateKeys()
    {
        float dir = (Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.Left) ? 1f : 0f);
        if (dir != 0 && m_CurFruit != null && !m_IsFalled)
        {
            MoveCurrentTo(m_CurFruit.transform.position.X + dir * KeyAimSpeed * T.deltaTime);
            AimedThisFrame = true;
        }
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Down)) Release();
    }

    /// <summary>Moves the held candy toward a world x, within the screen edges (the bot's and the keys' aim).</summary>
    internal void MoveCurrentTo(float worldX)
    {
        if (m_CurFruit == null || m_IsFalled) return;
        var p = m_CurFruit.transform.position;
        m_CurFruit.transform.position = ClampFruitPos(new Vector3(worldX, p.Y, p.Z));
        AimedThisFrame = true;
    }

    /// <summary>The release of a drop: the held candy falls and the next spawn starts.</summary>
    internal void Release()
    {
        AimedThisFrame = true;
        m_IsFalled = true;
        var guide = BoardViews.GetNewbieGuide();
        if (guide != null && guide.isShowHand)
        {
            guide.isShowHand = false;
            guide.handSkeleton1?.SetActive(false);
        }
        if (m_CurFruit != null && m_IsSpeedUp)
        {
            m_IsSpeedUp = false;
            m_CurFruit.Fall();
            m_AudioManager?.Play("fx_jelly_drop", PriceType.GameSound, false);
        }
        if (m_IsCanSpawn) StartSpawn();
    }

    /// <summary>True when the drop can be made now: a held candy that has not been released.</summary>
    internal bool HasHeldFruit => m_CurFruit != null && !m_IsFalled && m_IsSpeedUp;

    public bool IsPointerOverUIObject() => BoardViews.IsPointerOverUI(Input.mousePosition);

    public void UpdateCurFuritPos()
    {
        if (m_CurFruit == null || m_IsFalled || m_MainCamera == null) return;
        var world = Tools.ScreenPosToWorldPos(m_CurFruit.transform, m_MainCamera, Input.mousePosition);
        m_CurFruit.transform.position = ClampFruitPos(world);
    }

    /// <summary>Keeps the held candy wholly on screen and at its own height.</summary>
    public Vector3 ClampFruitPos(Vector3 pos)
    {
        if (m_CurFruit == null) return pos;
        float h = m_CurFruit.GetRightmostPoint().X;
        if (m_FruitXLeftLimitValue > pos.X - h) pos.X = m_FruitXLeftLimitValue + h;
        if (m_FruitXRightLimitValue < pos.X + h) pos.X = m_FruitXRightLimitValue - h;
        pos.Y = m_CurFruit.transform.position.Y;
        return pos;
    }

    // ---- merging ----

    /// <summary>Lets the upper (or, at equal height, the right-hand) candy's report of a pair through to the merge.</summary>
    public void OnCompoundAction(Collision2D collision, Fruit toColFruit)
    {
        if (TakesReport(toColFruit.transform.position, collision.gameObject.transform.position))
            CompoundHandle(collision, toColFruit);
    }

    /// <summary>The reporter drives the merge when the other candy is lower, or at the same height further left.</summary>
    internal static bool TakesReport(Vector3 reporter, Vector3 other)
        => other.Y < reporter.Y || (other.Y == reporter.Y && other.X < reporter.X);

    public void CompoundHandle(Collision2D collision, Fruit toColFruit)
    {
        var other = collision.gameObject.GetComponent<Fruit>();
        if (other == null) return;
        Merge(other, toColFruit);
    }

    /// <summary>Seconds between two looks for resting twins; a pair that touches merges well within half a second.</summary>
    public const float TwinSweepInterval = 0.1f;

    /// <summary>How far apart (world units, about 3 pixels in the default window) two pictures still count as touching.</summary>
    public const float TwinTouchTolerance = 0.03f;

    private float m_NextTwinSweep;
    private readonly List<Fruit> m_SweepBuffer = new(64);

    /// <summary>
    /// Merges same-kind candies whose pictures touch although their contact never began or was spent: a contact is
    /// reported once, when it begins, and two candies can come to rest edge to edge without a new one (a pair that
    /// settled while one was still merging with another, or soft rims that held the roots a hair apart). Called once a
    /// frame while the game runs; looks every <see cref="TwinSweepInterval"/> seconds.
    /// </summary>
    internal void SweepTouchingTwins()
    {
        if (T.time < m_NextTwinSweep || m_SpawnFruitTrans == null) return;
        m_NextTwinSweep = T.time + TwinSweepInterval;
        var list = m_SweepBuffer;
        list.Clear();
        for (int i = 0; i < m_SpawnFruitTrans.childCount; i++)
        {
            var go = m_SpawnFruitTrans.GetChild(i).gameObject;
            if (!go.activeSelf || go.IsPendingDestroy) continue;
            var f = go.GetComponent<Fruit>();
            if (f == null || !f.isCollider || f.FruitType >= FruitSeriesType.SoftCandy10 || f == m_CurFruit && !m_IsFalled) continue;
            if (f.CircleCollider2D == null || !f.CircleCollider2D.enabled || f.m_OnCompoundAction == null) continue;
            if (f.Rigidbody2D == null || f.Rigidbody2D.bodyType != RigidbodyType2D.Dynamic) continue;
            list.Add(f);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.isCollider) continue;
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                if (!b.isCollider || b.FruitType != a.FruitType) continue;
                var pa = a.transform.position;
                var pb = b.transform.position;
                float ra = a.WorldRadius, rb = b.WorldRadius;
                float dx = pb.X - pa.X, dy = pb.Y - pa.Y;
                float reach = ra + rb + TwinTouchTolerance;
                if (dx * dx + dy * dy > reach * reach) continue;
                // The same side drives as for a reported contact; the merged candy appears where the pictures meet.
                bool aDrives = TakesReport(pa, pb);
                var upper = aDrives ? a : b;
                var lower = aDrives ? b : a;
                var pu = upper.transform.position;
                var pl = lower.transform.position;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float t = d > 1e-5f ? (upper == a ? ra : rb) / d : 0.5f;
                upper.colliderV2 = new Vector2(pu.X + (pl.X - pu.X) * t, pu.Y + (pl.Y - pu.Y) * t);
                Merge(lower, upper);
                break;
            }
        }
        list.Clear();
    }

    private void Merge(Fruit other, Fruit toColFruit)
    {
        Log.Info($"融合 {KindName(toColFruit.FruitType)} ============");
        other.isCollider = false;
        toColFruit.isCollider = false;
        var kind = toColFruit.FruitType;
        var next = kind + 1;

        if (scaleCoroutine != null)
        {
            stopScaleCoroutine = true;
            other.transform.localScale = Vector3.One * GameConfig.FRUIT_SCALE;
            toColFruit.transform.localScale = Vector3.One * GameConfig.FRUIT_SCALE;
        }
        if (m_Mono == null) return;
        m_Mono.RunCoroutine(TakeShrink().Set(other, toColFruit, next, lower: true));
        m_Mono.RunCoroutine(TakeShrink().Set(toColFruit, toColFruit, kind, lower: false));
    }

    private void OnLowerGone(Fruit upper, FruitSeriesType next)
    {
        if (!IsLiveBoard) return;
        UpdatePraiseLevel(next);
        if (m_SpawnFruitTrans == null) return;
        var merged = SpawnFruit(next, upper.colliderV2, m_SpawnFruitTrans, true);
        if (merged?.Rigidbody2D != null && upper.Rigidbody2D != null)
            merged.Rigidbody2D.angularVelocity = upper.Rigidbody2D.angularVelocity;
    }

    private void OnUpperGone(Fruit upper, FruitSeriesType kind)
    {
        if (!IsLiveBoard) return;
        m_EffectManager?.ShowEffect(new Vector3(upper.colliderV2.X, upper.colliderV2.Y, 0));
        if (m_ScoreManager != null) m_ScoreManager.Score += (int)kind * GameConfig.COMPOUND_FRUIT_BASE_SCORE;
    }

    /// <summary>The shrink routine of one merging candy; <paramref name="completion"/> runs once it is gone.</summary>
    public IEnumerator ScaleAndDestroyFruit(Fruit fruit, Action completion) => TakeShrink().Set(fruit, completion);

    /// <summary>The grow routine of a merged candy (one object per running grow, reused).</summary>
    public IEnumerator ScaleAndResetFruit(Fruit fruit) => TakeGrow().Set(fruit);

    private static float Ease(AnimationCurve? curve, float t) => curve == null ? t : curve.Evaluate(t);

    private static void ReportDistinctId()
    {
        var analytics = BoardLinks.Analytics;
        if (analytics == null) return;
        string id = analytics.GetDistinctId();
        if (string.IsNullOrEmpty(id) || LocalDataManager.Instance.LoadData<string>("DistinctID") != "") return;
        Log.Info($"DistinctID=={id}");
        Log.Info("上报");
        LocalDataManager.Instance.SaveData("DistinctID", id);
        BoardLinks.Server?.GetUsersaveAttrCode(id);
    }

    /// <summary>The praise routine: the chain's picture and sound for a second.</summary>
    public IEnumerator PopupFloatingImage(string levelName) => TakePraise().Set(levelName);

    // ---- tutorial merge tasks ----

    public void JudgeTask(Fruit fruit)
    {
        var player = UserData.inst;
        int t = player.SyntheticTaskNum;
        var kind = fruit.FruitType;
        switch (t)
        {
            case 1 when kind == FruitSeriesType.SoftCandy10:
                LocalDataManager.Instance.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 1);
                PlayLevelClear();
                player.SyntheticTaskNum = t + 1;
                isShowMultiple = false;
                BoardViews.ShowTaskReward(newReward: true);
                break;
            case 2 when kind == FruitSeriesType.SoftCandy8:
                LocalDataManager.Instance.SaveData(LocalDataManager.Keys.SaveUserContent1Num, 1);
                PlayLevelClear();
                player.SyntheticTaskNum = t + 1;
                isShowMultiple = false;
                BoardViews.ShowTaskReward(newReward: false);
                break;
            case 3 when kind == FruitSeriesType.SoftCandy9:
                PlayLevelClear();
                player.SyntheticTaskNum = t + 1;
                isShowMultiple = false;
                BoardViews.ShowTaskReward(newReward: false);
                break;
            case 4 when kind == FruitSeriesType.SoftCandy10:
                PlayLevelClear();
                isShowMultiple = false;
                BoardViews.ShowTaskReward(newReward: false);
                player.SyntheticTaskNum = t + 1;
                break;
            case >= 5 when kind == FruitSeriesType.SoftCandy10:
                player.SyntheticNumV2 += 1;
                player.SyntheticNum = 2;
                if (player.SyntheticNumV2 >= 2)
                {
                    PlayLevelClear();
                    player.SyntheticTaskNum = t + 1;
                    isShowMultiple = false;
                    BoardViews.ShowTaskReward(newReward: false);
                }
                break;
        }
    }

    private void PlayLevelClear() => m_AudioManager?.Play("fx_jelly_levelclear", PriceType.GameSound, false);

    // ---- the largest candy's flight ----

    /// <summary>Logged when a largest candy has left the board for its flight to the counter.</summary>
    public const string FlightLog = "Largest candy: off the board, flying to the counter";

    public IEnumerator SoftCandyMove(Fruit fruit)
    {
        var big = BoardViews.FlightObject(BoardViews.FlightCandy);
        var target = GameManager.Instance.m_BigPos;
        if (big == null)
        {
            if (fruit) EngineObject.Destroy(fruit.gameObject);
            SaveFruitPositions();
            yield break;
        }
        big.SetActive(true);
        var bt = big.transform;
        // Measured before the flight moves anything: the layout is settled then.
        var endScale = target != null && target.IsAlive ? FlightEndScale(bt, target) : Vector3.One;
        var startScale = new Vector3(0.2f, 0.2f, 1f);
        bt.localScale = startScale;
        var p0 = BoardViews.WorldToFixedLayerPoint(fruit.transform.position);
        EngineObject.Destroy(fruit.gameObject);
        // Saved as it leaves, so a quit during the flight never brings back the pair that made it.
        SaveFruitPositions();
        Log.Info(FlightLog);

        var from = new Vector3(p0.X, p0.Y, 0);
        var bigScale = new Vector3(2f, 2f, 2f);
        for (float e = 0; ;)
        {
            e += T.deltaTime;
            float p = Math.Clamp(e / 0.6f, 0f, 1f);
            bt.localPosition = from + (Vector3.Zero - from) * p;
            bt.localScale = startScale + (bigScale - startScale) * p;
            if (e >= 0.6f) break;
            yield return null;
        }

        var particle = BoardViews.FlightObject(BoardViews.FlightBurst);
        if (particle != null)
        {
            particle.SetActive(true);
            particle.GetComponent<UIBurst>()?.Play();
        }

        var s = bt.localScale;
        for (float e = 0; e < 0.5f;)
        {
            e += T.deltaTime;
            bt.localScale = s + (s * 0.8f - s) * Math.Clamp(e / 0.5f, 0f, 1f);
            yield return null;
        }
        for (float e = 0; e < 0.5f;)
        {
            e += T.deltaTime;
            bt.localScale = s * 0.8f + (s - s * 0.8f) * Math.Clamp(e / 0.5f, 0f, 1f);
            yield return null;
        }
        yield return s_FlightPause;

        if (target != null && target.IsAlive)
        {
            var tp = target.position;
            var ts = endScale;
            for (float e = 0; e < 1f;)
            {
                e += T.deltaTime;
                float p = Math.Clamp(e, 0f, 1f);
                bt.position = bt.position + (tp - bt.position) * p;
                bt.localScale = bt.localScale + (ts - bt.localScale) * p;
                yield return null;
            }
        }
        big.SetActive(false);
        SaveFruitPositions();
    }

    /// <summary>
    /// The scale at which the flying candy covers the counter's picture exactly: the counter's world size over the
    /// flying picture's own size in its parent's scale. (The counter's local scale alone would leave the flying
    /// picture at its own, larger size.)
    /// </summary>
    internal static Vector3 FlightEndScale(Transform flying, Transform counter)
    {
        if (flying is not Quillane.Engine.UI.RectTransform f || counter is not Quillane.Engine.UI.RectTransform c) return counter.localScale;
        float own = f.rect.width * MathF.Abs(flying.parent?.lossyScale.X ?? 1f);
        float wanted = c.rect.width * MathF.Abs(counter.lossyScale.X);
        if (!(own > 0) || !(wanted > 0)) return counter.localScale;
        float k = wanted / own;
        return new Vector3(k, k, 1f);
    }

    // ---- game over and board reset ----

    /// <summary>Empties the snapshot and freezes every candy where it is.</summary>
    public void OnGameOver()
    {
        ClearSnapshot();
        if (m_SpawnFruitTrans == null) return;
        for (int i = 0; i < m_SpawnFruitTrans.childCount; i++)
            m_SpawnFruitTrans.GetChild(i).gameObject.GetComponent<Fruit>()?.DisableFruit();
    }

    /// <summary>Clears the board and lays out the second tutorial board (the withdrawal view's guide step).</summary>
    public void RefreshGameDestroy()
    {
        OnGameOver();
        if (m_SpawnFruitTrans != null)
            for (int i = m_SpawnFruitTrans.childCount - 1; i >= 0; i--)
                EngineObject.DestroyImmediate(m_SpawnFruitTrans.GetChild(i).gameObject);
        // The grows of candies just destroyed find them gone and end without a reward.
        scaleCoroutine = null;
        LoadFruitPositions();
        if (isSpawn)
        {
            isSpawn = false;
            StartSpawn();
        }
    }
}
