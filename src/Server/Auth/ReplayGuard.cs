using System.Collections.Concurrent;

namespace Quillane.Server.Auth;

/// <summary>
/// Remembers (user, timestamp, nonce) of accepted requests for the timestamp window. The timestamp is
/// part of the key because the client draws its nonce from only 800,000 values: two honest requests
/// of one player share a nonce within five minutes quite often, but almost never within one second.
/// Kept in memory; servers behind a load balancer need a shared implementation.
/// </summary>
public interface IReplayGuard
{
    /// <summary>True when the request was not seen before (and is now remembered).</summary>
    bool TryAccept(long userId, long timestamp, string nonce, DateTimeOffset now);
}

public sealed class MemoryReplayGuard(TimeSpan window) : IReplayGuard
{
    private readonly ConcurrentDictionary<(long User, long Ts, string Nonce), long> _seen = new();
    private long _nextSweep;

    public bool TryAccept(long userId, long timestamp, string nonce, DateTimeOffset now)
    {
        var nowSec = now.ToUnixTimeSeconds();
        var next = Interlocked.Read(ref _nextSweep);
        if (nowSec >= next && Interlocked.CompareExchange(ref _nextSweep, nowSec + 10, next) == next)
        {
            var oldest = nowSec - (long)window.TotalSeconds - 1;
            foreach (var key in _seen.Keys)
                if (key.Ts < oldest) _seen.TryRemove(key, out _);
        }
        return _seen.TryAdd((userId, timestamp, nonce), timestamp);
    }
}
