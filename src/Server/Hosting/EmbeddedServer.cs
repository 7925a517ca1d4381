using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quillane.Server.Hosting;

/// <summary>How to run a server inside another process.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder of the database file; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Settings that override the defaults, keyed like configuration ("Quillane:IndulgeStatus").</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The clock the server reads; the system clock when not given.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Seed of the draws players see (new nicknames, prizes); the secure generator when not given.</summary>
    public int? DrawSeed { get; init; }

    /// <summary>Where the server's logs go; nowhere when not given.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }
}

/// <summary>
/// The game server hosted inside another process, listening on a free port of 127.0.0.1.
/// Dispose it to stop the server and close its database.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private EmbeddedServer(WebApplication app, Uri baseUrl, string dataDirectory)
    {
        _app = app;
        BaseUrl = baseUrl;
        DataDirectory = dataDirectory;
    }

    /// <summary>The server's address, e.g. http://127.0.0.1:41234/; the game paths are relative to it.</summary>
    public Uri BaseUrl { get; }

    public string DataDirectory { get; }

    internal IServiceProvider Services => _app.Services;

    public static async Task<EmbeddedServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(dataDirectory);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = dataDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);

        var overrides = new Dictionary<string, string?>(options.Settings)
        {
            ["Quillane:DataDirectory"] = dataDirectory,
        };
        builder.Configuration.AddInMemoryCollection(overrides);
        if (options.Clock is not null) builder.Services.AddSingleton(options.Clock);
        if (options.DrawSeed is int seed) builder.Services.AddSingleton(new Endpoints.ServerDraws(seed));
        builder.AddQuillaneServer(ServerRole.Embedded);
        builder.WebHost.UseUrls("http://127.0.0.1:" + options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var app = builder.Build();
        try
        {
            app.MapQuillaneServer();
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, new Uri(address.TrimEnd('/')), dataDirectory);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
