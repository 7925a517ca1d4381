using Microsoft.Extensions.Options;
using Quillane.Server.Economy;
using Quillane.Server.Settings;
using Quillane.Server.Storage;

namespace Quillane.Server.Endpoints;

/// <summary>What the handlers share: settings, storage, the gears and a logger.</summary>
public sealed class GameContext(IOptions<ServerSettings> options, IGameStore store, Hosting.PublicAddress address, ServerDraws draws, Protocol.RefusalLog refusals, ILogger<GameContext> logger)
{
    public ServerSettings Settings { get; } = options.Value;
    public IGameStore Store { get; } = store;
    public Gears Gears { get; } = new(options.Value);
    public ILogger Log { get; } = logger;

    /// <summary>Summary lines of refused requests, by reason (a refusal is never logged one by one).</summary>
    public Protocol.RefusalLog Refusals { get; } = refusals;

    /// <summary>The draws players see the results of (nicknames, prizes).</summary>
    public ServerDraws Draws { get; } = draws;

    public string Today(DateTimeOffset now) => Settings.DayOf(now);

    public string LocalTime(DateTimeOffset t, string format) =>
        t.ToOffset(Settings.DayOffset).ToString(format, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Absolute address of a file this server serves, built from its public address (never the request's Host header).</summary>
    public string Url(string path) => address.Url(path);
}
