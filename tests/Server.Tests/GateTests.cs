/*
 * Starts a server for a test, sends it requests over HTTP, and checks how it refuses them: too
 * many, with a method the route does not take, badly signed, or without the play behind a reward.
 * StartAsync fills the server and client fields, and DisposeAsync releases them after the test.
 * The manual clock dates the signed requests and the refusal log's intervals, while the rate limit
 * test allows for real elapsed time. Tests that read the refusal log stop the server first, so
 * that counts still held have been written.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Extensions.Logging;
using Quillane.Server.Hosting;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

/// <summary>What every request meets before its handler: the method, the rate limits, and how refusals are logged.</summary>
public sealed class GateTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each its own database and no
    /// test sees another's players.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-tests", Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private readonly LogSink _logs = new();
    private EmbeddedServer? _server;
    private HttpClient? _http;

    /// <summary>
    /// Call it once in a test: a second call would overwrite the fields and leave the first server
    /// and client without anyone to dispose them.
    /// </summary>
    private async Task<HttpClient> StartAsync(Dictionary<string, string?> extra)
    {
        var settings = TestServer.BaseSettings();
        // The indexer lets a test replace a base setting, where Add would throw on a key already
        // present.
        foreach (var kv in extra) settings[kv.Key] = kv.Value;
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = _dir,
            Settings = settings,
            Clock = _clock,
            // as the shipped settings log: our own lines from Information, the framework's from Warning
            ConfigureLogging = b => b.AddProvider(_logs).SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft.AspNetCore", LogLevel.Warning),
        });
        return _http = new HttpClient { BaseAddress = _server.BaseUrl };
    }

    private static Dictionary<string, string?> Limits(int tokenBurst, int addressBurst) => new()
    {
        // one token a second: the test is over before the buckets refill by more than a few
        ["Quillane:RateLimits:PerTokenPerSecond"] = "1",
        ["Quillane:RateLimits:PerTokenBurst"] = tokenBurst.ToString(),
        ["Quillane:RateLimits:PerAddressPerSecond"] = "1",
        ["Quillane:RateLimits:PerAddressBurst"] = addressBurst.ToString(),
    };

    [Fact]
    public async Task A_flood_from_one_token_is_limited_while_a_second_tokens_requests_pass()
    {
        // The 100 requests below are more than the address's burst of 60, so if refused requests
        // drew on that bucket too, the calm player's calls at the end would fail.
        var http = await StartAsync(Limits(tokenBurst: 10, addressBurst: 60));
        var flooder = new GameClient(http, _clock, "o-flood", "d-flood");
        var player = new GameClient(http, _clock, "o-calm", "d-calm");
        Assert.Equal(6000, (await flooder.LoginAsync()).Code);
        Assert.Equal(6000, (await player.LoginAsync()).Code);

        var watch = Stopwatch.StartNew();
        var codes = new List<int>();
        for (var i = 0; i < 100; i++) codes.Add((await flooder.GetAsync("/account/info")).Code);
        // The manual clock stands still here, so the refill is bounded by real time, rounded up
        // with one to spare: a loop of 2.3 seconds gives 4, and 10 to 14 requests may pass.
        var refill = (int)Math.Ceiling(watch.Elapsed.TotalSeconds) + 1;
        Assert.All(codes, c => Assert.Contains(c, new[] { 6000, 6007 }));
        // The lower bound expects the whole burst to be there still after the login.
        Assert.InRange(codes.Count(c => c == 6000), 10, 10 + refill);

        // the flood was refused by its own bucket before it used up the address's: the other player goes on
        for (var i = 0; i < 10; i++) Assert.Equal(6000, (await player.GetAsync("/account/info")).Code);
    }

    [Fact]
    public async Task Requests_without_a_session_are_limited_by_their_address_in_their_routes_answer()
    {
        var http = await StartAsync(Limits(tokenBurst: 10, addressBurst: 20));
        var codes = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            // An empty object lacks the fields the route needs, so a request let through answers
            // 6001 and one stopped by the limit 6007, which tells the two apart.
            using var content = new StringContent("{}", Encoding.UTF8, "application/json");
            using var response = await http.PostAsync("/anti/identity/check", content);
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            // This route writes its code as a string, and GetString throws on a number, so the
            // limiter's refusal must keep that form as well.
            codes.Add(System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString()!);
        }
        Assert.Contains("6001", codes);
        Assert.Contains("6007", codes);
        // A login carries no session yet, so it draws on the same address's bucket, which the loop
        // has just emptied, though it goes to another route.
        Assert.Equal(6007, (await new GameClient(http, _clock, "o-late", "d-late").LoginAsync()).Code);
    }

    [Fact]
    public async Task Refused_requests_are_counted_and_logged_under_a_line_per_second_per_reason()
    {
        var http = await StartAsync(new() { ["Quillane:RefusalLogSeconds"] = "5" });
        var c = new GameClient(http, _clock, "o-noisy", "d-noisy");
        await c.LoginAsync();
        var start = _clock.GetUtcNow();
        // 600 steps of 100 ms make one minute on the manual clock. Every third step, from 0, adds
        // a request with the wrong method: 600 bad signatures and 200 wrong methods, 800 refusals
        // in all.
        for (var i = 0; i < 600; i++)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(100));
            Assert.Equal(8001, (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, key: "wrong")).Code);
            if (i % 3 == 0) Assert.Equal(6004, (await c.SignedAsync(HttpMethod.Post, "/account/info", [], "")).Code);
        }
        var seconds = (_clock.GetUtcNow() - start).TotalSeconds;
        // The exact totals below need the counts of the last interval, so the server is stopped
        // before the sink is read. DisposeAsync will dispose the same server again, so a second
        // disposal has to be harmless.
        await _server!.DisposeAsync();

        var summaries = _logs.Lines.Where(l => l.Category.EndsWith("RefusalLog", StringComparison.Ordinal)).ToList();
        // One summary line stands for many refusals, so the Count values are added up rather than
        // the lines counted.
        long Counted(string reason) => summaries.Where(l => Value(l, "Reason").Contains(reason)).Sum(l => Convert.ToInt64(l.Values.First(v => v.Key == "Count").Value));
        int Lines(string reason) => summaries.Count(l => Value(l, "Reason").Contains(reason));
        Assert.Equal(600, Counted("BadSignature"));
        Assert.Equal(200, Counted("WrongMethod"));
        // 60 seconds at one line in 5 allow 12 lines, and one more for the interval cut off at an
        // end: 13 at most for a reason.
        Assert.InRange(Lines("BadSignature"), 1, seconds / 5 + 1);
        Assert.InRange(Lines("WrongMethod"), 1, seconds / 5 + 1);
        // Two reasons at 13 lines each make 26, which leaves room under 60 for the server's other
        // lines but not for one line per request.
        Assert.True(_logs.Lines.Count < 60, $"{_logs.Lines.Count} log lines for 800 refused requests: " + string.Join("\n", _logs.Lines.Take(30).Select(l => l.Category + ": " + l.Text)));
        Assert.DoesNotContain(_logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task A_scene_reward_refused_for_want_of_its_backing_is_logged_by_its_reason()
    {
        var http = await StartAsync(new());
        var c = new GameClient(http, _clock, "o-unbacked", "d-unbacked");
        await c.LoginAsync();
        // The player has just logged in and cleared no passes, so the reward has nothing behind
        // it.
        Assert.Equal(9112, (await c.GetAsync("/scene/reward/v2", ("sceneCode", "EcpmTask_Reward2"), ("currentQualifyNum", "2"))).Code);
        await _server!.DisposeAsync();

        // Single fails on two lines as well as on none, so one refusal must not be logged both at
        // once and again at the stop.
        var line = Assert.Single(_logs.Lines, l => l.Category.EndsWith("RefusalLog", StringComparison.Ordinal));
        Assert.Equal("scene EcpmTask_Reward2 without its passes (9112)", Value(line, "Reason"));
        Assert.Equal("/scene/reward/v2", Value(line, "Path"));
    }

    /// <summary>
    /// A key the line does not carry reads as an empty string, so the filters above skip such a
    /// line instead of throwing.
    /// </summary>
    private static string Value(LogSink.Line line, string key) => line.Values.FirstOrDefault(v => v.Key == key).Value?.ToString() ?? "";

    [Fact]
    public async Task Every_route_refuses_a_method_it_does_not_take_with_its_code_and_no_error_line()
    {
        var http = await StartAsync([]);
        var c = new GameClient(http, _clock, "o-methods", "d-methods");
        await c.LoginAsync();
        // BREW is no registered method and PROPFIND belongs to WebDAV: a route has to refuse
        // whatever it does not take, not just a list of known methods.
        string[] methods = ["PUT", "DELETE", "PATCH", "OPTIONS", "TRACE", "HEAD", "PROPFIND", "BREW"];
        string[] paths = ["/account/info", "/login", "/withdraw/getUserName", "/avatar/u1.png", "/health", "/anti/identity/check"];
        foreach (var path in paths)
        {
            foreach (var method in methods)
            {
                using var req = c.BuildSigned(new HttpMethod(method), path, [], null);
                using var response = await http.SendAsync(req);
                Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
                // The answer to HEAD has no body, so its status is the only thing to check.
                if (method == "HEAD") continue;
                var body = await response.Content.ReadAsStringAsync();
                // The raw text is compared so that the quotes count: the identity route gives its
                // code as a string, the others as a number.
                Assert.Contains(path == "/anti/identity/check" ? "\"code\":\"6004\"" : "\"code\":6004", body);
            }
        }
        // GET is missing from the list above because other paths there accept it; the identity
        // check takes POST, so it is tried here alone.
        using (var get = c.BuildSigned(HttpMethod.Get, "/anti/identity/check", [], null))
            Assert.Contains("\"code\":\"6004\"", await (await http.SendAsync(get)).Content.ReadAsStringAsync());
        Assert.DoesNotContain(_logs.Lines, l => l.Level >= LogLevel.Warning || l.Error is not null);
    }

    /// <summary>
    /// The server goes before the directory because it holds the database file open. Both fields
    /// are null if the start failed. DirectoryNotFoundException is an IOException, so a directory
    /// that was never made is passed over too.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _http?.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
