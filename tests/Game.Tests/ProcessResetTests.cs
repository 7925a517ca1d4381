/*
 * Changes each listed process-wide object, calls Runtime.ResetForTests once and checks that the
 * changes are gone; a second test scans the game assembly for static state that nothing resets.
 * Cases is the shared table: an entry's Change applies a change and returns a check that is false
 * at first and true once the reset has run. The scan takes a type as settled if it owns a case, is
 * named in s_exempt, or has a hook on Runtime's list once its static constructor has run. A new
 * type with static state therefore needs one of these three.
 */
using System.Reflection;
using Kestrany;
using Manager;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using Quillane.Engine.Time;
using Tools;
using UIFrameWork;
using UIView;
using WebData;

namespace Quillane.Game.Tests;

/// <summary>
/// The fixture's one reset (<see cref="Runtime.ResetForTests"/>) puts every process-wide object back to its start
/// state, and no object with process-wide state escapes it.
/// </summary>
public class ProcessResetTests : GameFixture
{
    /// <summary>One process-wide object: its type, a change to it, and a check that is true once it is back to its start.</summary>
    private sealed record Case(Type Owner, Func<Func<bool>> Change);

    /// <summary>
    /// A name that matches no field throws instead of giving null, so a check written as "== null"
    /// cannot pass merely because a field was renamed.
    /// </summary>
    private static object? StaticField(Type type, string name)
        => type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(null);

    private static void SetStatic(Type type, string name, object? value)
    {
        // The property is tried first, and reflection can use its setter even when that is not
        // public. Only when there is no such property is a field of that name set, and a name that
        // matches neither throws.
        var p = type.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
        if (p != null) p.SetValue(null, value);
        else type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!.SetValue(null, value);
    }

    /// <summary>
    /// One class fills the slots of all these interfaces, so a single object can be assigned
    /// throughout the table. The checks only ask whether a slot still holds something, so the
    /// methods do nothing or return a plain fixed value.
    /// </summary>
    private sealed class Stub : IBoardServerCalls, IBoardAnalytics, IRewardVideoAdverts, ICrashReporter, IHaptics,
        IMainViewAnalytics, IMainViewHost, IMainViewGuide, IMainViewBoard, IUserContentUploader, IRatioRefreshSource, IHttpTransport
    {
        public void GetPassAddNum() { }
        public void GetTimesAddEightieth() { }
        public void GetUsersaveAttrCode(string distinctId) { }
        public void getEcpmWithDraw() { }
        public void RefreshUserAccount() { }
        public string GetDistinctId() => "";
        public void compose_account(int userSynthesisNum) { }
        public void task_reward_error(string scene, string code, int userSynthesisNum) { }
        public void task_reward_trigger(string scene, int userSynthesisNum) { }
        public void reward_impression(string scene, int userSynthesisNum) { }
        public void pvbegin_reward_open(string scene, int userSynthesisNum) { }
        public void LogAppFlyerEvent(string eventName) { }
        public void StartAttribution() { }
#pragma warning disable CS0067 // the events are part of the slot's shape; nothing raises them here
        public event Action? onRewardLoadFialed, onRewardLoaded, onRewardInterrupt, onRewardOpen, onRewardClick, onRewardPlayError, onRewardComplete;
#pragma warning restore CS0067
        public int ShowRewardVideo(string scene) => 0;
        public void Init(string appId, bool enableExceptionHandler) { }
        public void Emphasis(float amplitude, float frequency) { }
        public void pvbegin_home() { }
        public void ShowLocationDialog() { }
        public void Gudiances(int step) { }
        public void PlaySound(string name) { }
        public Sprite? CandySprite(int kind) => null;
        public bool SetUserContentInfo(int index, string content) => true;
        public void GetUserCurrentRatio() { }
        public bool RatioRefreshWanted => true;
        /// <summary>
        /// Completes at once with a failure, so a request sent while this is the transport never
        /// touches the network.
        /// </summary>
        public ValueTask<HttpResult> SendAsync(HttpRequest request) => ValueTask.FromResult(HttpResult.Failure("stub"));
    }

    private static readonly Stub S = new();

    /// <summary>
    /// Reads the instance now and returns a check that reads it again: the same reference means no
    /// reset, another one means that the old object was dropped. Where the getter creates on
    /// demand, the check itself leaves a new instance behind.
    /// </summary>
    private static Func<bool> NewInstanceAfter<T>(Func<T> get) where T : class
    {
        var before = get();
        return () => !ReferenceEquals(before, get());
    }

    /// <summary>
    /// Each call builds new entries, but no change is made until an entry's Change is run, so the
    /// scan below can take the owners alone. The changes are applied one after another before the
    /// single reset, so an entry runs in the state left by those above it.
    /// </summary>
    private static IEnumerable<Case> Cases() => new Case[]
    {
        // ---- the settings first: the resource case below moves the folder they are read from ----
        new(typeof(Settings), () =>
        {
            // The read comes first so that s_values is filled before one entry in it is
            // overwritten.
            Settings.Get(Settings.ServerUrl);
            ((Dictionary<string, string>)StaticField(typeof(Settings), "s_values")!)[Settings.ServerUrl] = "http://changed";
            return () => Settings.Get(Settings.ServerUrl) != "http://changed";
        }),
        // ---- the engine ----
        new(typeof(GameRandom), () => { GameRandom.Reseed(5); return () => GameRandom.Seed == GameRandom.DefaultSeed; }),
        new(typeof(WallClock), () => { WallClock.StartFixed(WallClock.DefaultStart); return () => !WallClock.IsFixed; }),
        new(typeof(Resources), () =>
        {
            // The start value is taken before the change, as the check has nothing else to compare
            // with.
            string root = Resources.RootFolder;
            Resources.Register("Test/Thing", new object());
            Resources.RootFolder = "/nowhere";
            return () => Resources.RootFolder == root && !Resources.Exists("Test/Thing");
        }),
        new(typeof(Log), () => { Log.MinLevel = LogLevel.Error; return () => Log.MinLevel == LogLevel.Info; }),
        new(typeof(Screen), () => { Screen.SetSize(100, 200); return () => (Screen.width, Screen.height) == (540, 960); }),
        new(typeof(Http), () =>
        {
            Http.Transport = S;
            Http.DecodeImage = static _ => null;
            Http.SettleEachFrame = true;
            return () => Http.Transport is HttpClientTransport && Http.DecodeImage == null && !Http.SettleEachFrame;
        }),
        new(typeof(Application), () => { Application.ReportFocus(false); return () => Application.isFocused; }),
        new(typeof(Time), () => { Time.timeScale = 0.25f; return () => Time.timeScale == 1f; }),
        new(typeof(SceneManager), () =>
        {
            SceneManager.RegisterDevelopment("test:reset", 77, static () => { });
            return () => !SceneManager.TryResolve("test:reset", out _) && !SceneManager.HasScene(77);
        }),

        // ---- the game ----
        new(typeof(GameManager), () =>
        {
            GameManager.callbacksAdded = true;
            var check = NewInstanceAfter(() => GameManager.Instance);
            return () => check() && !GameManager.callbacksAdded;
        }),
        new(typeof(GameConfig), () =>
        {
            new GameObject("Config").AddComponent<GameConfig>();
            Assert.NotNull(GameConfig.Instance);
            // Reads the field itself, so the check does not depend on what the property does when
            // the field is empty.
            return () => StaticField(typeof(GameConfig), "s_instance") == null;
        }),
        new(typeof(AudioManager), () => { AudioManager.Create(); return () => AudioManager.instance == null; }),
        new(typeof(CoroutineManager), () => { _ = CoroutineManager.Instance; return () => StaticField(typeof(CoroutineManager), "s_instance") == null; }),
        new(typeof(GameString), () =>
        {
            SetStatic(typeof(GameString), nameof(GameString.Ins), new GameObject("Strings").AddComponent<GameString>());
            return () => GameString.Ins == null;
        }),
        new(typeof(GameScene), () =>
        {
            SetStatic(typeof(GameScene), "s_resourcesRegistered", true);
            return () => StaticField(typeof(GameScene), "s_resourcesRegistered") is false;
        }),
        new(typeof(UserData), () => { UserData.inst.userCoinsNum = 123; return () => UserData.inst.userCoinsNum == new UserData().userCoinsNum; }),
        new(typeof(LocalDataManager), () => NewInstanceAfter(() => LocalDataManager.Instance)),
        new(typeof(XMLRoot), () => { XMLRoot.inst = new GameObject("Root").AddComponent<XMLRoot>(); return () => XMLRoot.inst == null; }),
        new(typeof(globalData), () =>
        {
            globalData.formalUrl = "http://elsewhere";
            globalData.adShow = false;
            globalData.setResUrl("http://res", "zh-CN");
            // The expected origin is read from Settings at check time, so this check also leans on
            // the Settings reset. Before the reset, Settings gives its changed entry and formalUrl
            // holds a different address, so they differ; afterwards both must be back at their
            // start.
            return () => globalData.formalUrl == Settings.Get(Settings.ServerUrl).TrimEnd('/') && globalData.adShow && globalData.resUrl == null;
        }),
        new(typeof(Fun), () =>
        {
            Fun.MenuHeight = 1;
            Fun.m_dServerStart = new DateTime(2020, 1, 1);
            Fun.szBadChar.Add("bad");
            return () => Fun.MenuHeight == 204 && Fun.m_dServerStart == default && Fun.szBadChar.Count == 0;
        }),
        new(typeof(CFunc), () => { CFunc.GetRecordID(); return () => CFunc.iRDID2 == 0; }),
        new(typeof(UserContentUpload), () =>
        {
            UserContentUpload.Uploader = S;
            UserContentUpload.RatioRefresh = S;
            return () => UserContentUpload.Uploader == null && UserContentUpload.RatioRefresh == null;
        }),
        new(typeof(BoardLinks), () =>
        {
            BoardLinks.Server = S; BoardLinks.Analytics = S; BoardLinks.Adverts = S; BoardLinks.CrashReporter = S; BoardLinks.Haptics = S;
            return () => BoardLinks.Server == null && BoardLinks.Analytics == null && BoardLinks.Adverts == null
                && BoardLinks.CrashReporter == null && BoardLinks.Haptics == null;
        }),
        new(typeof(MainViewLinks), () =>
        {
            MainViewLinks.Analytics = S; MainViewLinks.Host = S; MainViewLinks.Guide = S; MainViewLinks.Board = S;
            return () => MainViewLinks.Analytics == null && MainViewLinks.Host == null && MainViewLinks.Guide == null && MainViewLinks.Board == null;
        }),
        new(typeof(LoginLinks), () =>
        {
            LoginLinks.Server = new Login.RecordingServer();
            LoginLinks.Native = new Login.RecordingNative();
            return () => LoginLinks.Server == null && LoginLinks.Native == null;
        }),
        new(typeof(LoginAutoplay), () => { LoginAutoplay.NativeButtons = static () => null; return () => LoginAutoplay.NativeButtons == null; }),
        new(typeof(LoginScene), () => { LoginScene.Built = static () => { }; return () => LoginScene.Built == null; }),
        new(typeof(LoginPanel), () =>
        {
            SetStatic(typeof(LoginPanel), nameof(LoginPanel.Current), new GameObject("Login").AddComponent<LoginPanel>());
            return () => LoginPanel.Current == null;
        }),
        new(typeof(WebRequest), () =>
        {
            WebRequest.ttttk = "signing-key";
            WebRequest.TimeoutSeconds = 1;
            var check = NewInstanceAfter(() => WebRequest.inst);
            return () => check() && WebRequest.ttttk == "" && WebRequest.TimeoutSeconds == WebRequest.DefaultTimeoutSeconds;
        }),
        new(typeof(ClearRewardClaims), () =>
        {
            ClearRewardClaims.Claim(1.01m);
            return () => StaticField(typeof(ClearRewardClaims), "s_claims") == null && !ClearRewardClaims.InFlight;
        }),
        new(typeof(WebDataManager), () => { _ = WebDataManager.inst; return () => StaticField(typeof(WebDataManager), "s_inst") == null; }),
        new(typeof(UIArt), () => NewInstanceAfter(() => UIArt.Get(UIArt.Coin)!)),
        new(typeof(UIManager), () => NewInstanceAfter(() => UIManager.Instance)),
        new(typeof(ViewAni), () => NewInstanceAfter(() => ViewAni.Instance)),
        new(typeof(WebRequest.ServerCall), () =>
        {
            // A finished call goes back to the pool (last: the cases above send requests that would take it).
            Http.Transport = FakeTransport.Answering("{\"code\":6000}");
            // FakeTransport replaces the stub that the Http case installed, since the stub fails
            // requests and this one must be answered. The Http check still reads as changed,
            // because it looks for HttpClientTransport.
            var call = WebRequest.inst.GetQueue(null, NetUrl.getRate, null, null);
            call.MoveNext(); // sent
            var sent = (HttpRequest)call.Current!;
            // Frames must pass for the request to finish; three are the limit, and the loop stops
            // as soon as IsDone is true.
            for (int i = 0; i < 3 && !sent.IsDone; i++) Runtime.Step(1f / 60f);
            call.MoveNext(); // answered
            // Before the reset the finished call must be in the pool, or the test reports that the
            // change did not take.
            return () => WebRequest.ServerCall.Pooled == 0;
        }),
    };

    [Fact]
    public void One_reset_puts_a_changed_value_in_each_process_wide_object_back_to_its_start()
    {
        var checks = new List<(Type owner, Func<bool> isBack)>();
        foreach (var c in Cases()) checks.Add((c.Owner, c.Change()));
        // Guards against an empty test: a check that is already true here would pass later
        // whatever the reset did.
        foreach (var (owner, isBack) in checks) Assert.False(isBack(), $"{owner.Name}: the change did not take");

        Runtime.ResetForTests();

        // Collects the misses before asserting, so one run names all owners that were not reset.
        var missed = checks.Where(c => !c.isBack()).Select(c => c.owner.Name).ToList();
        Assert.True(missed.Count == 0, "not reset: " + string.Join(", ", missed));
    }

    // Static state that needs no reset, each with its reason.
    private static readonly Dictionary<Type, string> s_exempt = new()
    {
        [typeof(Program)] = "the options of the run, set once by Main from the command line",
        [typeof(CandyArt)] = "candy pictures painted from code: the same on every paint",
        [typeof(CandyTemplates)] = "shared materials built from constants",
        [typeof(BoardArt)] = "board pictures painted from code: the same on every paint",
        [typeof(Language)] = "a regular expression pattern",
        [typeof(SoundBank)] = "sounds synthesised from fixed seeds: the same on every make",
        [typeof(NetUrl)] = "the server's path table: assigned by nothing",
        [typeof(GameServerHost)] = "the program's embedded server: Main starts and stops it",
        [typeof(Quillane.Game.Native.DeviceArt)] = "device pictures painted from code: the same on every paint",
        [typeof(Quillane.Game.Native.AdArt)] = "advert pictures painted from code: the same on every paint",
        [typeof(PauseOverlay)] = "the pause panel's picture painted from code: the same on every paint",
        [typeof(WebRequest.KeptRecord<>)] = "what a new record of the type holds, noted from the type once; the kept record is put back to it at every read",
    };

    [Fact]
    public void Every_game_type_with_process_wide_state_registers_its_own_reset()
    {
        // A type passes when the table above changes and checks it, or when its static constructor put a reset of
        // its own (a method of the type or of a lambda inside it) on the engine's list.
        var covered = Cases().Select(c => c.Owner).ToHashSet();
        var uncovered = new List<string>();
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
        {
            // The names C# gives to closure and iterator classes contain '<' and are passed over.
            // A generic type turns up in GetTypes as its open definition, which is why the
            // exemption for KeptRecord is keyed by the open type.
            if (type.Name.Contains('<') || covered.Contains(type) || s_exempt.ContainsKey(type)) continue;
            var state = new List<string>();
            // Constants never count, and a readonly field counts only if it holds a collection,
            // whose contents can still change. So a plain static int and a readonly Dictionary are
            // state, while a readonly int is not. DeclaredOnly leaves inherited statics to the
            // type that declares them.
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && (!f.IsInitOnly || IsCollection(f.FieldType))) state.Add(f.Name);
            if (state.Count == 0) continue;
            // A static constructor may not have run yet for a type no test has touched. Forcing it
            // here, before the list is read, keeps the result from depending on which tests ran
            // earlier; a type already initialised is not run again.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            // The list is read anew for each type, because the line above may just have added to
            // it.
            if (!ResetOwners().Contains(type)) uncovered.Add($"{type.FullName} ({string.Join(", ", state)})");
        }
        Assert.True(uncovered.Count == 0,
            "process-wide state without a reset of its own (add one in its static constructor, and a case above): "
            + string.Join("; ", uncovered));
    }

    /// <summary>The types whose resets are on the engine's list (a lambda counts for the type it is written in).</summary>
    private static HashSet<Type> ResetOwners()
    {
        // Read by reflection as a non-public static field; a null value means there are no hooks
        // and gives an empty set.
        var hooks = (Delegate?)typeof(Runtime).GetField(nameof(Runtime.ResetHooks), BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null);
        var owners = new HashSet<Type>();
        // The method of a lambda can belong to a nested closure class, so the walk goes outward:
        // for a lambda in a static constructor it adds the closure class and then the type around
        // it, up to the outermost type.
        foreach (var d in hooks?.GetInvocationList() ?? Array.Empty<Delegate>())
            for (var t = d.Method.DeclaringType; t != null; t = t.DeclaringType) owners.Add(t);
        return owners;
    }

    /// <summary>
    /// Strings and arrays are enumerable too, so they are ruled out first; a Dictionary or List
    /// gives true, a string or int[] false.
    /// </summary>
    private static bool IsCollection(Type t)
        => !t.IsArray && t != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(t);
}
