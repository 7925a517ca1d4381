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

public static class ServerSetup
{
    /// <summary>The defaults shipped inside the assembly (the same file as appsettings.json).</summary>
    public static Stream DefaultSettings() =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream("Quillane.Server.appsettings.json")
        ?? throw new InvalidOperationException("default settings missing from the assembly");

    /// <summary>Registers everything the server needs. Sources added later (files, environment, command line) override the defaults.</summary>
    public static WebApplicationBuilder AddQuillaneServer(this WebApplicationBuilder builder)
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
        services.AddSingleton<IValidateOptions<ServerSettings>, SettingsReporter>();

        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton<IGameStore>(sp =>
        {
            var settings = sp.GetRequiredService<IOptions<ServerSettings>>().Value;
            var env = sp.GetRequiredService<IHostEnvironment>();
            var dir = string.IsNullOrWhiteSpace(settings.DataDirectory) ? Path.Combine(env.ContentRootPath, "data") : settings.DataDirectory;
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quillane.Server.Storage");
            var store = SqliteGameStore.Open(dir, settings.OnCorruptDatabase != "fail", logger);
            logger.LogInformation("Database at {Path}", store.FilePath);
            return store;
        });
        services.TryAddSingleton<IReplayGuard>(sp =>
            new MemoryReplayGuard(TimeSpan.FromSeconds(sp.GetRequiredService<IOptions<ServerSettings>>().Value.TimestampWindowSeconds)));
        services.TryAddSingleton<Sessions>();
        services.TryAddSingleton<IWeChatAuthoriser, DevelopmentAuthoriser>();
        services.TryAddSingleton<GameContext>();

        builder.WebHost.ConfigureKestrel((context, kestrel) =>
        {
            var max = context.Configuration.GetValue<int?>($"{ServerSettings.SectionName}:MaxBodyBytes") ?? 262144;
            // a little above our own limit, so the gate sees the oversize body and answers with its code
            kestrel.Limits.MaxRequestBodySize = max + 1024;
            kestrel.AddServerHeader = false;
        });
        return builder;
    }

    /// <summary>The pipeline and every route.</summary>
    public static WebApplication MapQuillaneServer(this WebApplication app)
    {
        // open the database now, so a bad file or setting shows at start-up rather than on the first request
        _ = app.Services.GetRequiredService<IGameStore>();

        app.UseMiddleware<FailSafe>();
        app.UseRouting();
        app.UseMiddleware<ProtocolGate>();

        app.MapLogin();
        app.MapAccounts();
        app.MapUsers();
        app.MapRewards();
        app.MapProgress();
        app.MapIdentityCheck();
        app.MapMedia();
        app.MapFallback(() => Reply.Fail(ResultCode.UnknownPath));
        return app;
    }

    /// <summary>Logs every settings problem by name before start-up stops on them.</summary>
    private sealed class SettingsReporter(ILogger<SettingsReporter> logger) : IValidateOptions<ServerSettings>
    {
        public ValidateOptionsResult Validate(string? name, ServerSettings options)
        {
            var problems = options.Validate();
            foreach (var p in problems) logger.LogCritical("Setting problem: {Problem}", p);
            return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
        }
    }
}
