using Microsoft.Extensions.Logging;
using EngineLevel = Quillane.Engine.Diagnostics.LogLevel;
using Quillane.Engine.Net;
using Quillane.Engine.Storage;
using Quillane.Server.Hosting;
using EngineLog = Quillane.Engine.Diagnostics.Log;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quillane.Game;

/// <summary>
/// The one place where the game meets the game server's code. Without "--server URL" the game hosts the server
/// in-process on a free port of 127.0.0.1, with its database in the data folder, and talks to it like to any other;
/// with it, the game talks to that server. Everything else in the game knows the server only by its protocol.
/// </summary>
public static class GameServerHost
{
    public const string ServerOption = "--server";

    private static EmbeddedServer? s_server;

    static GameServerHost() => Quillane.Engine.Core.Runtime.ResetHooks += static () => GameTime = null;
    private static Task? s_starting;

    /// <summary>The game's own clock while the program runs with "--frames" or "--time-scale"; null on real time.</summary>
    public static GameTimeClock? GameTime { get; private set; }

    /// <summary>The data folder's file holding the game clock's last reading, so that the next accelerated run goes on from it.</summary>
    public const string GameTimeFile = "game-time.txt";

    /// <summary>
    /// From now on the embedded server, the request timestamps and the device keep the game's time: they start at the
    /// true time or the fixed calendar of a frame-counted run, or where an earlier accelerated run of this data folder
    /// left the clock, or at the newest time the server's database has recorded, whichever is latest (so that the
    /// server's records never lie ahead of its clock), and go on with the game's seconds. Only the embedded
    /// server: a standalone one keeps the system's time, and requests to it carry the true time.
    /// </summary>
    public static void FollowGameTime(string? externalUrl)
    {
        if (externalUrl != null) return;
        // A frame-counted run starts on its fixed calendar, so that it repeats; otherwise at the true time.
        bool fixedCalendar = Quillane.Engine.Time.WallClock.IsFixed;
        var start = fixedCalendar
            ? new DateTimeOffset(Quillane.Engine.Time.WallClock.DefaultStart.ToUniversalTime(), TimeSpan.Zero)
            : TimeProvider.System.GetUtcNow();
        string from = fixedCalendar ? "the run's fixed calendar" : "the true time";
        if (LastGameTime(Path.Combine(DataFolder.Path, GameTimeFile), from) is { } left && left > start)
            (start, from) = (left, "where the last accelerated run left it");
        // A folder played in real time, then run here: the server's pacing counts from its records, which must not
        // lie ahead of its clock.
        if (Quillane.Server.Storage.Sqlite.SqliteGameStore.NewestRecord(DataFolder.Path) is { } newest && newest > start)
            (start, from) = (newest, "the newest time the game server's database has recorded");
        GameTime = new GameTimeClock(start);
        EngineLog.Info($"The game server keeps the game's time (from {start:u}, {from}), not the wall's");
    }

    /// <summary>Written when "game-time.txt" holds no time: "The game clock's last reading in PATH …".</summary>
    public const string GameTimeUnreadableLog = "The game clock's last reading in ";

    // The reading an earlier accelerated run left, or null (none, or not a time: said, and the file left as it is).
    private static DateTimeOffset? LastGameTime(string path, string otherwise)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{GameTimeUnreadableLog}{path} cannot be read ({ex.Message}); the clock starts at {otherwise} or the game server's newest record, whichever is later");
            return null;
        }
        if (DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var left))
            return left;
        var shown = new System.Text.StringBuilder(Math.Min(text.Length, 40) + 1);
        foreach (char ch in text.Length > 40 ? text[..40] : text) shown.Append(char.IsControl(ch) ? '?' : ch);
        if (text.Length > 40) shown.Append('…');
        EngineLog.Warning($"{GameTimeUnreadableLog}{path} is not a time (\"{shown}\"); it is ignored and the clock starts at {otherwise} or the game server's newest record, whichever is later");
        return null;
    }

    /// <summary>The in-process server, or null when an external one is used or none could start.</summary>
    public static Uri? EmbeddedBaseUrl => s_server?.BaseUrl;

    /// <summary>
    /// Points <see cref="globalData.formalUrl"/> at the external server named by <paramref name="externalUrl"/>, or
    /// starts the embedded one when it is null. A server that cannot start is logged; the game then plays offline.
    /// </summary>
    public static void Start(string? externalUrl)
    {
        if (externalUrl != null)
        {
            if (!Uri.TryCreate(externalUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                EngineLog.Error($"{ServerOption} needs an http or https address, not \"{externalUrl}\"; playing offline");
                globalData.formalUrl = "";
                return;
            }
            globalData.formalUrl = externalUrl.TrimEnd('/');
            EngineLog.Info($"Using the game server at {globalData.formalUrl}");
            return;
        }
        try
        {
            // Before the first frame: nothing else runs yet, and the game cannot talk to anyone until its server is up.
            s_server = EmbeddedServer.StartAsync(Options()).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            CouldNotStart(ex);
            return;
        }
        globalData.formalUrl = s_server.BaseUrl.GetLeftPart(UriPartial.Authority);
        EngineLog.Info($"Game server hosted in-process at {globalData.formalUrl}, database in {s_server.DataDirectory}");
    }

    /// <summary>
    /// Like <see cref="Start"/>, but the embedded server starts on a worker so that the first frame does not wait for
    /// it. Its address is known at once (a free port taken now), and requests wait inside the transport until the
    /// server is up or has failed to start, so none fails because it is still starting.
    /// </summary>
    public static void StartInBackground(string? externalUrl)
    {
        if (externalUrl != null)
        {
            Start(externalUrl);
            return;
        }
        int port;
        try { port = FreeLoopbackPort(); }
        catch (System.Net.Sockets.SocketException)
        {
            Start(null);
            return;
        }
        globalData.formalUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var options = Options(port);
        var starting = Task.Run(() => StartOnWorker(options));
        s_starting = starting;
        Http.Transport = new AfterStart(Http.Transport, starting);
    }

    private static async Task StartOnWorker(EmbeddedServerOptions options)
    {
        EmbeddedServer server;
        try { server = await EmbeddedServer.StartAsync(options).ConfigureAwait(false); }
        catch (IOException) when (options.Port != 0)
        {
            // Someone took the port in between: any free one, and requests built for the old address retry.
            EngineLog.Warning($"Port {options.Port} was taken before the in-process game server bound it; using another");
            try { server = await EmbeddedServer.StartAsync(Options(0)).ConfigureAwait(false); }
            catch (Exception ex) { Failed(ex); return; }
        }
        catch (Exception ex) { Failed(ex); return; }
        s_server = server;
        globalData.formalUrl = server.BaseUrl.GetLeftPart(UriPartial.Authority);
        EngineLog.Info($"Game server hosted in-process at {globalData.formalUrl}, database in {server.DataDirectory}");

        static void Failed(Exception ex)
        {
            CouldNotStart(ex);
            globalData.formalUrl = "";
        }
    }

    /// <summary>The start of the line that names a damaged database of the in-process server and how to mend it.</summary>
    public const string DamagedDatabaseLog = "The game server's database ";

    private static void CouldNotStart(Exception ex)
    {
        if (ex is Quillane.Server.Storage.Sqlite.DatabaseUnreadableException damaged)
        {
            // What a player or an operator can do, with this data folder filled in: the server leaves the file as it is.
            var folder = System.IO.Path.GetDirectoryName(damaged.FilePath) ?? DataFolder.Path;
            EngineLog.Error($"{DamagedDatabaseLog}{damaged.FilePath} is damaged and cannot be read ({damaged.InnerException?.Message}); "
                + "the game plays offline: merges and their claims are kept on this device and nothing is paid until the database is mended, "
                + "and the file is left as it is. To mend it, quit the game and restore a backup: "
                + $"dotnet run --project src/Server -- restore BACKUP.db --Quillane:DataDirectory={folder} "
                + $"(the file is kept beside it; backups are made with \"-- backup FILE --Quillane:DataDirectory={folder}\" while the game runs)");
            return;
        }
        EngineLog.Error($"The in-process game server could not start ({ex.GetType().Name}: {ex.Message}); playing offline");
    }

    private static int FreeLoopbackPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try { return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port; }
        finally { listener.Stop(); }
    }

    /// <summary>Sends once the server's start has ended; the start never faults (a failure is logged and leaves the game offline).</summary>
    private sealed class AfterStart(IHttpTransport inner, Task started) : IHttpTransport
    {
        public ValueTask<HttpResult> SendAsync(HttpRequest request) => started.IsCompleted ? inner.SendAsync(request) : Later(request);

        private async ValueTask<HttpResult> Later(HttpRequest request)
        {
            await started.ConfigureAwait(false);
            return await inner.SendAsync(request).ConfigureAwait(false);
        }
    }

    /// <summary>Settings of the embedded server: the game's own identifiers and keys, so both sides agree.</summary>
    internal static EmbeddedServerOptions Options(int port = 0)
    {
        // A frame-counted run (fixed calendar clock) repeats exactly only if its server does: the server runs on the
        // run's clock, which the game's stamps then follow (see RequestClock), and draws what players see from the
        // run's seed. A run faster or slower than real time runs its server on the game's own time.
        bool repeat = Quillane.Engine.Time.WallClock.IsFixed;
        TimeProvider? clock = GameTime ?? (repeat ? Quillane.Engine.Time.WallClock.Provider : null);
        RequestClock.FollowsRun = clock != null;
        if (clock != null) RequestClock.RunClock = clock;
        return new()
        {
            Port = port,
            DataDirectory = DataFolder.Path,
            Settings = ServerSettings(),
            Clock = clock,
            DrawSeed = repeat ? Quillane.Engine.Mathematics.GameRandom.Seed : null,
            ConfigureLogging = static b => b.AddProvider(new EngineLogProvider()),
        };
    }

    private static Dictionary<string, string?> ServerSettings()
    {
        var settings = new Dictionary<string, string?>
        {
            // The simulated device SDK signs its login codes for this authoriser; switched on explicitly.
            ["Quillane:Authoriser:Development"] = "on",
            ["Quillane:Authoriser:DevelopmentSecret"] = Settings.Get(Settings.DevelopmentLoginSecret),
            // The simulated advert SDK signs its transactions with this key.
            ["Quillane:AdRevenue:SdkSecret"] = Settings.Get(Settings.AdSdkSecret),
            ["Quillane:ApplicationId"] = globalData.applicationId,
            ["Quillane:IdentityCheck:AppKey"] = globalData.identityAppKey,
            ["Quillane:IdentityCheck:PackageName"] = globalData.identityPackageName,
        };
        // "1" turns the real-name status on, so that the login asks for the real-name verification.
        var indulge = Settings.Get(Settings.IndulgeStatus);
        if (indulge.Length > 0) settings["Quillane:IndulgeStatus"] = indulge;
        return settings;
    }

    /// <summary>Stops the embedded server, if one runs.</summary>
    public static void Stop()
    {
        var starting = s_starting;
        s_starting = null;
        if (starting != null)
        {
            try { starting.GetAwaiter().GetResult(); }
            catch (Exception ex) { EngineLog.Warning($"Starting the in-process game server: {ex.Message}"); }
        }
        var server = s_server;
        s_server = null;
        if (server == null) return;
        try { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception ex) { EngineLog.Warning($"Stopping the in-process game server: {ex.Message}"); }
        if (GameTime is { } clock)
        {
            var path = Path.Combine(server.DataDirectory, GameTimeFile);
            try { File.WriteAllText(path, clock.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { EngineLog.Warning($"The game clock's reading could not be kept in {path}: {ex.Message}"); }
        }
    }

    /// <summary>Server log lines into the game's log: its own at information level, the framework's from warnings.</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName.StartsWith("Quillane", StringComparison.Ordinal) ? MsLogLevel.Information : MsLogLevel.Warning);
        public void Dispose() { }
    }

    private sealed class EngineLogger(MsLogLevel min) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= min && logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "Server: " + formatter(state, exception) + (exception != null ? " " + exception.Message : "");
            var level = logLevel switch
            {
                >= MsLogLevel.Error => EngineLevel.Error,
                MsLogLevel.Warning => EngineLevel.Warning,
                _ => EngineLevel.Info,
            };
            EngineLog.Write(level, text);
        }
    }
}
