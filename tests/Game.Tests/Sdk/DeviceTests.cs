/*
 * Checks the simulated device that stands behind the SDK calls: its stored identifiers, the
 * analytics journal, the WeChat sheet with its identities and login codes, the permission and
 * agreement dialogs, and the small tools. Most tests install a device in the temporary folder
 * first, then create the manager, since the static SDK classes answer from the current device.
 * Answers to the game come on a later frame, so a test clicks a button, calls Step and reads what
 * a Receiver collected. Two tests hold the game to the server, by a real login and by comparing
 * secrets.
 */
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Quillane.Engine.Core;
using Quillane.Game.Native;
using Quillane.Server.Auth;
using Quillane.Server.Hosting;
using VantorSDK;

namespace Game.Tests.Sdk;

/// <summary>
/// Each test works in its own device state under TempDir, which is also where the identity file,
/// the accounts and the journal are looked for.
/// </summary>
public class DeviceTests : SdkTestBase
{
    /// <summary>Receives the host activity's answers the way the login panel and the server facade would.</summary>
    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Kept in order of arrival and never cleared, so a test with several answers can check
        /// their sequence as well as their content.
        /// </summary>
        public readonly List<string> Got = new();
        /// <summary>
        /// The host activity reaches these methods through the named object, so their names and the
        /// single string parameter must stay as they are.
        /// </summary>
        public void LoginFun(string msg) => Got.Add(msg);
        public void PermissionRequestCallback(string msg) => Got.Add(msg);
    }

    /// <summary>
    /// The object's name is the address of the answer: it has to be the receiver name that
    /// HostActivity uses for that kind of request.
    /// </summary>
    private static Receiver ReceiverNamed(string name) => new GameObject(name).AddComponent<Receiver>();

    [Fact]
    public void The_device_keeps_its_identifiers_and_moves_an_unreadable_file_aside()
    {
        // The first load writes the identifiers and the second reads them back, which is why both
        // agree; another folder has no file and gets identifiers of its own.
        var first = DeviceIdentity.LoadOrCreate(TempDir);
        var again = DeviceIdentity.LoadOrCreate(TempDir);
        Assert.Equal(first.DeviceId, again.DeviceId);
        Assert.Equal(first.DistinctId, again.DistinctId);
        Assert.Equal(16, first.DeviceId.Length);
        Assert.NotEqual(first.DistinctId, DeviceIdentity.LoadOrCreate(Path.Combine(TempDir, "other")).DistinctId);

        // Broken JSON must not stop the start: new identifiers are made, and the unreadable file
        // stays beside them under a name with ".corrupt-" and a suffix.
        File.WriteAllText(DeviceIdentity.PathIn(TempDir), "{ torn");
        var fresh = DeviceIdentity.LoadOrCreate(TempDir);
        Assert.NotEqual(first.DeviceId, fresh.DeviceId);
        Assert.Single(Directory.GetFiles(TempDir, DeviceIdentity.FileName + ".corrupt-*"));
        Assert.True(LoggedContaining("cannot be read"));
    }

    [Fact]
    public void Every_analytics_and_attribution_call_is_one_valid_json_line_of_the_journal()
    {
        var device = NativeDevice.Install(TempDir);
        Manager();
        SDKManager.InitAnalytics();
        MD.compose_account(1);
        MD.agreement_click("login_false");
        AnalyticsManager.SetUserProperty("{\"level\":2}", true);
        AnalyticsManager.SetThinkTrackEvent("AFlogin", null);
        AttributionManager.LogAppFlyerEvent("active");
        var lines = AnalyticsJournal.ReadLines(TempDir).ToList();
        // Six calls give six lines, so installing the device, creating the manager and starting
        // analytics add no lines beyond the one for initAnalytics.
        Assert.Equal(6, lines.Count);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(docs, d => Assert.Equal(device.Identity.DistinctId, d.GetProperty("distinct_id").GetString()));
        Assert.Equal("initAnalytics", docs[0].GetProperty("call").GetString());
        Assert.Equal("compose_account", docs[1].GetProperty("event").GetString());
        Assert.Equal(1, docs[1].GetProperty("properties")[0].GetProperty("compose_num").GetInt32());
        Assert.Equal("logClickEvent", docs[2].GetProperty("call").GetString());
        // The second argument of SetUserProperty becomes "once", and the property text is embedded
        // as JSON, not as a quoted string, so level reads as the number 2.
        Assert.True(docs[3].GetProperty("once").GetBoolean());
        Assert.Equal(2, docs[3].GetProperty("properties").GetProperty("level").GetInt32());
        // Null properties are written as an empty string, so the key is present on the line even
        // without data.
        Assert.Equal("", docs[4].GetProperty("properties").GetString());
        Assert.Equal("attribution", docs[5].GetProperty("service").GetString());
    }

    [Fact]
    public void The_wechat_sheet_answers_the_login_panel_on_a_later_frame_allow_with_a_code_deny_with_a_status()
    {
        var device = NativeDevice.Install(TempDir);
        Manager();
        var panel = ReceiverNamed(HostActivity.LoginReceiver);
        SDKManager.HostActivity!.Call("WechatLogin");
        var sheet = DeviceOverlay.Find<WeChatSheet>()!;
        Assert.Null(sheet.Selected);   // a fresh device has no identity yet
        sheet.AllowButton!.onClick.Invoke(); // allowing makes one
        // The click alone delivers nothing; the answer waits for the next frame, as the panel must
        // not be called back inside the click.
        Assert.Empty(panel.Got);
        Step();
        var answer = Assert.Single(panel.Got);
        Assert.StartsWith("0;", answer);
        var account = Assert.Single(device.Activity.Accounts.Accounts);
        // Dropping the leading "0;" leaves the login code, whose dot-separated parts begin with
        // the openid and the time in Unix seconds. Making the code again from those two must give
        // the same text.
        var parts = answer[2..].Split('.');
        Assert.Equal(account.openid, parts[0]);
        Assert.Equal(WeChatAccounts.MakeCode(account.openid, long.Parse(parts[1]), "quillane-dev"), answer[2..]);
        Step(2);
        Assert.Null(DeviceOverlay.Find<WeChatSheet>());

        SDKManager.HostActivity.Call("WechatLogin");
        var again = DeviceOverlay.Find<WeChatSheet>()!;
        // Allowing the first request made this account the last one used, so the second sheet
        // selects the very same object from the start.
        Assert.Same(account, again.Selected);
        again.DenyButton!.onClick.Invoke();
        Step();
        // A denial carries only the status, with nothing after the semicolon, and creates no
        // further identity.
        Assert.Equal("-4;", panel.Got[1]);
        Assert.Single(device.Activity.Accounts.Accounts);
    }

    [Fact]
    public void Identities_are_kept_on_the_device_and_the_last_one_used_is_offered_first()
    {
        var device = NativeDevice.Install(TempDir);
        var a = device.Activity.Accounts.Create("甲");
        var b = device.Activity.Accounts.Create("乙");
        // Issuing a code is what marks an identity as last used. Here the older one gets the code,
        // so the result can't be confused with simply offering the newest.
        device.Activity.Accounts.IssueCode(a.openid, DateTimeOffset.UnixEpoch.AddSeconds(100), "k");
        // A second load from the same folder shows that names, order and last use were written to
        // disk, not just held in memory.
        var reread = WeChatAccounts.Load(TempDir);
        Assert.Equal(new[] { "甲", "乙" }, reread.Accounts.Select(x => x.nickname));
        Assert.Equal(a.openid, reread.LastUsed);
        var sheet = WeChatSheet.Show(reread, _ => { });
        Assert.Equal(a.openid, sheet.Selected!.openid);
        Assert.Equal(new[] { "甲", "乙" }, sheet.Shown.Select(x => x.nickname));
        // A new identity is appended to the accounts and selected at once, ahead of the last one
        // used.
        sheet.AddIdentity();
        Assert.Equal(3, reread.Accounts.Count);
        Assert.Equal(reread.Accounts[2], sheet.Selected);
    }

    [Fact]
    public void Two_codes_in_the_same_second_differ_so_the_server_takes_both()
    {
        var accounts = WeChatAccounts.Load(TempDir);
        var a = accounts.Create();
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var c1 = accounts.IssueCode(a.openid, now, "k");
        // The clock has not moved, so the second code takes the next second: 1,800,000,000 is
        // followed by 1,800,000,001. Equal times would give equal codes.
        var c2 = accounts.IssueCode(a.openid, now, "k");
        Assert.NotEqual(c1, c2);
        Assert.Equal(WeChatAccounts.MakeCode(a.openid, 1_800_000_001, "k"), c2);
    }

    [Fact]
    public async Task A_code_from_the_sheet_logs_in_to_the_game_server()
    {
        var accounts = WeChatAccounts.Load(TempDir);
        var me = accounts.Create();
        // The server keeps its data under the temporary folder and has the development authoriser
        // switched on, which accepts codes made on this device.
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = Path.Combine(TempDir, "server"),
            Settings = new Dictionary<string, string?> { ["Quillane:Authoriser:Development"] = "on" },
        });
        var code = accounts.IssueCode(me.openid, DateTimeOffset.UtcNow, Settings.Get(Settings.DevelopmentLoginSecret));
        // Game and server each have their own code maker, and both must give the same text. The
        // time is taken out of the issued code, since IssueCode may move it past the current
        // second.
        Assert.Equal(code, DevelopmentAuthoriser.MakeCode(me.openid, long.Parse(code.Split('.')[1]), "quillane-dev"));
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var pairs = $"code={code}&androidId=0123456789abcdef";
        // The fields travel both in the query and in the form body, and the device id is repeated
        // in the dv header, so all of them have to agree.
        using var req = new HttpRequestMessage(HttpMethod.Post, $"/login?pn=com.quillane.game&v=1.0.0&{pairs}")
        {
            Content = new StringContent(pairs, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        req.Headers.TryAddWithoutValidation("dv", "0123456789abcdef");
        using var res = await http.SendAsync(req);
        var body = await res.Content.ReadAsStringAsync();
        // 6000 is the success code that the game's login also waits for.
        Assert.Equal(6000, JsonDocument.Parse(body).RootElement.GetProperty("code").GetInt32());
    }

    [Fact]
    public void The_game_settings_sign_with_the_servers_default_secrets()
    {
        // The server's values are read from its settings file in the source tree, so changing a
        // secret on one side alone fails here and not later as refused logins or claims.
        var server = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "src", "Server", "appsettings.json"))).RootElement.GetProperty("Quillane");
        Assert.Equal(server.GetProperty("Authoriser").GetProperty("DevelopmentSecret").GetString(), Settings.Get(Settings.DevelopmentLoginSecret));
        Assert.Equal(server.GetProperty("AdRevenue").GetProperty("SdkSecret").GetString(), Settings.Get(Settings.AdSdkSecret));
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries to the first one holding the solution file.
        // Above the drive's root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quillane.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void The_agreement_dialog_opens_its_pages_and_the_location_dialog_answers_the_server_facade()
    {
        var device = NativeDevice.Install(TempDir);
        Manager();
        var opened = new List<string>();
        // Replacing the opener with the list's Add records the addresses in click order and keeps
        // a browser from opening.
        DeviceOverlay.OpenUrl = opened.Add;
        SDKManager.HostActivity!.Call("showAgreeDialog");
        var agreement = DeviceOverlay.Find<AgreementDialog>()!;
        agreement.TermsLink!.onClick.Invoke();
        agreement.PolicyLink!.onClick.Invoke();
        Assert.Equal(new[] { Settings.Get(Settings.TermsUrl), Settings.Get(Settings.PolicyUrl) }, opened);
        agreement.AgreeButton!.onClick.Invoke();
        Assert.True(agreement.Agreed);

        var facade = ReceiverNamed(HostActivity.PermissionReceiver);
        // The permission is refused before the request and held after the dialog's answer, so the
        // later true comes from the click and not from a default.
        Assert.False(ToolsManager.CheckAndroidPermission("android.permission.ACCESS_FINE_LOCATION"));
        ToolsManager.RequestAndroidPermission("android.permission.ACCESS_FINE_LOCATION");
        DeviceOverlay.Find<LocationDialog>()!.AllowButton!.onClick.Invoke();
        Step();
        Assert.Equal(new[] { LocationDialog.Granted }, facade.Got);
        Assert.True(device.LocationGranted);
        Assert.True(ToolsManager.CheckAndroidPermission("android.permission.ACCESS_FINE_LOCATION"));
    }

    [Fact]
    public void The_location_dialog_built_ahead_is_the_one_shown_and_asked_again_after_a_denial()
    {
        var device = NativeDevice.Install(TempDir);
        Manager();
        LocationDialog.Prepare();
        // The argument true includes inactive objects; without it the hidden dialog would not be
        // counted.
        var kept = DeviceOverlay.Root.GetComponentsInChildren<LocationDialog>(true);
        Assert.Single(kept);
        Assert.False(kept[0].gameObject.activeSelf);

        var facade = ReceiverNamed(HostActivity.PermissionReceiver);
        ToolsManager.RequestAndroidPermission("android.permission.ACCESS_FINE_LOCATION");
        Assert.Same(kept[0], DeviceOverlay.Find<LocationDialog>());
        kept[0].DenyButton!.onClick.Invoke();
        Step();
        // A denial hides the dialog instead of destroying it, so the second request can show the
        // same object again.
        Assert.False(kept[0].gameObject.activeSelf);
        ToolsManager.RequestAndroidPermission("android.permission.ACCESS_FINE_LOCATION");
        Assert.Same(kept[0], DeviceOverlay.Find<LocationDialog>());
        kept[0].AllowButton!.onClick.Invoke();
        Step();
        Assert.Equal(new[] { LocationDialog.Denied, LocationDialog.Granted }, facade.Got);
        Assert.True(device.LocationGranted);
        // After two requests there is still one dialog, so neither of them built another.
        Assert.Single(DeviceOverlay.Root.GetComponentsInChildren<LocationDialog>(true));
    }

    [Fact]
    public void The_login_scene_reaches_the_device_through_its_seam()
    {
        NativeDevice.Install(TempDir);
        Manager();
        SdkLinks.Register();
        // Register has to run first, as it is what puts an implementation behind
        // LoginLinks.Native.
        var native = LoginLinks.Native!;
        native.ShowAgreeDialog();
        Assert.NotNull(DeviceOverlay.Find<AgreementDialog>());
        native.InitAnalytics();
        native.SetThinkTrackEvent("AFlogin", null);
        native.SetThinkTrackEvent("levelup", "{\"level\":2}");
        native.login_complete(1);
        // Each line is reduced to call:event. A line without an event leaves the second half
        // empty, as in "initAnalytics:". Showing the agreement dialog adds no line.
        var calls = AnalyticsJournal.ReadLines(TempDir).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("call").GetString() + ":" + (e.TryGetProperty("event", out var n) ? n.GetString() : "")).ToList();
        Assert.Equal(new[] { "initAnalytics:", "logThinkingDataEventArgs:AFlogin", "logThinkingDataEventArgs:levelup", "logTaskEvent:login_complete" }, calls);
        Assert.Equal(NativeDevice.Current!.Identity.DistinctId, native.getThinkDataDistinctId());
        Assert.Equal(NativeDevice.Current.Identity.DeviceId, WebRequest.Device.GetAndroidId());

        // Logging out destroys the manager's object; the login view's start brings it back.
        Quillane.Engine.Core.EngineObject.DestroyImmediate(SDKManager.instance!.gameObject);
        // There is no Step between the destruction and this call, so the call itself has to bring
        // the manager back.
        native.InitAnalytics();
        Assert.NotNull(Quillane.Engine.Core.GameObject.Find(SDKManager.ObjectName));
    }

    [Fact]
    public void Tools_answer_from_the_device()
    {
        var device = NativeDevice.Install(TempDir);
        Manager();
        Assert.Equal(device.Identity.DeviceId, ToolsManager.GetAndroidId());
        Assert.Equal(NativeDevice.VersionName, ToolsManager.GetVerName());
        Assert.Matches(@"^\d+\.\d+\.\d+$", ToolsManager.GetVerName());
        Assert.Equal("com.quillane.game", ToolsManager.GetPackageName());
        Assert.True(ToolsManager.CheckClass(SDKManager.PACKAGE_NAME_Control));
        ToolsManager.ShowToast("你好");
        Assert.Equal("你好", DeviceOverlay.Find<ToastView>()!.Message);
        // The toast's whole life in frames plus two, which leaves room for rounding and for its
        // removal.
        Step((int)(ToastView.Seconds / Frame) + 2);
        Assert.Null(DeviceOverlay.Find<ToastView>());
        // A path that leaves the device's folder is refused with a log line, and no target file
        // appears.
        ToolsManager.CopyFile("../outside.txt", "inside.txt");
        Assert.True(LoggedContaining("copyFile refused"));
        Assert.False(File.Exists(Path.Combine(TempDir, "inside.txt")));
    }
}
