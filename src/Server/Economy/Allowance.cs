namespace Quillane.Server.Economy;

/// <summary>
/// A budget that fills with play time and is spent by rewards, kept as a single instant per player:
/// the budget at <c>now</c> is (now - mark) x rate, up to a cap. A faster stretch or a late claim still
/// pays out of what the time before it allowed; idle hours bank no more than the cap.
/// </summary>
public static class Allowance
{
    /// <summary>The new mark when <paramref name="amount"/> fits the budget; null when it does not (nothing is spent).</summary>
    public static DateTimeOffset? Spend(DateTimeOffset mark, DateTimeOffset now, decimal perSecond, decimal cap, decimal amount)
    {
        if (perSecond <= 0) return null;
        var elapsed = (decimal)Math.Max(0, (now - mark).Ticks) / TimeSpan.TicksPerSecond;
        var budget = Math.Min(cap, elapsed * perSecond);
        // a millionth of a unit of slack, so a budget built from whole ticks is not short by rounding
        if (budget < amount - 0.000001m) return null;
        budget = Math.Max(budget, amount);
        var left = budget - amount;
        return now - TimeSpan.FromTicks((long)(left / perSecond * TimeSpan.TicksPerSecond));
    }

    /// <summary>The mark of a budget that holds <paramref name="amount"/> at <paramref name="at"/>.</summary>
    public static DateTimeOffset HoldingAt(DateTimeOffset at, decimal perSecond, decimal amount) =>
        perSecond <= 0 ? at : at - TimeSpan.FromTicks((long)Math.Ceiling(amount / perSecond * TimeSpan.TicksPerSecond));

    /// <summary>A mark whose budget is full (a player who has not used this reward yet).</summary>
    public static DateTimeOffset Full(DateTimeOffset now, decimal perSecond, decimal cap) => HoldingAt(now, perSecond, cap);
}
