using System.Text.RegularExpressions;
using Kestrany;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;
using UIFrameWork;
using WebData;

namespace Quillane.Game.Tests.Net;

/// <summary>The client against the real game server, hosted in-process on 127.0.0.1 the way the game hosts it.</summary>
public class EmbeddedServerTests : NetTestBase
{
    public EmbeddedServerTests() => StartGameServerOnTestClock();

    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    /// <summary>A development code; codes are per second and usable once, so a second login backdates its code.</summary>
    private static string Code(string openId, int secondsAgo = 0)
        => Quillane.Game.Native.WeChatAccounts.MakeCode(openId, StampNow.ToUnixTimeSeconds() - secondsAgo, Settings.Get(Settings.DevelopmentLoginSecret));

    private Heard Call(System.Collections.IEnumerator routine)
    {
        int before;
        lock (Calls) before = Calls.Count;
        Run(routine);
        StepUntil(() => { lock (Calls) return Calls.Count > before; });
        return Calls[before];
    }

    private void LogIn(string openId, string device = DeviceId)
    {
        var answer = Call(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["code"] = Code(openId), ["androidId"] = device }, NetUrl.wxLoginUrl, Recorder, null));
        Assert.Equal(6000, answer.State);
    }

    [Fact]
    public void The_game_hosts_the_server_on_loopback_with_its_database_in_the_data_folder()
    {
        Assert.Matches(new Regex(@"^http://127\.0\.0\.1:\d+$"), globalData.formalUrl);
        Assert.Equal(globalData.formalUrl, globalData.identityCheckUrl);
        Assert.True(File.Exists(Path.Combine(TempDir, "quillane.db")));
        Assert.True(LoggedAt(LogLevel.Info, $"Game server hosted in-process at {globalData.formalUrl}, database in {TempDir}"));
        Assert.Contains(Logged, l => l.text.StartsWith("Server: Database at", StringComparison.Ordinal));
    }

    [Fact]
    public void A_development_login_stores_token_and_key_and_signed_gets_and_posts_succeed()
    {
        LogIn("wx-alice");
        Assert.Matches(new Regex("^[0-9a-f]{64}$"), Preferences.GetString(WebRequest.TokenKey));
        Assert.Matches(new Regex("^[A-Za-z0-9]{36}$"), WebRequest.ttttk);
        Assert.Equal(CFunc.EncodeBase64(WebRequest.ttttk), Preferences.GetString(WebRequest.SigningKeyKey));

        var info = Call(WebRequest.inst.GetQueue(null, NetUrl.userInfoUrl, Recorder, null));
        Assert.Equal(6000, info.State);
        var user = WebRequest.ReadRecord<UserInfoRecords>(info.Data)!;
        Assert.Equal("wx-alice", user.openID);
        Assert.StartsWith("玩家", user.nickname);

        var reward = Call(WebRequest.inst.GetQueue(new Dictionary<string, object?> { ["sceneCode"] = "compose_reward", ["currentQualifyNum"] = "99999" }, NetUrl.getSceneReward, Recorder, null));
        Assert.Equal(6000, reward.State);
        Assert.Equal("2000", WebRequest.ReadRecord<SceneReward>(reward.Data)!.amount);

        const string doc = "{\"userSave\":{\"note\":\"a&b=c 元\"}}";
        Assert.Equal(6000, Call(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["content1"] = doc }, NetUrl.userContentUpdateUrl, Recorder, null)).State);
        var content = Call(WebRequest.inst.GetQueue(null, NetUrl.userContentUrl, Recorder, null));
        Assert.Equal(doc, WebRequest.ReadRecord<UserContentInfoRecords>(content.Data)!.content1);

        var names = Call(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["num"] = 50 }, NetUrl.getWithdrawGetUserName, Recorder, null));
        Assert.Equal(6000, names.State);
        Assert.Equal(50, WebRequest.ReadRecord<List<getWithdrawGetUserNameList>>(names.Data)!.Count);
        Assert.DoesNotContain(Logged, l => l.text.Contains(Preferences.GetString(WebRequest.TokenKey), StringComparison.Ordinal));
    }

    [Fact]
    public void Refusals_reach_the_callback_with_their_codes()
    {
        LogIn("wx-bob");
        // The same identity from another device is bound elsewhere.
        WebRequest.Device = new FixedDevice(Version, "device-0002");
        var other = Call(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["code"] = Code("wx-bob", 60), ["androidId"] = "device-0002" }, NetUrl.wxLoginUrl, Recorder, null));
        Assert.Equal((7001, (object?)null), (other.State, other.Data));
        Assert.NotEqual("", other.Msg);

        // A token the server does not know.
        Preferences.SetString(WebRequest.TokenKey, new string('0', 64));
        var stale = Call(WebRequest.inst.GetQueue(null, NetUrl.userInfoUrl, Recorder, null));
        Assert.Equal(8005, stale.State);
    }

    [Fact]
    public void The_login_operation_logs_the_bound_device_refusal_and_otherwise_reads_the_account()
    {
        Web.WxLogin(Code("wx-carol"));
        StepUntil(() => LoggedAt(LogLevel.Info, "Logged in to the game server"));
        StepUntil(() => CountLogged(l => l.StartsWith("Print:HttpPostQueueGet:", StringComparison.Ordinal)) >= 9);

        WebRequest.Device = new FixedDevice(Version, "device-0003");
        Web.WxLogin(Code("wx-carol", 60));
        StepUntil(() => LoggedContaining("当前微信已绑定过其他设备，请重新尝试"));
        Assert.True(LoggedAt(LogLevel.Error, "当前微信已绑定过其他设备，请重新尝试"));
    }

    [Fact]
    public void The_boards_and_the_saves_seams_reach_the_server()
    {
        WebDataLinks.Connect();
        LogIn("wx-dave");
        Preferences.SetInt(LocalDataManager.Keys.SaveUserContent1Num, 1);

        BoardLinks.Server!.GetPassAddNum(); // its answer asks for the day's count
        UserData.inst.SaveUserContent1();
        StepUntil(() => UserData.inst.PassNumToday == 1 && LocalDataManager.Instance.LoadData<int>(LocalDataManager.Keys.FirstLogOn) == 1);

        var content = Call(WebRequest.inst.GetQueue(null, NetUrl.userContentUrl, Recorder, null));
        Assert.Equal(UserData.inst.BuildProgressDocument(), WebRequest.ReadRecord<UserContentInfoRecords>(content.Data)!.content1);
        Assert.True(LoggedAt(LogLevel.Error, "上传用户扩展信息成功"));
    }

    private sealed class BoardInPlay : IRatioRefreshSource
    {
        public bool RatioRefreshWanted => false;
    }

    private int ServerMerges()
    {
        var content = Call(WebRequest.inst.GetQueue(null, NetUrl.userContentUrl, Recorder, null));
        Assert.Equal(6000, content.State);
        return UserData.ReadProgressDocument(WebRequest.ReadRecord<UserContentInfoRecords>(content.Data)!.content1)?.singleSyntheticReward ?? -1;
    }

    private const string UploadedLog = "上传用户扩展信息成功";

    /// <summary>Steps until <paramref name="count"/> progress uploads were answered, then past the spacing, so that none is waiting.</summary>
    private void UploadsAnswered(int count)
    {
        StepUntil(() => CountLogged(UploadedLog) >= count);
        Step((int)(WebDataManager.ProgressUploadSpacingSeconds * 60) + 30);
        Assert.Equal(count, CountLogged(UploadedLog));
    }

    private static string Progress(int merges)
    {
        var u = UserData.inst;
        u.SingleSyntheticReward = u.UserSynthesisNum = merges;
        return u.BuildProgressDocument();
    }

    private void Upload(string doc) =>
        Assert.Equal(6000, Call(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["content1"] = doc }, NetUrl.userContentUpdateUrl, Recorder, null)).State);

    /// <summary>The login's read of the server's copy, with this device's copy as given; answers the merge count it goes on from.</summary>
    private int LoginReads(string localDoc, bool uploadedFromHere)
    {
        var store = LocalDataManager.Instance;
        store.SaveData(LocalDataManager.Keys.SaveUserContent1, localDoc);
        store.SaveData(LocalDataManager.Keys.FirstLogOn, uploadedFromHere ? 1 : 0);
        UserData.inst.SingleSyntheticReward = -1;
        Web.GetUserContentInfo();
        StepUntil(() => UserData.inst.SingleSyntheticReward >= 0);
        return UserData.inst.SingleSyntheticReward;
    }

    [Fact]
    public void The_servers_copy_follows_the_merges_as_they_are_saved_and_a_login_never_takes_the_merge_count_back()
    {
        WebDataLinks.Connect();
        LogIn("wx-frank");
        UserContentUpload.RatioRefresh = new BoardInPlay();
        // A merge saves the progress each time; the uploads are spaced, and the last save always reaches the server.
        for (int merges = 1; merges <= 30; merges++)
        {
            UserData.inst.SaveDataFun(Progress(merges));
            Step(1);
        }
        // The first save went at once, the last one after it; those in between were passed over.
        UploadsAnswered(2);
        Assert.Equal(30, ServerMerges());
        UserContentUpload.RatioRefresh = null;

        // This device's copy lost (damaged preferences): the server's has every merge.
        Assert.Equal(30, LoginReads("", uploadedFromHere: false));
        // The server's copy behind this device's (its last upload cut off at quit): this device's is kept, and goes up.
        Upload(Progress(25));
        Assert.Equal(30, LoginReads(Progress(30), uploadedFromHere: false));
        Assert.True(LoggedContaining(WebDataManager.ProgressAheadLog + "30, the server's 25"));
        UserData.inst.SaveUserContent1();
        UploadsAnswered(3);
        Assert.Equal(30, ServerMerges());
        // Played on since on another device: the server's copy is ahead, even of a copy uploaded from here.
        Upload(Progress(45));
        Assert.Equal(45, LoginReads(Progress(30), uploadedFromHere: true));
    }

    [Fact]
    public void A_stopped_server_sends_play_offline_with_a_banner_that_leaves_when_it_answers_again()
    {
        var banner = OfflineBanner.Install();
        LogIn("wx-erin");
        Assert.False(banner.IsShown);
        string origin = globalData.formalUrl;

        GameServerHost.Stop();
        var dead = Call(WebRequest.inst.GetQueue(null, NetUrl.getPassNum, Recorder, null));
        Assert.Equal(404, dead.State);
        Assert.True(banner.IsShown);
        Step(10);
        Assert.True(banner.IsShown);

        GameServerHost.Start(null); // a new port: the token is kept in the data folder's database
        Assert.NotEqual(origin, globalData.formalUrl);
        var back = Call(WebRequest.inst.GetQueue(null, NetUrl.getPassNum, Recorder, null));
        Assert.Equal(6000, back.State);
        Assert.False(banner.IsShown);
        Assert.Equal(1, CountLogged("Game server unreachable; playing offline"));
    }
}

/// <summary>The server started on a worker, as the game starts it: requests sent before it is up wait for it.</summary>
public class EmbeddedServerStartingTests : NetTestBase
{
    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    [Fact]
    public void A_login_sent_while_the_server_starts_waits_for_it_and_succeeds()
    {
        GameServerHost.StartInBackground(null);
        string origin = globalData.formalUrl;
        Assert.Matches(new Regex(@"^http://127\.0\.0\.1:\d+$"), origin);

        string code = Quillane.Game.Native.WeChatAccounts.MakeCode("wx-early", StampNow.ToUnixTimeSeconds(), Settings.Get(Settings.DevelopmentLoginSecret));
        Run(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["code"] = code, ["androidId"] = DeviceId }, NetUrl.wxLoginUrl, Recorder, null));
        StepUntilCalls(1);

        Assert.Equal(6000, Assert.Single(Calls).State);
        Assert.Equal(origin, globalData.formalUrl);
        Assert.True(LoggedAt(LogLevel.Info, $"Game server hosted in-process at {origin}, database in {TempDir}"));
        Assert.False(WebRequest.IsOffline);
        // Answered on the first try, not after a refused connection and a retry.
        lock (Logged) Assert.DoesNotContain(Logged, l => l.text.StartsWith("HTTP POST", StringComparison.Ordinal) && l.text.Contains("failed", StringComparison.Ordinal));
    }
}
