using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Quillane.Server.Settings;

namespace Quillane.Server.Protocol;

/// <summary>
/// Counts refused requests by reason and logs a summary line per reason at most every
/// <see cref="ServerSettings.RefusalLogSeconds"/>: a flood of bad requests must not become a flood of log lines.
/// </summary>
public sealed class RefusalLog(IOptions<ServerSettings> options, TimeProvider clock, ILogger<RefusalLog> logger) : IDisposable
{
    private readonly ConcurrentDictionary<string, Reason> _reasons = new();
    private readonly long _intervalTicks = TimeSpan.FromSeconds(Math.Max(1, options.Value.RefusalLogSeconds)).Ticks;

    private sealed class Reason(string name, long startTicks)
    {
        public readonly string Name = name;
        public long Count;
        public long SinceTicks = startTicks;
        public string LastPath = "";
    }

    public void Count(ResultCode code, string? path) => Count(code.ToString(), (int)code, path);

    /// <summary>Counts one refusal; logs the reason's summary when its interval has passed.</summary>
    public void Count(string reason, int code, string? path)
    {
        var key = code == 0 ? reason : reason + " (" + code + ")";
        // bounded: the reasons are our own codes and names, never text from the request
        var r = _reasons.GetOrAdd(key, static (k, t) => new Reason(k, t), clock.GetUtcNow().UtcTicks);
        Interlocked.Increment(ref r.Count);
        r.LastPath = path is { Length: <= 64 } ? path : path?[..64] ?? "";
        Flush(r, force: false);
    }

    /// <summary>Logs every reason whose interval has passed (or all of them when forced).</summary>
    public void FlushAll(bool force)
    {
        foreach (var r in _reasons.Values) Flush(r, force);
    }

    private void Flush(Reason r, bool force)
    {
        var now = clock.GetUtcNow().UtcTicks;
        var since = Interlocked.Read(ref r.SinceTicks);
        if (!force && now - since < _intervalTicks) return;
        // one thread wins the interval; the others go on counting into the next one
        if (Interlocked.CompareExchange(ref r.SinceTicks, now, since) != since) return;
        var count = Interlocked.Exchange(ref r.Count, 0);
        if (count == 0) return;
        var seconds = Math.Max(0, (now - since) / (double)TimeSpan.TicksPerSecond);
        logger.LogInformation("Refused {Count} requests in {Seconds:0.#} s: {Reason}, last on {Path}", count, seconds, r.Name, r.LastPath);
    }

    public void Dispose() => FlushAll(force: true);
}

/// <summary>Logs the counts that are left once traffic stops, without waiting for the next refusal.</summary>
public sealed class RefusalLogFlusher(RefusalLog log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) log.FlushAll(force: false);
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }
}
