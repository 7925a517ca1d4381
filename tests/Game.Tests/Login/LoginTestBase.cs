/*
 * Puts the login scene under test without a real server or phone SDK, by placing two recorders
 * behind the static LoginLinks. The constructor installs them before LoadLogin runs, so the calls
 * made while the scene loads are caught too. Tests then press buttons through Click and compare
 * the strings gathered in Calls. The recorders return only what a test puts into Indulge and
 * DistinctId.
 */
using System.Collections;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;

namespace Quillane.Game.Tests.Login;

/// <summary>
/// The login scene at index 0 with a recording server facade and SDK behind the login seams; index 1 is an empty
/// stand-in for the game scene, so a test sees when the login opens it.
/// </summary>
public abstract class LoginTestBase : GameFixture
{
    protected readonly RecordingServer Server = new();
    protected readonly RecordingNative Native = new();

    protected LoginTestBase()
    {
        LoginLinks.Server = Server;
        LoginLinks.Native = Native;
        SceneManager.Replace(LoginPanel.GameSceneIndex, "GameStandIn", static () => { });
    }

    protected static void LoadLogin()
    {
        SceneManager.LoadNow(LoginScene.BuildIndex);
        Step();
    }

    protected static LoginPanel Panel => LoginPanel.Current!;

    protected static int ActiveScene => SceneManager.ActiveScene.buildIndex;


    /// <summary>
    /// Raises the click event directly, with no pointer involved, so the assertions before it make
    /// sure the player could have seen the button.
    /// </summary>
    protected static void Click(Quillane.Engine.UI.Button? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.isActiveAndEnabled, $"{b.gameObject.name} is not shown");
        b.onClick.Invoke();
        Step();
    }
}

/// <summary>Remembers every call the login made into the server facade; routines run on a host of its own.</summary>
public sealed class RecordingServer : ILoginServer
{
    /// <summary>
    /// Entries stand in call order, with an argument after a colon: WxLogin("abc") leaves
    /// "WxLogin:abc".
    /// </summary>
    public readonly List<string> Calls = new();
    public LoginPanel? Panel;
    public int? Indulge;
    private RoutineHost? _host;

    public void SetLoginPanel(LoginPanel? panel) => Panel = panel;
    public int? IndulgeStatusValue => Indulge;
    public void WXLoginFun() => Calls.Add("WXLoginFun");
    public void WxLogin(string code) => Calls.Add("WxLogin:" + code);
    public void PrepareAnswerReading() => Calls.Add("PrepareAnswerReading");
    public void GetIndulgeStatus() => Calls.Add("GetIndulgeStatus");
    public void GetUserInfo() => Calls.Add("GetUserInfo");
    public void GetUserContentInfo() => Calls.Add("GetUserContentInfo");
    public void GetPassNum() => Calls.Add("GetPassNum");
    public void GetWithDrawUserList() => Calls.Add("GetWithDrawUserList");
    public void GetSceneList() => Calls.Add("GetSceneList");
    public void GetUserAccountInfo() => Calls.Add("GetUserAccountInfo");
    public void GetUserAccountV2Info() => Calls.Add("GetUserAccountV2Info");

    /// <summary>
    /// Does more than record: it asks for the game scene itself, so a test can watch ActiveScene
    /// change.
    /// </summary>
    public void DoRequestPermissions()
    {
        Calls.Add("DoRequestPermissions");
        SceneManager.LoadScene(LoginPanel.GameSceneIndex);
    }

    /// <summary>
    /// Leaves no entry in Calls. The host is kept across scene loads, so a routine started in the
    /// login goes on after the game scene opens.
    /// </summary>
    public void StartRoutine(IEnumerator routine)
    {
        if (_host == null || !_host)
        {
            var go = new GameObject("ServerStandIn");
            EngineObject.DontDestroyOnLoad(go);
            _host = go.AddComponent<RoutineHost>();
        }
        _host.StartCoroutine(routine);
    }

    /// <summary>
    /// Spelled exactly as the methods above record them; a name changed in one place must change in
    /// the other.
    /// </summary>
    public static readonly string[] ResumeReads =
    {
        "GetIndulgeStatus", "GetUserInfo", "GetUserContentInfo", "GetPassNum", "GetWithDrawUserList", "GetSceneList",
        "GetUserAccountInfo", "GetUserAccountV2Info",
    };

    private sealed class RoutineHost : Behaviour { }
}

public sealed class RecordingNative : ILoginNative
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Handed back by getThinkDataDistinctId, which is not recorded.
    /// </summary>
    public string DistinctId = "";

    public void WechatLogin() => Calls.Add("WechatLogin");
    public void SetWXOpenId(string openId) => Calls.Add("SetWXOpenId:" + openId);
    public void ShowAgreeDialog() => Calls.Add("ShowAgreeDialog");
    public void InitAnalytics() => Calls.Add("InitAnalytics");
    public void InitAttribution() => Calls.Add("InitAttribution");
    /// <summary>
    /// The bool is written in .NET's form, so the entry reads "InitAds:True" or "InitAds:False".
    /// </summary>
    public void InitAds(bool isAutoLoaded) => Calls.Add("InitAds:" + isAutoLoaded);
    /// <summary>
    /// Only the event name is kept; the data is dropped, so tests cannot check it here.
    /// </summary>
    public void SetThinkTrackEvent(string eventName, string? data) => Calls.Add("track:" + eventName);
    public void agreement_click(string state) => Calls.Add("agreement_click:" + state);
    public void agreementwindow_click() => Calls.Add("agreementwindow_click");
    public void login_complete(int type) => Calls.Add("login_complete:" + type);
    public string getThinkDataDistinctId() => DistinctId;
}
