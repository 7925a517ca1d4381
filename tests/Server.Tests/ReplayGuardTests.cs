/*
 * Tests MemoryReplayGuard directly, without a server. TryAccept takes the user, the request's
 * second, its nonce and the current time, and answers Accepted, Replayed or Full; sweeping, saving
 * and loading drop entries by the time they are handed. Time is always an argument, so the tests
 * step it freely around the fixed moment T.
 */
using Quillane.Server.Auth;

namespace Quillane.Server.Tests;

public sealed class ReplayGuardTests
{
    private static readonly DateTimeOffset T = new(2026, 6, 1, 4, 0, 0, TimeSpan.Zero);
    private static long S(DateTimeOffset t) => t.ToUnixTimeSeconds();

    [Fact]
    public void A_request_is_accepted_once_per_user_second_and_nonce()
    {
        var guard = new MemoryReplayGuard(TimeSpan.FromSeconds(300), 100);
        Assert.Equal(ReplayCheck.Accepted, guard.TryAccept(7, S(T), 123456, T));
        Assert.Equal(ReplayCheck.Replayed, guard.TryAccept(7, S(T), 123456, T.AddSeconds(100)));
        Assert.Equal(ReplayCheck.Accepted, guard.TryAccept(7, S(T) + 1, 123456, T));
        Assert.Equal(ReplayCheck.Accepted, guard.TryAccept(8, S(T), 123456, T));
        Assert.Equal(ReplayCheck.Accepted, guard.TryAccept(7, S(T), 99_999_999, T));
        Assert.Equal(ReplayCheck.Accepted, guard.TryAccept(7, S(T), 0, T));
        // The first entry and its four variations are held; the refused replay added nothing.
        Assert.Equal(4 + 1, guard.Count);
    }

    [Fact]
    public void The_guard_is_bounded_and_gives_back_seconds_that_leave_the_window()
    {
        var guard = new MemoryReplayGuard(TimeSpan.FromSeconds(300), 1000);
        for (var i = 0; i < 1000; i++) Assert.Equal(ReplayCheck.Accepted, guard.TryAccept(1 + i % 50, S(T) + i % 7, 100000 + i, T));
        Assert.Equal(ReplayCheck.Full, guard.TryAccept(99, S(T), 1, T));
        // This is the entry of i = 0. Even a full guard must recognise it as a replay instead of
        // answering Full.
        Assert.Equal(ReplayCheck.Replayed, guard.TryAccept(1, S(T), 100000, T));
        Assert.Equal(1000, guard.Count);

        // An entry goes once its second is more than 300 s old. At T + 303 those of T to T + 2 are
        // gone, while T + 3 is exactly 300 s old and stays, which leaves 571 of 1000.
        var later = T.AddSeconds(303);
        guard.Sweep(later);
        Assert.Equal(Enumerable.Range(0, 1000).Count(i => i % 7 >= 3), guard.Count);
        guard.Sweep(T.AddSeconds(310));
        Assert.Equal(0, guard.Count);
        // the ring's slots are reused for new seconds
        Assert.Equal(ReplayCheck.Accepted, guard.TryAccept(1, S(T) + 310, 100000, T.AddSeconds(310)));
    }

    [Fact]
    public void Timestamps_outside_the_window_or_before_an_unclean_start_are_refused()
    {
        var guard = new MemoryReplayGuard(TimeSpan.FromSeconds(300), 100);
        Assert.Equal(ReplayCheck.Replayed, guard.TryAccept(1, S(T) - 301, 1, T));
        Assert.Equal(ReplayCheck.Replayed, guard.TryAccept(1, S(T) + 301, 1, T));
        // The bound is inclusive: T itself is refused and T + 1 is accepted. T - 5 lies inside the
        // window, so only this call explains its refusal.
        guard.RefuseThrough(S(T));
        Assert.Equal(ReplayCheck.Replayed, guard.TryAccept(1, S(T) - 5, 2, T));
        Assert.Equal(ReplayCheck.Replayed, guard.TryAccept(1, S(T), 2, T));
        Assert.Equal(ReplayCheck.Accepted, guard.TryAccept(1, S(T) + 1, 2, T.AddSeconds(1)));
    }

    [Fact]
    public void Saved_entries_are_refused_by_the_next_guard_and_expired_ones_are_left_behind()
    {
        var guard = new MemoryReplayGuard(TimeSpan.FromSeconds(300), 100);
        // At the load, 150 s after T, this entry is 350 s old and is dropped; the other two are
        // 150 s and 50 s old and stay.
        guard.TryAccept(1, S(T) - 200, 111111, T);
        guard.TryAccept(2, S(T), 222222, T);
        guard.TryAccept(3, S(T) + 100, 333333, T);
        using var file = new MemoryStream();
        guard.Save(file, T);

        var next = new MemoryReplayGuard(TimeSpan.FromSeconds(300), 100);
        // Saving leaves the stream at its end, so it must be rewound before loading.
        file.Position = 0;
        var later = T.AddSeconds(150);
        Assert.True(next.Load(file, later));
        Assert.Equal(2, next.Count);
        Assert.Equal(ReplayCheck.Replayed, next.TryAccept(2, S(T), 222222, later));
        Assert.Equal(ReplayCheck.Replayed, next.TryAccept(3, S(T) + 100, 333333, later));

        // Foreign content is reported by false, not by an exception.
        Assert.False(new MemoryReplayGuard(TimeSpan.FromSeconds(300), 100).Load(new MemoryStream("not ours"u8.ToArray()), T));
    }

    /// <summary>
    /// The last sample uses full-width digits, which char.IsDigit would accept; only ASCII digits
    /// may pass.
    /// </summary>
    [Theory]
    [InlineData("123456", true)]
    [InlineData("0", true)]
    [InlineData("99999999", true)]
    [InlineData("100000000", false)]
    [InlineData("", false)]
    [InlineData("12a456", false)]
    [InlineData("-12345", false)]
    [InlineData("１２３", false)]
    public void Nonces_are_decimal_numbers_of_up_to_eight_digits(string text, bool ok) =>
        Assert.Equal(ok, MemoryReplayGuard.TryParseNonce(text, out _));
}
