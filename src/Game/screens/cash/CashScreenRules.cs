using System.Globalization;
using Color = Quillane.Engine.Mathematics.Color;

/// <summary>
/// The rules of the cash and red-envelope screens, free of widgets so that they can be checked on their own.
/// </summary>
internal static class CashScreenRules
{
    /// <summary>Most task items the cash screen lists at once.</summary>
    public const int ListedTasks = 10;

    /// <summary>The three withdrawal amounts of the cash screen, in yuan, in toggle order.</summary>
    public static readonly float[] WithdrawAmounts = { 2000, 3000, 5000 };

    public const string NotEnoughTip = "余额不足，继续合成赚钱吧";
    public const string SevenDaysTip = "每日合成5个最大软糖共7天即可提现，目前累计{0}天";
    public const string LevelTip = "到达40级即可提现，目前为{0}级";

    /// <summary>Days of five largest-candy merges after which the cash screen's withdrawal opens.</summary>
    public const int DaysNeeded = 7;
    public const int LevelNeeded = 40;

    /// <summary>Smallest red-envelope withdrawal, in hundredths of a yuan (0.38 yuan).</summary>
    public const long MinimumWithdrawHundredths = 38;

    public const float CountFrom = 130, CountTo = 1300, CountSeconds = 1.8f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The tasks to list: ids 1, 2, … up to the number of rows, leaving out the claimed ones, at most
    /// <see cref="ListedTasks"/>. A gap in the ids is a data error: that id is skipped with a log line.
    /// </summary>
    public static void Unclaimed(IReadOnlyDictionary<int, CashRewardData> table, ICollection<int> claimed, List<CashRewardData> into)
    {
        into.Clear();
        for (int id = 1; id <= table.Count && into.Count < ListedTasks; id++)
        {
            if (claimed.Contains(id)) continue;
            if (table.TryGetValue(id, out var row)) into.Add(row);
            else Quillane.Engine.Diagnostics.Log.Error($"Cash task table has no row with ID {id.ToString(Inv)}");
        }
    }

    /// <summary>True when some listed task can be claimed: what the main screen's red dot shows.</summary>
    public static bool AnyClaimable(IReadOnlyDictionary<int, CashRewardData> table, ICollection<int> claimed, int curLevel)
    {
        var listed = new List<CashRewardData>(ListedTasks);
        Unclaimed(table, claimed, listed);
        foreach (var row in listed)
            if (curLevel >= row.stage) return true;
        return false;
    }

    /// <summary>The cash screen's withdrawal checks in order; null when every check passes.</summary>
    public static string? WithdrawTip(double selectedYuan, double balanceYuan, int eightiethNum, int userLevel)
    {
        if (selectedYuan > balanceYuan) return NotEnoughTip;
        if (eightiethNum < DaysNeeded) return string.Format(Inv, SevenDaysTip, eightiethNum);
        if (userLevel < LevelNeeded) return string.Format(Inv, LevelTip, userLevel);
        return null;
    }

    /// <summary>The cash balance: whole yuan, rounded down, then the small "元".</summary>
    public static string CashText(double coins) => Math.Floor(coins / 10000.0).ToString("F0", Inv) + "<size=80>元</size>";

    /// <summary>Frames the count takes at the frame length <paramref name="dt"/> (halves to even), at least one.</summary>
    public static int CountSteps(float dt)
    {
        if (!(dt > 0)) return 1;
        return Math.Max(1, (int)Math.Round(CountSeconds / dt, MidpointRounding.ToEven));
    }

    /// <summary>The next count after <paramref name="value"/>: a step more, rounded (halves to even), at most the target.</summary>
    public static float CountNext(float value, float step) => Math.Min(CountTo, (float)Math.Round(value + step, MidpointRounding.ToEven));

    /// <summary>A gear label's colour: grey for passed gears, red for the current one, black for those ahead.</summary>
    public static Color GearColor(int index, int gearPosition)
    {
        int current = gearPosition - 1;
        if (index < current) return new Color(0.5f, 0.5f, 0.5f, 1f);
        if (index == current) return new Color(1f, 0f, 0f, 1f);
        return new Color(0f, 0f, 0f, 1f);
    }

    /// <summary>An amount of whole hundredths of a yuan with two decimals and its small "元".</summary>
    public static string Yuan2(long hundredths, int unitSize)
        => (hundredths / 100m).ToString("F2", Inv) + "<size=" + unitSize.ToString(Inv) + ">元</size>";

    /// <summary>"{0:N2}元" of an amount in yuan.</summary>
    public static string YuanN2(decimal yuan) => yuan.ToString("N2", Inv) + "元";
}
