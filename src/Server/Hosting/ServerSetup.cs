using System.Reflection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Quillane.Server.Auth;
using Quillane.Server.Endpoints;
using Quillane.Server.Protocol;
using Quillane.Server.Settings;
using Quillane.Server.Storage;
using Quillane.Server.Storage.Sqlite;

namespace Quillane.Server.Hosting;

/// <summary>
/// Who runs the server. The standalone server faces the network and refuses the built-in secrets
/// outside the Development environment; a program that embeds it for its own use may keep them.
/// </summary>
public enum ServerRole
{
    Standalone,
    Embedded,
}

public static class ServerSetup
{
    /// <summary>The secrets that ship with a known value, by setting name.</summary>
    internal static readonly string[] SecretSettings =
    [
        "Quillane:AdRevenue:SdkSecret",
        "Quillane:Authoriser:DevelopmentSecret",
        "Quillane:IdentityCheck:AppKey",
    ];

    /// <summary>The defaults shipped inside the assembly (the same file as appsettings.json).</summary>
    public static Stream DefaultSettings() =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream("Quillane.Server.appsettings.json")
        ?? throw new InvalidOperationException("default settings missing from the assembly");

    /// <summary>Registers everything the server needs. Sources added later (files, environment, command line) override the defaults.</summary>
    public static WebApplicationBuilder AddQuillaneServer(this WebApplicationBuilder builder, ServerRole role = ServerRole.Standalone)
    {
        var sources = builder.Configuration.Sources;
        var defaults = new ConfigurationBuilder().AddJsonStream(DefaultSettings()).Build();
        sources.Insert(0, new Microsoft.Extensions.Configuration.Memory.MemoryConfigurationSource
        {
            InitialData = defaults.AsEnumerable().Where(kv => kv.Value is not null),
        });

        var services = builder.Services;
        services.AddOptions<ServerSettings>()
            .Bind(builder.Configuration.GetSection(ServerSettings.SectionName))
            .ValidateOnStart();
        var guarded = role == ServerRole.Standalone && !builder.Environment.IsDevelopment();
        var defaultSecrets = SecretSettings.Where(name => builder.Configuration[name] == defaults[name]).ToArray();
        services.AddSingleton<IValidateOptions<ServerSettings>>(sp =>
            new SettingsReporter(sp.GetRequiredService<ILogger<SettingsReporter>>(), guarded ? defaultSecrets : [], guarded));

        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IGameStore>(sp =>
        {
            var settings = sp.GetRequiredService<IOptions<ServerSettings>>().Value;
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quillane.Server.Storage");
            var store = SqliteGameStore.Open(DataDirectory(sp), settings.OnCorruptDatabase == "moveAside", logger);
            logger.LogInformation("Database at {Path}", store.FilePath);
            return store;
        });
        services.TryAddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<IOptions<ServerSettings>>().Value;
            return new MemoryReplayGuard(TimeSpan.FromSeconds(settings.TimestampWindowSeconds), settings.ReplayCapacity);
        });
        services.TryAddSingleton<IReplayGuard>(sp => sp.GetRequiredService<MemoryReplayGuard>());
        services.TryAddSingleton<Sessions>();
        services.TryAddSingleton<IWeChatAuthoriser, DevelopmentAuthoriser>();
        services.TryAddSingleton(static _ => new Endpoints.ServerDraws());
        services.TryAddSingleton<GameContext>();
        services.TryAddSingleton<PublicAddress>();
        services.TryAddSingleton<RefusalLog>();
        services.AddHostedService<RefusalLogFlusher>();

        var limits = builder.Configuration.GetSection(ServerSettings.SectionName + ":RateLimits").Get<RateLimitSettings>() ?? new RateLimitSettings();
        services.AddRateLimiter(options => RateLimits.Configure(options, limits));

        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            var max = context.Configuration.GetValue<int?>($"{ServerSettings.SectionName}:MaxBodyBytes") ?? 262144;
            // a little above our own limit, so the gate sees the oversize body and answers with its code
            kestrel.Limits.MaxRequestBodySize = max + 1024;
            kestrel.AddServerHeader = false;
        });
        return builder;
    }

    /// <summary>The data folder: the setting, or "data" under the content root.</summary>
    public static string DataDirectory(IServiceProvider services)
    {
        var configured = services.GetRequiredService<IOptions<ServerSettings>>().Value.DataDirectory;
        return Path.GetFullPath(string.IsNullOrWhiteSpace(configured)
            ? Path.Combine(services.GetRequiredService<IHostEnvironment>().ContentRootPath, "data")
            : configured);
    }

    /// <summary>The pipeline and every route.</summary>
    public static WebApplication MapQuillaneServer(this WebApplication app)
    {
        // settings, the database and the replay guard now, so a bad file or setting shows at start-up rather than on the first request
        _ = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value;
        var dataDirectory = DataDirectory(app.Services);
        var databaseExisted = File.Exists(Path.Combine(dataDirectory, SqliteGameStore.FileName));
        _ = app.Services.GetRequiredService<IGameStore>();
        KeepReplayGuard(app, dataDirectory, databaseExisted);

        app.UseMiddleware<FailSafe>();
        app.UseRouting();
        app.UseMiddleware<RouteGate>();
        app.UseRateLimiter();
        app.UseMiddleware<ProtocolGate>();

        app.MapLogin();
        app.MapAccounts();
        app.MapUsers();
        app.MapRewards();
        app.MapProgress();
        app.MapIdentityCheck();
        app.MapMedia();
        // every other path and method, files included ("/favicon.ico", "/.env")
        app.MapFallback("{*path}", (HttpContext http, RefusalLog refusals) =>
        {
            refusals.Count(ResultCode.UnknownPath, http.Request.Path.Value);
            return Reply.Fail(ResultCode.UnknownPath);
        });
        return app;
    }

    /// <summary>Loads the replay guard's entries of the last run, sweeps it once a second, and saves it after the last request.</summary>
    private static void KeepReplayGuard(WebApplication app, string dataDirectory, bool databaseExisted)
    {
        var guard = app.Services.GetRequiredService<MemoryReplayGuard>();
        var clock = app.Services.GetRequiredService<TimeProvider>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillane.Server.ReplayGuard");
        ReplayGuardFile.Restore(guard, dataDirectory, databaseExisted, clock.GetUtcNow(), logger);
        var sweeper = new Timer(_ => guard.Sweep(clock.GetUtcNow()), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            sweeper.Dispose();
            ReplayGuardFile.Save(guard, dataDirectory, clock.GetUtcNow(), logger);
        });
    }

    /// <summary>Logs every settings problem by name before start-up stops on them.</summary>
    private sealed class SettingsReporter(ILogger<SettingsReporter> logger, string[] defaultSecrets, bool standalone) : IValidateOptions<ServerSettings>
    {
        public ValidateOptionsResult Validate(string? name, ServerSettings options)
        {
            var problems = options.Validate().ToList();
            foreach (var secret in defaultSecrets)
                problems.Add($"{secret} still has its built-in default, which is public; set your own value " +
                    $"(for example the environment variable {secret.Replace(":", "__")}), or run in the Development environment");
            if (standalone && options.PublicBaseUrl.Length == 0)
                problems.Add("Quillane:PublicBaseUrl is not set: give the address clients reach this server at (for example https://game.example.com)");
            foreach (var p in problems) logger.LogCritical("Setting problem: {Problem}", p);
            return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
        }
    }
}
