using System.Globalization;
using System.Text.RegularExpressions;
using Kestrany;

namespace Quillane.Game.Tests.Host;

/// <summary>The server's books for the one player of a data folder, read from the database the game hosted there.</summary>
internal sealed record Ledger(long CashBalance, long RedBalance, long CashLedger, long RedLedger, long MergeCash, int Players, int CashWithdrawals, int RedWithdrawals, long RedEarned)
{
    public static Ledger Read(string dbPath)
    {
        Assert.True(File.Exists(dbPath), $"no database at {dbPath}");
        using var db = ServerDatabase.OpenReadOnly(dbPath);
        long Scalar(string sql) => db.Scalar(sql);
        return new Ledger(
            Scalar("SELECT COALESCE(SUM(balance), 0) FROM accounts WHERE account = 0"),
            Scalar("SELECT COALESCE(SUM(balance), 0) FROM accounts WHERE account = 1"),
            Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account = 0"),
            Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account = 1"),
            Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE kind = 'clear'"),
            (int)Scalar("SELECT COUNT(*) FROM users"),
            (int)Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'withdraw' AND account = 0"),
            (int)Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'withdraw' AND account = 1"),
            Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account = 1 AND delta > 0"));
    }
}

/// <summary>What the bot's closing lines say the player sees, and the claims the run kept (by what they pay for).</summary>
internal sealed record Closing(long CashCoins, decimal RedYuan, decimal PendingYuan, decimal UnclaimedYuan, int MergesRewarded,
    decimal KeptForMerges, decimal KeptInAll)
{
    private static readonly Regex s_balances = new(
        Regex.Escape(BoardAutoplay.BalancesLog) + @"cash (-?\d+) coins, red envelope ([\d.]+) yuan, claims not yet paid ([\d.]+) yuan in \d+, merge cash not yet claimed ([\d.]+) yuan, merges rewarded (\d+)");

    private static readonly Regex s_kept = new(Regex.Escape(ClearRewardClaims.KeptLog) + @"([\d.]+) yuan of (.+)$", RegexOptions.Multiline);

    /// <summary>All merge cash not yet paid: the claims waiting and the running sum.</summary>
    public decimal UnpaidYuan => PendingYuan + UnclaimedYuan;

    public static Closing Read(string log)
    {
        var m = s_balances.Match(log);
        Assert.True(m.Success, "the run logged no closing balances");
        var c = CultureInfo.InvariantCulture;
        decimal merges = 0, all = 0;
        foreach (Match k in s_kept.Matches(log))
        {
            var y = decimal.Parse(k.Groups[1].Value, c);
            all += y;
            if (k.Groups[2].Value.TrimEnd('\r') == ClearRewardClaims.MergeCash) merges += y;
        }
        return new Closing(long.Parse(m.Groups[1].Value, c), decimal.Parse(m.Groups[2].Value, c), decimal.Parse(m.Groups[3].Value, c),
            decimal.Parse(m.Groups[4].Value, c), int.Parse(m.Groups[5].Value, c), merges, all);
    }

    /// <summary>The merge cash a player earns over <paramref name="merges"/> rewarded merges.</summary>
    public static decimal Earned(int merges)
    {
        decimal sum = 0;
        for (int i = 0; i < merges; i++) sum += (decimal)UIView.GameMainView.SingleReward(i).reward;
        return Math.Round(sum, 2);
    }
}

/// <summary>The checks every long run ends with: nothing crashed, nothing unexplained in the log, and no money lost.</summary>
internal static class RunChecks
{
    // Error-level lines the game writes as its own diagnostics (most are Chinese; these are the rest).
    private static readonly Regex s_diagnostic = new(
        @"\p{IsCJKUnifiedIdeographs}|^(\?+|SDK:|Device ID: |FirstLogOn=|GdtchannelName:|GearCoinsV2ShowRatio=|LoadData\.SaveUserContent1=|UserData\.inst\.|channelName: |content\.content1=|ecpm: |float\.Parse\(|groupId: |placId: |sign: |transId: |HttpPostQueueGet:|RealName===|apiUrl =)");

    private static readonly Regex s_sceneReward = new(@"Print:HttpPostQueueGet:\S*/scene/reward\?\S*:\{""code"":6000,.*""amount"":""(\d+)""");

    private static long SceneRewardsAfterLastCashRead(string log)
    {
        long sum = 0;
        foreach (var line in log.Split('\n'))
        {
            if (line.Contains("Print:HttpPostQueueGet:", StringComparison.Ordinal) && line.Contains("/account/info?", StringComparison.Ordinal)) sum = 0;
            else if (s_sceneReward.Match(line) is { Success: true } m) sum += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return sum;
    }

    private static readonly Regex s_line = new(@"^\d\d:\d\d:\d\d\.\d+ (ERROR|WARN|INFO) (.*)$");

    /// <summary>No crash file, no exception, and every error line one of the game's own diagnostics.</summary>
    public static void NothingUnexplained(string dataDir, string log, params string[] expectedErrors)
    {
        var crashes = Path.Combine(dataDir, "crashes");
        Assert.False(Directory.Exists(crashes) && Directory.EnumerateFiles(crashes).Any(),
            "crash files: " + (Directory.Exists(crashes) ? string.Join(", ", Directory.EnumerateFiles(crashes)) : ""));
        var unexplained = new List<string>();
        foreach (var raw in log.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Contains("Exception", StringComparison.Ordinal) && !expectedErrors.Any(e => line.Contains(e, StringComparison.Ordinal))) unexplained.Add(line);
            var m = s_line.Match(line);
            if (!m.Success || m.Groups[1].Value != "ERROR") continue;
            var text = m.Groups[2].Value;
            if (s_diagnostic.IsMatch(text) || expectedErrors.Any(e => text.Contains(e, StringComparison.Ordinal))) continue;
            unexplained.Add(line);
        }
        Assert.True(unexplained.Count == 0, "unexplained error lines:\n" + string.Join("\n", unexplained.Distinct().Take(30)));
    }

    /// <summary>
    /// The server's books balance, and the player's screen agrees with them: every account's balance is the sum of
    /// its ledger, the red-envelope balance shown is the server's, the cash shown is the server's plus the merge cash
    /// still on its way, and every merge's cash is either paid by the server or still kept for a claim.
    /// </summary>
    /// <param name="oneRun">true when the data folder was fresh: the claims of its whole history are in this log, so
    /// each one is followed from kept to paid. Otherwise only the books and the balances shown are compared.</param>
    public static (Ledger ledger, Closing closing) MoneyAgrees(string dataDir, string log, string? database = null, bool oneRun = true)
    {
        var ledger = Ledger.Read(database ?? Path.Combine(dataDir, "quillane.db"));
        var closing = Closing.Read(log);
        Assert.Equal(ledger.CashLedger, ledger.CashBalance);
        Assert.Equal(ledger.RedLedger, ledger.RedBalance);
        Assert.Equal(ledger.RedBalance, (long)Math.Round(closing.RedYuan * 10000m));
        // The cash shown is the server's plus the merge cash on its way; it may trail only by scene rewards the
        // server credited after the last read of the account (a red-envelope pop-up still open, its amount on show).
        long gap = ledger.CashBalance + (long)(closing.UnpaidYuan * 10000m) - closing.CashCoins;
        long lag = SceneRewardsAfterLastCashRead(log);
        Assert.True(gap >= -1 && gap <= lag + 1, $"cash shown {closing.CashCoins} coins; the server holds {ledger.CashBalance} and {closing.UnpaidYuan} yuan are on their way; scene rewards since the last read {lag}");
        if (!oneRun) return (ledger, closing);
        // Every merge's cash is in a claim or in the running sum; every claim is paid once or still waiting.
        Assert.Equal(Closing.Earned(closing.MergesRewarded), closing.KeptForMerges + closing.UnclaimedYuan);
        Assert.Equal(closing.KeptInAll, ledger.MergeCash / 10000m + closing.PendingYuan);
        return (ledger, closing);
    }
}
