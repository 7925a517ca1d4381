using System.Buffers.Binary;

namespace Quillane.Server.Auth;

public enum ReplayCheck
{
    Accepted,
    /// <summary>The same (user, timestamp, nonce) was accepted before.</summary>
    Replayed,
    /// <summary>The guard holds as many requests as it may; the request is refused, never let through unchecked.</summary>
    Full,
}

/// <summary>
/// Remembers (user, timestamp, nonce) of accepted requests for the timestamp window. The timestamp is
/// part of the key because the client draws its nonce from only 800,000 values: two honest requests
/// of one player share a nonce within five minutes quite often, but almost never within one second.
/// Kept in memory; servers behind a load balancer need a shared implementation.
/// </summary>
public interface IReplayGuard
{
    ReplayCheck TryAccept(long userId, long timestamp, int nonce, DateTimeOffset now);
}

/// <summary>
/// The in-memory guard, bounded by design: one bucket per second of request timestamp, in a ring that
/// spans the window, so a second that leaves the window is dropped as a whole (no scan of the rest) and
/// its arrays are reused for a second entering it. An entry is one 64-bit word, user id and nonce
/// packed; each bucket is split into shards with their own locks, so clearing one never holds up
/// requests of another. A fixed capacity caps the memory: beyond it requests are refused.
/// </summary>
public sealed class MemoryReplayGuard : IReplayGuard
{
    /// <summary>Nonces are decimal numbers of up to eight digits (the client's have six), so they fit 27 bits.</summary>
    public const int MaxNonce = 99_999_999;
    private const int NonceBits = 27;
    private const int Shards = 32;

    private readonly long _window;
    private readonly long _capacity;
    private readonly Bucket[] _ring;
    private long _count;
    private long _refuseThrough = long.MinValue;

    public MemoryReplayGuard(TimeSpan window, long capacity)
    {
        _window = Math.Max(1, (long)window.TotalSeconds);
        _capacity = capacity;
        _ring = new Bucket[2 * _window + 2];
        for (var i = 0; i < _ring.Length; i++) _ring[i] = new Bucket();
    }

    /// <summary>Entries held now (for the load test and the tests).</summary>
    public long Count => Interlocked.Read(ref _count);

    private long _longestSweepHoldTicks;

    /// <summary>The longest a sweep has held one shard's lock, in stopwatch ticks: what a request can wait on it at worst.</summary>
    public long TakeLongestSweepHold() => Interlocked.Exchange(ref _longestSweepHoldTicks, 0);

    /// <summary>
    /// After an unclean stop the accepted requests of the previous run are unknown: refuse every
    /// timestamp up to and including this second, since any of them may have been accepted before.
    /// </summary>
    public void RefuseThrough(long second) => _refuseThrough = second;

    public static bool TryParseNonce(string text, out int nonce)
    {
        nonce = 0;
        if (text.Length is 0 or > 8) return false;
        foreach (var ch in text)
        {
            if (!char.IsAsciiDigit(ch)) return false;
            nonce = nonce * 10 + (ch - '0');
        }
        return true;
    }

    public ReplayCheck TryAccept(long userId, long timestamp, int nonce, DateTimeOffset now)
    {
        var nowSec = now.ToUnixTimeSeconds();
        // the gate refuses timestamps outside the window before asking; this keeps the ring sound regardless
        if (timestamp < nowSec - _window || timestamp > nowSec + _window || timestamp <= _refuseThrough) return ReplayCheck.Replayed;
        if (userId <= 0 || userId >= 1L << (63 - NonceBits) || (uint)nonce > MaxNonce) return ReplayCheck.Replayed;

        var bucket = _ring[Slot(timestamp)];
        var key = (userId << NonceBits) | (uint)nonce;
        var shard = bucket.Shards[(int)((ulong)(userId * -7046029254386353131L) >> 59)];
        lock (shard)
        {
            if (shard.Second != timestamp)
            {
                // the slot still holds a second that has left the window (the sweep is behind): reuse it now
                if (shard.Second > timestamp) return ReplayCheck.Replayed;
                Interlocked.Add(ref _count, -shard.Clear());
                shard.Second = timestamp;
            }
            if (shard.Contains(key)) return ReplayCheck.Replayed;
            if (Interlocked.Increment(ref _count) > _capacity)
            {
                Interlocked.Decrement(ref _count);
                return ReplayCheck.Full;
            }
            shard.Add(key);
            return ReplayCheck.Accepted;
        }
    }

    /// <summary>Drops the seconds that have left the window, one shard at a time. Called about once a second.</summary>
    public void Sweep(DateTimeOffset now)
    {
        var oldest = now.ToUnixTimeSeconds() - _window;
        foreach (var bucket in _ring)
        {
            foreach (var shard in bucket.Shards)
            {
                if (Volatile.Read(ref shard.Second) >= oldest) continue;
                lock (shard)
                {
                    if (shard.Second >= oldest || shard.Used == 0) continue;
                    var began = System.Diagnostics.Stopwatch.GetTimestamp();
                    Interlocked.Add(ref _count, -shard.Clear());
                    var held = System.Diagnostics.Stopwatch.GetTimestamp() - began;
                    if (held > Volatile.Read(ref _longestSweepHoldTicks)) Volatile.Write(ref _longestSweepHoldTicks, held);
                }
            }
        }
    }

    private int Slot(long second) => (int)(((second % _ring.Length) + _ring.Length) % _ring.Length);

    /// <summary>Writes the live entries, so a restart refuses what this run accepted.</summary>
    public void Save(Stream stream, DateTimeOffset now)
    {
        var oldest = now.ToUnixTimeSeconds() - _window;
        Span<byte> word = stackalloc byte[8];
        stream.Write("QRG1"u8);
        foreach (var bucket in _ring)
        {
            foreach (var shard in bucket.Shards)
            {
                lock (shard)
                {
                    if (shard.Second < oldest || shard.Used == 0) continue;
                    BinaryPrimitives.WriteInt64LittleEndian(word, shard.Second);
                    stream.Write(word);
                    BinaryPrimitives.WriteInt64LittleEndian(word, shard.Used);
                    stream.Write(word);
                    foreach (var key in shard.Keys)
                    {
                        if (key == 0) continue;
                        BinaryPrimitives.WriteInt64LittleEndian(word, key);
                        stream.Write(word);
                    }
                }
            }
        }
    }

    /// <summary>Reads what <see cref="Save"/> wrote; false (and nothing loaded) when the file is not one of ours.</summary>
    public bool Load(Stream stream, DateTimeOffset now)
    {
        var nowSec = now.ToUnixTimeSeconds();
        Span<byte> word = stackalloc byte[8];
        if (stream.ReadAtLeast(word[..4], 4, false) != 4 || !word[..4].SequenceEqual("QRG1"u8)) return false;
        while (stream.ReadAtLeast(word, 8, false) == 8)
        {
            var second = BinaryPrimitives.ReadInt64LittleEndian(word);
            if (stream.ReadAtLeast(word, 8, false) != 8) return false;
            var count = BinaryPrimitives.ReadInt64LittleEndian(word);
            if (count < 0 || count > _capacity) return false;
            var live = second >= nowSec - _window && second <= nowSec + _window;
            for (long i = 0; i < count; i++)
            {
                if (stream.ReadAtLeast(word, 8, false) != 8) return false;
                if (!live) continue;
                var key = BinaryPrimitives.ReadInt64LittleEndian(word);
                TryAccept(key >> NonceBits, second, (int)(key & ((1L << NonceBits) - 1)), now);
            }
        }
        return true;
    }

    private sealed class Bucket
    {
        public readonly Shard[] Shards = CreateShards();

        private static Shard[] CreateShards()
        {
            var shards = new Shard[MemoryReplayGuard.Shards];
            for (var i = 0; i < shards.Length; i++) shards[i] = new Shard();
            return shards;
        }
    }

    /// <summary>An open-addressing set of non-zero 64-bit keys for one second; its array is kept for reuse.</summary>
    private sealed class Shard
    {
        private const int MinSize = 16;
        public long Second = long.MinValue;
        public long[] Keys = new long[MinSize];
        public int Used;

        public bool Contains(long key)
        {
            var mask = Keys.Length - 1;
            for (var i = Hash(key) & mask; ; i = (i + 1) & mask)
            {
                var k = Keys[i];
                if (k == key) return true;
                if (k == 0) return false;
            }
        }

        public void Add(long key)
        {
            if ((Used + 1) * 4 > Keys.Length * 3) Grow();
            Insert(Keys, key);
            Used++;
        }

        /// <summary>
        /// Empties the set and answers how many entries it held. A grown array is given back rather than
        /// kept for the next second this slot holds, so memory follows the entries in the window, not
        /// the busiest second each slot ever saw.
        /// </summary>
        public int Clear()
        {
            var had = Used;
            if (Keys.Length > MinSize * 4) Keys = new long[MinSize];
            else if (Used > 0) Array.Clear(Keys);
            Used = 0;
            return had;
        }

        private void Grow()
        {
            var bigger = new long[Keys.Length * 2];
            foreach (var k in Keys)
                if (k != 0) Insert(bigger, k);
            Keys = bigger;
        }

        private static void Insert(long[] keys, long key)
        {
            var mask = keys.Length - 1;
            var i = Hash(key) & mask;
            while (keys[i] != 0) i = (i + 1) & mask;
            keys[i] = key;
        }

        private static int Hash(long key) => (int)((ulong)(key * -7046029254386353131L) >> 33);
    }
}
