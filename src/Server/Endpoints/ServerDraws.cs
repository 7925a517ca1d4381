using System.Security.Cryptography;

namespace Quillane.Server.Endpoints;

/// <summary>
/// The chance draws whose results players see: a new player's nickname, a turntable prize. The secure generator by
/// default; a host that must repeat a run exactly (the game's frame-counted runs) gives a seed. Secrets (tokens,
/// signing keys) never come from here.
/// </summary>
public sealed class ServerDraws
{
    private readonly Random? _seeded;
    private readonly Lock _lock = new();

    /// <summary>Draws from the secure generator.</summary>
    public ServerDraws() { }

    /// <summary>Draws from a generator seeded with <paramref name="seed"/>.</summary>
    public ServerDraws(int seed) => _seeded = new Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Next(int min, int maxExclusive)
    {
        if (_seeded is null) return RandomNumberGenerator.GetInt32(min, maxExclusive);
        lock (_lock) return _seeded.Next(min, maxExclusive);
    }
}
