/*
 * Checks the exact form of the requests the game's web layer sends: target, body, headers,
 * signature and the log lines written about them. The constructor points the game's address at a
 * FaultServer without a script, which answers with code 6000 and null records, and stores a login.
 * A test then starts a request, and Only steps frames until it has arrived and returns it as
 * received. AssertSignedOver works the signature out again from the received ts and nc, so a test
 * needs to give only the sorted parameters.
 */
using System.Security.Cryptography;
using System.Text;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Storage;

namespace Quillane.Game.Tests.Net;

/// <summary>What goes on the wire: addresses, signatures, headers and bodies, seen by a recording loopback server.</summary>
public class RequestFormTests : NetTestBase
{
    /// <summary>
    /// 64 characters long, which the redacted form in the log shows as "0123…(64)".
    /// </summary>
    private const string Token = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    private const string Key = "KEYf01KEYf02KEYf03KEYf04KEYf05KEYf06";
    private readonly FaultServer _server = new();

    public RequestFormTests()
    {
        globalData.formalUrl = _server.Origin;
        StoreLogin(Token, Key);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Waits for a request on this path, then fails if a second one has arrived too. Matching by
    /// path lets a test send several operations and check them in any order.
    /// </summary>
    private SeenRequest Only(string path)
    {
        StepUntil(() => _server.Requests.Any(r => r.Path == path));
        return Assert.Single(_server.Requests, r => r.Path == path);
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The canonical text is the sorted parameters with "&amp;" after each, because "key=" is
    /// joined straight on:
    /// nonce=123456&amp;timestamp=1766000000&amp;pn=com.quillane.game&amp;v=1.2.3&amp;key=… is what
    /// gets hashed. Token and Key are built in, so this suits only requests sent with the stored
    /// login.
    /// </summary>
    private static void AssertSignedOver(SeenRequest r, string canonical)
    {
        var (ts, nc) = (r.Header("ts")!, r.Header("nc")!);
        Assert.Equal(Md5("nonce=" + nc + "&timestamp=" + ts + "&" + canonical + "key=" + Key), r.Header("sg"));
        Assert.InRange(int.Parse(nc), 100000, 899999);
        // Whole seconds of the real clock, with 5 either way for the time between sending and
        // checking.
        Assert.InRange(long.Parse(ts), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        Assert.Equal("Bearer " + Token, r.Header("Authorization"));
    }

    [Fact]
    public void A_get_without_query_carries_pn_and_v_and_is_signed_over_them()
    {
        Web.GetUserInfo();
        var r = Only("/user/info");
        Assert.Equal("GET", r.Method);
        Assert.Equal("/user/info?pn=com.quillane.game&v=1.2.3", r.Target);
        AssertSignedOver(r, "pn=com.quillane.game&v=1.2.3&");
        var names = r.Headers.Select(h => h.Name).ToList();
        // Order on the wire is compared by position. AssertSignedOver above has already failed if
        // a header is missing, so the -1 of IndexOf can't pass for an early place.
        Assert.True(names.IndexOf("ts") < names.IndexOf("nc") && names.IndexOf("nc") < names.IndexOf("sg") && names.IndexOf("sg") < names.IndexOf("Authorization"));
        Assert.Equal("", r.Body);
    }

    [Fact]
    public void A_get_query_is_signed_in_key_order_but_listed_in_call_order_after_pn_and_v()
    {
        Web.GetSceneReward("compose_reward", "1");
        var r = Only("/scene/reward");
        Assert.Equal("/scene/reward?pn=com.quillane.game&v=1.2.3&sceneCode=compose_reward&currentQualifyNum=1", r.Target);
        AssertSignedOver(r, "currentQualifyNum=1&pn=com.quillane.game&sceneCode=compose_reward&v=1.2.3&");
        // The logged line holds the full address and then, after "?Post:", the caller's own
        // parameters without pn and v, for a GET as well.
        Assert.True(LoggedAt(LogLevel.Info, "Print:HttpPost:" + _server.Origin + "/scene/reward?pn=com.quillane.game&v=1.2.3&sceneCode=compose_reward&currentQualifyNum=1?Post:sceneCode=compose_reward&currentQualifyNum=1"));
    }

    [Fact]
    public void Requests_leave_the_games_seeded_sequence_alone()
    {
        GameRandom.Reseed(7);
        int first = GameRandom.Range(0, 1_000_000);
        GameRandom.Reseed(7);
        // Were a nonce drawn from GameRandom, the draw after these two requests would no longer be
        // the first one after seed 7.
        Web.GetRate();
        Web.GetPassNum();
        Only("/rate/getRate");
        Only("/pass/get/num");
        Assert.Equal(first, GameRandom.Range(0, 1_000_000));
    }

    [Fact]
    public void A_caller_cannot_override_pn_or_v()
    {
        Run(WebRequest.inst.GetQueue(new Dictionary<string, object?> { ["v"] = "9.9", ["pn"] = "evil", ["page"] = 2 }, "/x", null, null));
        var r = Only("/x");
        Assert.Equal("/x?pn=com.quillane.game&v=1.2.3&page=2", r.Target);
    }

    [Fact]
    public void A_post_carries_its_parameters_in_the_body_only_and_signs_pn_and_v()
    {
        Web.GetWithDrawUserList();
        // The value holds "&", "=" and a three-byte character, so the body is compared whole and
        // not split into pairs.
        Web.SetUserContentInfo(1, "{\"userSave\":{\"a\":\"x&y=z 元\"}}");
        var list = Only("/withdraw/getUserName");
        Assert.Equal("POST", list.Method);
        Assert.Equal("/withdraw/getUserName?pn=com.quillane.game&v=1.2.3", list.Target);
        Assert.Equal("num=50", list.Body);
        Assert.StartsWith("application/x-www-form-urlencoded", list.Header("Content-Type"));
        AssertSignedOver(list, "pn=com.quillane.game&v=1.2.3&");
        var upload = Only("/user/content/update");
        Assert.Equal("content1={\"userSave\":{\"a\":\"x&y=z 元\"}}", upload.Body); // unencoded
    }

    [Fact]
    public void The_login_post_sends_the_device_and_no_signature_with_its_parameters_in_address_and_body()
    {
        const string code = "wx-me.1766000000.5f2b9c";
        Web.WxLogin(code);
        var r = Only("/login");
        Assert.Equal("/login?pn=com.quillane.game&v=1.2.3&code=" + code + "&androidId=device-0001", r.Target);
        Assert.Equal("code=" + code + "&androidId=device-0001", r.Body);
        // Only returns as soon as the server has the request; the log checks below wait for this
        // line as well.
        StepUntil(() => LoggedContaining("HttpPostQueueGet:"));
        Assert.True(LoggedAt(LogLevel.Info, "Print:HttpPost:" + _server.Origin + "/login?pn=com.quillane.game&v=1.2.3&code=wx-m…(23)&androidId=device-0001?Post:code=wx-m…(23)&androidId=device-0001"));
        Assert.DoesNotContain(Logged, l => l.text.Contains(code, StringComparison.Ordinal)); // the code is a credential
        Assert.Equal(DeviceId, r.Header("dv"));
        foreach (var h in new[] { "ts", "nc", "sg", "Authorization" }) Assert.False(r.HasHeader(h), h);
        Assert.True(LoggedAt(LogLevel.Error, "Device ID: device-0001"));
        // Its answer starts the eight account reads; those are signed, the login is not.
        StepUntil(() => _server.Requests.Count == 9);
        // A signed request logs one line beginning "ts:", so nine requests with eight such lines
        // leave the login unsigned.
        Assert.Equal(8, CountLogged(l => l.StartsWith("ts:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_signature_warning_shows_a_redacted_token_only()
    {
        Web.GetPassNum();
        var r = Only("/pass/get/num");
        var line = Assert.Single(Logged, l => l.level == LogLevel.Warning && l.text.StartsWith("ts:", StringComparison.Ordinal)).text;
        // No signature in the log: with it, a reader of the log could send the request again.
        Assert.Equal("ts:" + r.Header("ts") + "\nnc:" + r.Header("nc") + "\nAuthorization:Bearer 0123…(64)", line);
        Assert.DoesNotContain(Logged, l => l.text.Contains(r.Header("sg")!, StringComparison.Ordinal));
        // Redaction shows four characters of the token, so a run of twelve must not turn up
        // anywhere in the log.
        Assert.DoesNotContain(Logged, l => l.text.Contains(Token[..12], StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_login_requests_sign_with_an_empty_key_and_a_bare_bearer()
    {
        // Undoes the constructor's StoreLogin. AssertSignedOver can't be used here, as it expects
        // Key and Token.
        Preferences.DeleteKey(WebRequest.TokenKey);
        Preferences.DeleteKey(WebRequest.SigningKeyKey);
        Web.GetRate();
        var r = Only("/rate/getRate");
        Assert.Equal(Md5("nonce=" + r.Header("nc") + "&timestamp=" + r.Header("ts") + "&pn=com.quillane.game&v=1.2.3&key="), r.Header("sg"));
        Assert.Equal("Bearer", r.Header("Authorization")); // the trailing space does not survive the header line
    }

    /// <summary>
    /// Without doubling, type is left out altogether, not sent empty.
    /// </summary>
    [Theory]
    [InlineData(3, true, "/pass/reward?pn=com.quillane.game&v=1.2.3&passNum=3&type=ad")]
    [InlineData(3, false, "/pass/reward?pn=com.quillane.game&v=1.2.3&passNum=3")]
    public void A_pass_reward_adds_the_advert_type_only_when_doubled(int level, bool isAdd, string target)
    {
        Web.GetPassReward(level, isAdd);
        Assert.Equal(target, Only("/pass/reward").Target);
    }

    [Fact]
    public void Operations_send_the_parameters_of_the_table_in_its_order()
    {
        Web.GetTimesAddEightieth();
        Web.GetAccountWithdrawCreate("cash_2000");
        Web.GetWithdrawalsV2Record(1, 10);
        Web.GetUsersaveAttrCode("distinct-9");
        Web.PostTurntableCashOpen(2);
        Web.GetPassClearReward("1.05", "0123456789abcdef0123456789abcdef");
        // Cuts off the 29 characters of pn and v, so what remains must be exactly the operation's
        // own parameters; the EndsWith checks leave the start of the target open.
        Assert.Equal("type=pass_80", Only("/times/add/eightieth").Query[("pn=com.quillane.game&v=1.2.3&".Length)..]);
        Assert.EndsWith("&withdrawCode=cash_2000&captchaValue=no", Only("/account/withdraw/create").Target);
        Assert.EndsWith("&page=1&size=10", Only("/accountV2/withdraw/list").Target);
        Assert.EndsWith("&adid=distinct-9&attributionType=dk", Only("/user/saveAttrCode").Target);
        Assert.Equal("times=2&code=Turntable&type=cash", Only("/turntable/cash/open").Body);
        Assert.EndsWith("&amount=1.05&claimId=0123456789abcdef0123456789abcdef", Only("/pass/clear/reward").Target);
    }
}
