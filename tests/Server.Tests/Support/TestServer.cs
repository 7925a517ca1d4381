/*
 * Fixture that runs an embedded server for tests and hands out clients for it. xUnit calls the
 * initialise method before the tests, which merges the settings and starts the server, and the
 * dispose method after them. Server and clients share one manual clock, so advancing it moves time
 * for both sides. Derived fixtures change settings or replace the start-up step.
 */
using Quillane.Server.Hosting;

namespace Quillane.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1 with its own data folder and a hand-moved clock.</summary>
public class TestServer : IAsyncLifetime
{
    /// <summary>
    /// Used both as the server's application id and as the "pn" that clients send, so the two
    /// agree.
    /// </summary>
    public const string AppId = "com.quillane.test";
    public const string DevSecret = "test-dev-secret";
    public const string SdkSecret = "test-sdk-secret";
    public const string IdentityKey = "0123456789abcdef0123456789abcdef";

    public ManualClock Clock { get; } = new();
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "quillane-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until start-up has run, as is the HTTP client below.
    /// </summary>
    public EmbeddedServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    /// <summary>
    /// Entries here win over the base settings with the same key.
    /// </summary>
    protected virtual IDictionary<string, string?> Settings => new Dictionary<string, string?>();

    /// <summary>
    /// Builds a new dictionary on each call, so a caller may change its copy without affecting
    /// other servers.
    /// </summary>
    public static Dictionary<string, string?> BaseSettings() => new()
    {
        ["Quillane:ApplicationId"] = AppId,
        ["Quillane:Authoriser:DevelopmentSecret"] = DevSecret,
        ["Quillane:AdRevenue:SdkSecret"] = SdkSecret,
        ["Quillane:IdentityCheck:AppKey"] = IdentityKey,
        ["Quillane:IdentityCheck:PackageName"] = AppId,
        ["Quillane:Authoriser:Development"] = "on",
        // the rate limits have tests of their own; elsewhere they would only get in the way of bursts
        ["Quillane:RateLimits:PerTokenPerSecond"] = "100000",
        ["Quillane:RateLimits:PerTokenBurst"] = "100000",
        ["Quillane:RateLimits:PerAddressPerSecond"] = "100000",
        ["Quillane:RateLimits:PerAddressBurst"] = "100000",
        // likewise the pace of adverts and red-envelope offers, which the economy tests check on a server of defaults
        ["Quillane:AdRevenue:MinSecondsBetweenAdverts"] = "0",
        ["Quillane:SceneRewards:0:MinSecondsBetween"] = "0",
    };

    public virtual Task InitializeAsync()
    {
        var settings = BaseSettings();
        foreach (var kv in Settings) settings[kv.Key] = kv.Value;
        return StartAsync(settings);
    }

    protected async Task StartAsync(Dictionary<string, string?> settings)
    {
        Server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = DataDirectory, Settings = settings, Clock = Clock });
        // Built after the server has started, because the base address is known only then.
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = Server.BaseUrl };
    }

    /// <summary>
    /// Random ids by default keep players on a shared server apart; pass them explicitly to act as
    /// the same player or device again.
    /// </summary>
    public GameClient NewClient(string? openId = null, string? device = null) =>
        new(Http, Clock, openId ?? "o" + Guid.NewGuid().ToString("N")[..12], device ?? "dev-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>A client that has logged in.</summary>
    public async Task<GameClient> LoggedInAsync()
    {
        var c = NewClient();
        var answer = await c.LoginAsync();
        Assert.Equal(6000, answer.Code);
        return c;
    }

    public virtual async Task DisposeAsync()
    {
        // The server is disposed before the folder is deleted because it holds files there; a
        // delete that still fails is ignored, leaving only a temporary folder behind.
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
