/*
 * Starts and stops whole servers to check what happens around a start: what a restart keeps, which
 * settings or files prevent it, and which settings show in the answers. StartAsync goes through
 * the embedding entry point and Standalone through the web application builder. Restart tests run
 * one server after another on the same directory, each disposed before the next starts, and carry
 * tokens and keys over in local variables. The manual clock outlives the servers StartAsync makes,
 * so time stands still between them unless a test advances it.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Options;
using Quillane.Server.Hosting;
using Quillane.Server.Storage.Sqlite;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

public sealed class HostingTests : IDisposable
{
    /// <summary>
    /// Servers started within one test share this directory, which is how a restart finds the
    /// earlier data; the GUID keeps tests apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-tests", Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();

    /// <summary>
    /// The caller owns the server it gets and must dispose it. A null dictionary means the base
    /// settings alone, while a null value inside one is passed on as a setting without a value.
    /// </summary>
    private Task<EmbeddedServer> StartAsync(Dictionary<string, string?>? extra = null)
    {
        var settings = TestServer.BaseSettings();
        foreach (var kv in extra ?? []) settings[kv.Key] = kv.Value;
        return EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = _dir, Settings = settings, Clock = _clock });
    }

    [Fact]
    public async Task Money_and_logins_survive_a_restart_and_the_port_is_released_on_stop()
    {
        // These are declared outside the block because the first server and its client are gone
        // when the second one needs them.
        Uri url;
        string token, key, openId, device;
        await using (var server = await StartAsync())
        {
            url = server.BaseUrl;
            Assert.Equal("127.0.0.1", url.Host);
            using var http = new HttpClient { BaseAddress = url };
            var c = new GameClient(http, _clock, "o-restart", "d-restart");
            Assert.Equal(6000, (await c.LoginAsync()).Code);
            Assert.Equal(6000, (await c.GetAsync("/scene/reward", ("sceneCode", "NewUser_reward"), ("currentQualifyNum", "1"))).Code);
            (token, key, openId, device) = (c.Token, c.Key, c.OpenId, c.Device);
        }
        Assert.True(File.Exists(Path.Combine(_dir, SqliteGameStore.FileName)));
        // A bare TCP connection shows whether something still listens: it must fail once the first
        // server has been disposed.
        using (var probe = new TcpClient())
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(url.Host, url.Port));

        await using (var again = await StartAsync())
        {
            using var http = new HttpClient { BaseAddress = again.BaseUrl };
            // There is no login here: the old token and key are set by hand, so the next answers
            // prove that the session itself was stored.
            var c = new GameClient(http, _clock, openId, device) { Token = token, Key = key };
            // 13,000 coins are the one new player's reward from before the restart, neither lost
            // nor paid twice.
            Assert.Equal(13_000, await Play.BalanceAsync(c, "/account/info"));
            // The once-only rule must survive as well, or a restart would let the reward be
            // claimed again.
            Assert.Equal(9106, (await c.GetAsync("/scene/reward", ("sceneCode", "NewUser_reward"), ("currentQualifyNum", "1"))).Code);
        }
    }

    [Fact]
    public async Task A_corrupt_database_stops_the_start_unless_moving_it_aside_is_chosen()
    {
        // No server has run yet, so the test has to make the directory for its damaged file.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, SqliteGameStore.FileName);
        const string junk = "this is not a database, just some bytes that fill the header page";
        await File.WriteAllTextAsync(path, junk);
        var refused = await Assert.ThrowsAsync<DatabaseUnreadableException>(() => StartAsync());
        Assert.Contains("Quillane:OnCorruptDatabase", refused.Message);
        // The refused start must leave the file as it was, so that the operator can still recover
        // it or choose to move it aside.
        Assert.Equal(junk, await File.ReadAllTextAsync(path));

        await using var server = await StartAsync(new() { ["Quillane:OnCorruptDatabase"] = "moveAside" });
        // The old file is kept under a new name with a suffix after ".corrupt-", and exactly one
        // such copy may appear.
        Assert.Single(Directory.GetFiles(_dir, SqliteGameStore.FileName + ".corrupt-*"));
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        Assert.Equal(6000, (await new GameClient(http, _clock, "o-fresh", "d").LoginAsync()).Code);
    }

    [Fact]
    public async Task Invalid_settings_stop_the_start_with_the_problem_named()
    {
        // A share of 3 lies outside what the setting accepts. The exception's type is left open;
        // what counts is that its message names the setting.
        var ex = await Assert.ThrowsAnyAsync<Exception>(() => StartAsync(new() { ["Quillane:AdRevenue:RevenueShare"] = "3" }));
        Assert.Contains("RevenueShare", ex.Message);
    }

    [Fact]
    public async Task Settings_reach_the_answers()
    {
        await using var server = await StartAsync(new() { ["Quillane:IndulgeStatus"] = "1", ["Quillane:Rate"] = "77" });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var c = new GameClient(http, _clock, "o-settings", "d");
        await c.LoginAsync();
        Assert.Equal(1, (await c.GetAsync("/project/getIndulgeStatus")).Records.GetProperty("status").GetInt32());
        Assert.Equal(77, (await c.GetAsync("/rate/getRate")).Records.GetProperty("rate").GetInt32());
    }

    [Fact]
    public async Task A_request_accepted_before_a_restart_is_refused_after_it()
    {
        string token, key;
        const string nonce = "424242";
        // One second ahead of the clock: if the servers start at second T, this is T + 1, which is
        // not before the start of either of the first two, as the clock does not move between
        // them.
        var ts = _clock.GetUtcNow().ToUnixTimeSeconds() + 1;
        // Sends the same nonce and timestamp unless told otherwise, which makes a second call a
        // replay. It captures token and key, so it can be called only after they have been
        // assigned.
        async Task<int> Send(EmbeddedServer server, string? n = null, long? t = null)
        {
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            var c = new GameClient(http, _clock, "o-replay", "d-replay") { Token = token, Key = key };
            return (await c.SignedAsync(HttpMethod.Get, "/account/info", [], null, timestamp: t ?? ts, nonce: n ?? nonce)).Code;
        }

        await using (var server = await StartAsync())
        {
            using var http = new HttpClient { BaseAddress = server.BaseUrl };
            var c = new GameClient(http, _clock, "o-replay", "d-replay");
            Assert.Equal(6000, (await c.LoginAsync()).Code);
            (token, key) = (c.Token, c.Key);
            Assert.Equal(6000, await Send(server));
        }
        // a clean stop carries the guard over
        await using (var server = await StartAsync())
        {
            // The new nonce on the next line passes with the same timestamp, so this refusal is
            // due to the remembered nonce and not to the request's age.
            Assert.Equal(8003, await Send(server));
            Assert.Equal(6000, await Send(server, n: "424243"));
        }
        // after an unclean stop nothing was carried over: every timestamp before the start is refused
        File.Delete(Path.Combine(_dir, ReplayGuardFile.FileName));
        // Moves the next start to T + 5, past the first request's T + 1; without it that timestamp
        // would not lie before the start.
        _clock.Advance(TimeSpan.FromSeconds(5));
        await using (var server = await StartAsync())
        {
            Assert.Equal(8003, await Send(server));
            // This nonce was never used, yet one second before the start is refused, since without
            // its record the server cannot tell whether the request was seen. The second of the
            // start itself passes, as the next line shows.
            Assert.Equal(8003, await Send(server, n: "515151", t: _clock.GetUtcNow().ToUnixTimeSeconds() - 1));
            Assert.Equal(6000, await Send(server, n: "515151", t: _clock.GetUtcNow().ToUnixTimeSeconds()));
        }
    }

    /// <summary>
    /// Only builds the application: mapping and starting are left to the caller, so a test can see
    /// at which step the settings are refused. Port 0 lets the system pick a free one.
    /// </summary>
    private static WebApplication Standalone(params string[] args)
    {
        var builder = WebApplication.CreateBuilder(["--urls", "http://127.0.0.1:0", .. args]);
        builder.AddQuillaneServer();
        return builder.Build();
    }

    [Fact]
    public async Task The_standalone_server_refuses_the_built_in_secrets_outside_development_and_names_the_settings()
    {
        await using (var production = Standalone("--environment", "Production", $"--Quillane:DataDirectory={_dir}"))
        {
            // The refusal comes from mapping, before StartAsync, so no port is opened. One message
            // has to name all four settings, so that they can be put right in one go.
            var ex = Assert.Throws<OptionsValidationException>(() => production.MapQuillaneServer());
            foreach (var setting in new[] { "Quillane:AdRevenue:SdkSecret", "Quillane:Authoriser:DevelopmentSecret", "Quillane:IdentityCheck:AppKey", "Quillane:PublicBaseUrl" })
                Assert.Contains(setting, ex.Message);
        }
        await using (var development = Standalone("--environment", "Development", $"--Quillane:DataDirectory={_dir}"))
        {
            development.MapQuillaneServer();
            await development.StartAsync();
            await development.StopAsync();
        }
        // The same environment as the first case, now with a value for each of the four settings,
        // so that those values alone make the difference.
        await using (var configured = Standalone("--environment", "Production", $"--Quillane:DataDirectory={_dir}",
            "--Quillane:AdRevenue:SdkSecret=s1", "--Quillane:Authoriser:DevelopmentSecret=s2",
            "--Quillane:IdentityCheck:AppKey=00112233445566778899aabbccddeeff", "--Quillane:PublicBaseUrl=https://game.example.com"))
        {
            configured.MapQuillaneServer();
            await configured.StartAsync();
            await configured.StopAsync();
        }
        // the embedding program keeps its development secrets
        await using var embedded = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = _dir });
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://game.example.com/")]
    public async Task Head_image_addresses_come_from_the_public_address_not_the_host_header(string? publicUrl)
    {
        await using var server = await StartAsync(new() { ["Quillane:PublicBaseUrl"] = publicUrl });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var c = new GameClient(http, _clock, "o-host", "d-host");
        await c.LoginAsync();
        using var req = c.BuildSigned(HttpMethod.Get, "/user/info", [], null);
        // Only the header changes: the client still connects to its base address. An address built
        // from this header would send players' image requests to a foreign host.
        req.Headers.Host = "evil.example";
        var url = (await c.SendAsync(req)).Records.GetProperty("headImgUrl").GetString()!;
        var expected = publicUrl?.TrimEnd('/') ?? server.BaseUrl.ToString().TrimEnd('/');
        Assert.StartsWith(expected + "/avatar/", url);
    }

    /// <summary>
    /// Runs after the test's servers have been disposed, so the files are free to delete. A test
    /// whose start failed early may have made no directory; that error is an IOException and is
    /// ignored.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
