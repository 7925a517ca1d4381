using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Quillane.Server.Storage;

namespace Quillane.Server.Auth;

/// <summary>Login tokens: random, handed out once, kept only as SHA-256 hashes.</summary>
public sealed class Sessions(IGameStore store, TimeProvider clock)
{
    // Short-lived cache of token lookups; a new login on this server drops the user's entries at once.
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(15);
    private readonly ConcurrentDictionary<string, (SessionRecord Session, DateTimeOffset Until)> _cache = new();

    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The live session of a token, or null when it is unknown or expired.</summary>
    public async Task<SessionRecord?> FindAsync(string token, CancellationToken ct)
    {
        var hash = Hash(token);
        var now = clock.GetUtcNow();
        if (_cache.TryGetValue(hash, out var hit) && hit.Until > now)
            return hit.Session.ExpiresAt > now ? hit.Session : null;

        var session = await store.FindSessionAsync(hash, ct);
        if (session is null || session.ExpiresAt <= now)
        {
            _cache.TryRemove(hash, out _);
            return null;
        }
        if (_cache.Count > 100_000) _cache.Clear();
        _cache[hash] = (session, now + CacheFor);
        return session;
    }

    public void Forget(long userId)
    {
        foreach (var entry in _cache)
            if (entry.Value.Session.UserId == userId) _cache.TryRemove(entry.Key, out _);
    }
}
