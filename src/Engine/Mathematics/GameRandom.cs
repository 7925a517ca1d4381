using Quillane.Engine.Core;

namespace Quillane.Engine.Mathematics;

/// <summary>
/// The one random source of the game. Every draw (the next candy, a sound's variant, a ticker line, a colour) comes
/// from here, so a run started with the same seed and the same inputs draws the same numbers: the host seeds it from
/// "--seed N" (a fixed <see cref="DefaultSeed"/> under "--frames"), and an engine reset puts it back to
/// <see cref="DefaultSeed"/>, so every test starts from the same sequence.
/// </summary>
public static class GameRandom
{
    /// <summary>The seed of a fresh engine and of "--frames" runs without "--seed".</summary>
    public const int DefaultSeed = 20261224;

    private static Random s_random = new(DefaultSeed);

    static GameRandom() => Runtime.ResetHooks += static () => Reseed(DefaultSeed);

    /// <summary>The seed of the current sequence.</summary>
    public static int Seed { get; private set; } = DefaultSeed;

    /// <summary>
    /// The generator itself, for code that needs a <see cref="Random"/>. It is replaced by <see cref="Reseed"/>, so
    /// read it at each draw rather than keeping it.
    /// </summary>
    public static Random Source => s_random;

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public static void Reseed(int seed)
    {
        Seed = seed;
        s_random = new Random(seed);
    }

    /// <summary>Uniform in [0, <paramref name="maxExclusive"/>); 0 when the range is empty.</summary>
    public static int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : s_random.Next(maxExclusive);

    /// <summary>Uniform in [<paramref name="min"/>, <paramref name="maxExclusive"/>); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : s_random.Next(min, maxExclusive);

    /// <summary>Uniform in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>Uniform in [0, 1).</summary>
    public static double NextDouble() => s_random.NextDouble();

    /// <summary>Uniform in [0, 1) as a float.</summary>
    public static float Value => (float)s_random.NextDouble();
}
