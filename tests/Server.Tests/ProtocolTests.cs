/*
 * Checks the conditions a request must meet before an endpoint acts on it: application id and
 * version, login code and device, token, signature, time window and nonce. GameClient logs in,
 * keeps the token and key it was given and signs with them; SignedAsync and BuildSigned let a test
 * replace one part while the rest stays valid, so the result code tells which check refused it.
 * The tests share one server and its clock, so each takes the current time from that clock before
 * it builds timestamps or codes. A separate server without the development switch shows that such
 * login codes are then refused.
 */
using System.Text.Json;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

public sealed class ProtocolTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Login_hands_out_a_token_and_a_key_in_each_of_the_three_arrangements()
    {
        var seen = new HashSet<string>();
        var c = server.NewClient();
        // the selector is random: 60 logins miss one of three with odds of about 1e-10
        for (var i = 0; i < 60 && seen.Count < 3; i++)
        {
            var login = await c.LoginAsync();
            Assert.Equal(6000, login.Code);
            EndpointShapeTests.AssertShape(login.Records, "token:s secret:s s1:s s2:s s3:s s4:s s5:s s6:s");
            // GameClient has rebuilt the key from the answer's pieces by now. Length and alphabet
            // would also be right if the pieces were joined in the wrong order, so only the signed
            // call below proves the arrangement.
            Assert.Equal(64, c.Token.Length);
            Assert.Equal(36, c.Key.Length);
            Assert.True(c.Key.All(char.IsAsciiLetterOrDigit));
            // the key put back together must sign requests the server accepts
            Assert.Equal(6000, (await c.GetAsync("/account/info")).Code);
            seen.Add(c.LastSelector);
        }
        // The exact comparison also fails if a selector other than a, b or c turns up, even though
        // the loop stops at any three.
        Assert.Equal(["a", "b", "c"], seen.Order());
    }

    [Fact]
    public async Task Signature_is_checked_against_key_timestamp_and_nonce()
    {
        var c = await server.LoggedInAsync();
        var now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        (string, string)[] q = [("sceneCode", "none"), ("currentQualifyNum", "1")];

        Assert.Equal(6000, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null)).Code);
        // The last character is swapped for one that surely differs, so the key keeps its length
        // and is wrong in one place only.
        Assert.Equal(8001, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, key: c.Key[..^1] + (c.Key[^1] == 'x' ? "y" : "x"))).Code);
        Assert.Equal(8001, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, key: "")).Code);
        // The window is 300 s to either side of the server's clock: 301 s is refused both in the
        // past and in the future, 299 s is accepted.
        Assert.Equal(8002, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, timestamp: now - 301)).Code);
        Assert.Equal(8002, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, timestamp: now + 301)).Code);
        Assert.Equal(6000, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, timestamp: now - 299)).Code);

        // a parameter changed after signing
        using (var tampered = c.BuildSigned(HttpMethod.Get, "/scene/reward", q, null))
        {
            // The address is relative, and most Uri properties throw on a relative Uri, so the
            // text is taken from OriginalString and wrapped as relative again. The headers still
            // carry the signature made for the old value.
            tampered.RequestUri = new Uri(tampered.RequestUri!.OriginalString.Replace("currentQualifyNum=1", "currentQualifyNum=2"), UriKind.Relative);
            Assert.Equal(8001, (await c.SendAsync(tampered)).Code);
        }

        // the same request twice is a replay; the same nonce a second later is a new request
        Assert.Equal(6000, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, timestamp: now, nonce: "123456")).Code);
        Assert.Equal(8003, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, timestamp: now, nonce: "123456")).Code);
        // The timestamp is one second ahead of the server, which the window allows.
        Assert.Equal(6000, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, timestamp: now + 1, nonce: "123456")).Code);
    }

    [Fact]
    public async Task A_request_refused_for_its_time_is_dated_by_the_server_clock()
    {
        // The test clock runs months from the machine's: the date must be the one the server judged by.
        var c = await server.LoggedInAsync();
        var now = server.Clock.GetUtcNow();
        using var req = c.BuildSigned(HttpMethod.Get, "/account/info", [], null, timestamp: now.ToUnixTimeSeconds() - 3600);
        using var response = await server.Http.SendAsync(req);
        Assert.Contains("\"code\":8002", await response.Content.ReadAsStringAsync());
        // The Date header holds whole seconds, and the tolerance leaves two for time passing
        // between the reading above and the answer.
        Assert.Equal(now.ToUnixTimeSeconds(), response.Headers.Date!.Value.ToUnixTimeSeconds(), 2.0);
    }

    [Fact]
    public async Task Replays_refused_before_signing_do_not_burn_the_nonce()
    {
        var c = await server.LoggedInAsync();
        var now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        // The nonce may be recorded only after the signature has been verified. If it were
        // recorded earlier, the correctly signed request below would get 8003.
        Assert.Equal(8001, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, key: "wrong", timestamp: now, nonce: "222222")).Code);
        Assert.Equal(6000, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, timestamp: now, nonce: "222222")).Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    public async Task Missing_or_unknown_token_gives_8005_on_every_signed_path(string token)
    {
        var c = await server.LoggedInAsync();
        foreach (var (method, path) in EndpointShapeTests.SignedPaths)
        {
            // No parameters are sent, so 8005 also shows that the token is judged before a path
            // looks at its own input.
            var answer = await c.SignedAsync(method, path, [], method == HttpMethod.Post ? "" : null, token: token);
            Assert.True(answer.Code == 8005, $"{path}: {answer}");
        }
    }

    [Fact]
    public async Task Token_expires_and_a_new_login_replaces_the_old_one()
    {
        var c = await server.LoggedInAsync();
        // LoginAsync overwrites the client's token and key, so the old pair is copied first.
        var old = (c.Token, c.Key);
        Assert.Equal(6000, (await c.LoginAsync()).Code);
        // The old token is sent with its own key, so the refusal comes from the token having been
        // replaced and not from a mismatched signature.
        Assert.Equal(8005, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, token: old.Token, key: old.Key)).Code);
        Assert.Equal(6000, (await c.GetAsync("/account/info")).Code);

        server.Clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal(8005, (await c.GetAsync("/account/info")).Code);
        Assert.Equal(6000, (await c.LoginAsync()).Code);
        Assert.Equal(6000, (await c.GetAsync("/account/info")).Code);
    }

    [Fact]
    public async Task Login_codes_are_checked_and_usable_once()
    {
        var c = server.NewClient();
        var now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        Assert.Equal(7002, (await c.LoginAsync(GameClient.AuthCode(c.OpenId, now, "other-secret"))).Code);
        Assert.Equal(7002, (await c.LoginAsync(GameClient.AuthCode(c.OpenId, now - 301))).Code);
        Assert.Equal(7002, (await c.LoginAsync("garbage")).Code);
        var good = GameClient.AuthCode(c.OpenId, now);
        // The last character becomes 1 if it was 0 and otherwise 0, so the code is always altered.
        // The intact code is never sent.
        Assert.Equal(7002, (await c.LoginAsync(good[..^1] + (good[^1] == '0' ? '1' : '0'))).Code);

        // 299 s is just inside the limit that refused 301 s above. The second use of this code
        // fails only because the first one succeeded.
        var code = GameClient.AuthCode(c.OpenId, now - 299);
        Assert.Equal(6000, (await c.LoginAsync(code)).Code);
        Assert.Equal(7002, (await c.LoginAsync(code)).Code);
    }

    [Fact]
    public async Task A_wechat_identity_stays_bound_to_its_first_device()
    {
        var first = server.NewClient();
        Assert.Equal(6000, (await first.LoginAsync()).Code);
        var other = server.NewClient(first.OpenId, "another-device");
        var refused = await other.LoginAsync();
        Assert.Equal(7001, refused.Code);
        // A refused login hands out no token, and the first device's token goes on working, unlike
        // after a successful login.
        Assert.False(refused.Response.Headers.Contains("tk"));
        Assert.Equal(6000, (await first.GetAsync("/account/info")).Code);
    }

    [Fact]
    public async Task Login_needs_matching_copies_of_its_parameters()
    {
        var c = server.NewClient();
        // Builds the login by hand so that the query, the form body and the dv header can disagree
        // about the device.
        async Task<int> Send(string query, string body, string? dv)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, $"/login?pn={TestServer.AppId}&v=1&{query}");
            req.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
            if (dv is not null) req.Headers.TryAddWithoutValidation("dv", dv);
            return (await c.SendAsync(req)).Code;
        }
        // All four attempts share this single-use code, so the final 6000 also proves that a 6001
        // refusal does not use it up.
        var code = c.FreshCode();
        Assert.Equal(6001, await Send($"code={code}&androidId=d1", $"code={code}&androidId=d2", "d1"));
        Assert.Equal(6001, await Send($"code={code}&androidId=d1", $"code={code}&androidId=d1", null));
        Assert.Equal(6001, await Send($"androidId=d1", $"androidId=d1", "d1"));
        Assert.Equal(6000, await Send($"code={code}&androidId=d1", $"code={code}&androidId=d1", "d1"));
    }

    [Theory]
    [InlineData("pn=wrong.app&v=1", 6002)]
    [InlineData("v=1", 6002)]
    [InlineData("pn=" + TestServer.AppId, 6001)]
    public async Task Every_request_needs_the_application_id_and_version(string query, int expected)
    {
        var c = await server.LoggedInAsync();
        // The request is built without token or signature, yet the answer is 6001 or 6002 and not
        // 8005: these two parameters are checked first.
        using var req = new HttpRequestMessage(HttpMethod.Get, "/account/info?" + query);
        Assert.Equal(expected, (await c.SendAsync(req)).Code);
        using var login = new HttpRequestMessage(HttpMethod.Post, "/login?" + query);
        Assert.Equal(expected, (await c.SendAsync(login)).Code);
    }

    [Fact]
    public async Task Answers_carry_the_envelope_with_a_chinese_message()
    {
        var c = await server.LoggedInAsync();
        // A new player has no money, so this withdrawal is refused without any preparation.
        var refused = await c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "101"));
        Assert.Equal(9102, refused.Code);
        Assert.Equal("可提现金额不足0.38元", refused.Msg);
        Assert.Equal(JsonValueKind.Null, refused.Records.ValueKind);
    }
}

/// <summary>A server started without the switch: the development authoriser is off unless turned on explicitly.</summary>
public sealed class NoDevAuthServer : TestServer
{
    public override async Task InitializeAsync()
    {
        var settings = BaseSettings();
        // The setting is removed rather than set to false, so the test covers the default.
        settings.Remove("Quillane:Authoriser:Development");
        await StartAsync(settings);
    }
}

public sealed class AuthoriserSwitchTests(NoDevAuthServer server) : IClassFixture<NoDevAuthServer>
{
    [Fact]
    public async Task Development_codes_are_refused_on_loopback_too_unless_the_switch_is_on()
    {
        // Establishes that the server is on loopback, so the refusal below holds even there. 7003
        // is distinct from the 7002 given for a bad code.
        Assert.Equal("127.0.0.1", server.Server.BaseUrl.Host);
        var c = server.NewClient();
        Assert.Equal(7003, (await c.LoginAsync()).Code);
    }
}
