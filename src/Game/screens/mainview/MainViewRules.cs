using System.Globalization;
using Quillane.Engine.UI;

namespace UIView;

/// <summary>Which hint bubble over the cash balance a refresh asks for.</summary>
public enum CashPopupState
{
    /// <summary>Bubble 1: money still to earn before the 2000-yuan withdrawal.</summary>
    EarnMore,
    /// <summary>Bubble 2: largest-candy merges still needed.</summary>
    MergeMore,
    /// <summary>Both bubbles stay as they are.</summary>
    Keep,
}

/// <summary>What the current merge task shows; null members stay unchanged.</summary>
internal readonly record struct TaskDisplay(int CandyKind, string Text, string Reward, float? Slider);

/// <summary>
/// The display rules of the main screen, kept free of widgets so that they can be checked on their own.
/// Amounts arrive as 32-bit reals; they are widened to double before any division so that values such as
/// 1999.5 yuan or 0.37 yuan do not lose a hundredth to float noise.
/// </summary>
internal static class MainViewRules
{
    public const float CoinsPerYuan = 10000f;

    /// <summary>Cash in yuan at which the first withdrawal opens.</summary>
    public const double WithdrawTarget = 2000;

    /// <summary>Largest-candy merges (the server's "eightieth" counter) that unlock the level badge.</summary>
    public const int EightiethGoal = 5;

    /// <summary>Withdrawable hundredths of a yuan from which the animated red-envelope decoration shows.</summary>
    public const long WithdrawDecorationHundredths = 38;

    public const string EarnMoreFormat = "再赚<color=#FFE340>{0:F2}</color>元可提现<color=#FFE340>2000元</color>";
    public const string MergeMoreFormat = "再合<color=#FFE340>{0}</color>个";
    public const string TaskOneLeft = "再合<color=#FF2523>1</color>个";
    public const string TaskLeftFormat = "再合<color=#FF2523>{0}</color>个";
    public const string TickerFormat = "成功提现<color=#FF3232>{0}</color>元";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static double CashYuan(double coins) => coins / CoinsPerYuan;

    /// <summary>Coins at which the first withdrawal opens (2000 yuan).</summary>
    public const double WithdrawTargetCoins = 20_000_000;

    /// <summary>The balance in whole hundredths of a yuan (rounded down): what any display of the balance shows at most.</summary>
    public static long HeldHundredths(double coins) => coins > 0 ? (long)Math.Floor(coins / 100.0) : 0;

    /// <summary>The shown red-envelope balance, two decimals and "元".</summary>
    public static string RedEnvelopeBalanceText(float redShowNum) => redShowNum.ToString("F2", Inv) + "元";

    /// <summary>Shows <see cref="RedEnvelopeBalanceText"/> in a text without making the string (a merge changes it).</summary>
    public static void ShowRedEnvelopeBalance(Text text, float redShowNum) => text.SetText($"{redShowNum:F2}元");

    /// <summary>The cash balance in whole yuan, rounded down.</summary>
    public static string CashBalanceText(double coins) => Math.Floor(CashYuan(coins)).ToString("F0", Inv) + "元";

    /// <summary>Shows <see cref="CashBalanceText"/> in a text without making the string.</summary>
    public static void ShowCashBalance(Text text, double coins) => text.SetText($"{Math.Floor(CashYuan(coins)):F0}元");



    public static bool ShowLevelBadge(double coins, int eightiethNum) => CashYuan(coins) >= 888 && eightiethNum >= EightiethGoal;

    /// <summary>
    /// Whole hundredths of a yuan that can be withdrawn. Both inputs are 32-bit reals, so 37 × 0.01 arrives as
    /// 36.99999… hundredths; a relative tolerance of a millionth (a few float steps) keeps it at 37.
    /// </summary>
    public static long WithdrawableHundredths(double coinsV2, float redRatio)
    {
        double hundredths = coinsV2 * redRatio * 100.0;
        if (!(hundredths > 0)) return 0;
        return (long)Math.Floor(hundredths + Math.Max(1e-9, hundredths * 1e-6));
    }

    public static bool ShowWithdrawDecoration(double coinsV2, float redRatio)
        => WithdrawableHundredths(coinsV2, redRatio) >= WithdrawDecorationHundredths;

    /// <summary>
    /// The bubble decision and its text (empty for <see cref="CashPopupState.Keep"/>). What is still to earn is the
    /// target less the balance in whole hundredths, so the two always add up to the target and the bubble never says
    /// 0.00 while the balance is still short of it.
    /// </summary>
    public static (CashPopupState state, string text) CashPopup(double coins, int eightiethNum)
    {
        var state = CashPopupOf(coins, eightiethNum, out decimal toEarn, out int mergesLeft);
        return state switch
        {
            CashPopupState.EarnMore => (state, string.Format(Inv, EarnMoreFormat, toEarn)),
            CashPopupState.MergeMore => (state, string.Format(Inv, MergeMoreFormat, mergesLeft)),
            _ => (state, ""),
        };
    }

    /// <summary>The bubble's state and the number it shows: yuan still to earn, or merges still to make.</summary>
    public static CashPopupState CashPopupOf(double coins, int eightiethNum, out decimal toEarnYuan, out int mergesLeft)
    {
        toEarnYuan = 0;
        mergesLeft = 0;
        if (coins < WithdrawTargetCoins)
        {
            toEarnYuan = ((long)(WithdrawTarget * 100) - HeldHundredths(coins)) / 100m;
            return CashPopupState.EarnMore;
        }
        mergesLeft = EightiethGoal - eightiethNum;
        return eightiethNum < EightiethGoal ? CashPopupState.MergeMore : CashPopupState.Keep;
    }

    /// <summary>
    /// Shows the bubble's text (<see cref="CashPopup"/>'s, from <see cref="EarnMoreFormat"/> and
    /// <see cref="MergeMoreFormat"/>) in a text without making the string.
    /// </summary>
    public static void ShowCashPopupText(Text text, CashPopupState state, decimal toEarnYuan, int mergesLeft)
    {
        if (state == CashPopupState.EarnMore) text.SetText($"再赚<color=#FFE340>{toEarnYuan:F2}</color>元可提现<color=#FFE340>2000元</color>");
        else if (state == CashPopupState.MergeMore) text.SetText($"再合<color=#FFE340>{mergesLeft}</color>个");
    }

    /// <summary>The current merge task by its stage; null below stage 1, where everything stays unchanged.</summary>
    public static TaskDisplay? Task(int syntheticTaskNum, int syntheticNumV2)
    {
        switch (syntheticTaskNum)
        {
            case < 1: return null;
            case 1: return new TaskDisplay(10, TaskOneLeft, "25元", null);
            case 2: return new TaskDisplay(8, TaskOneLeft, "25元", null);
            case 3: return new TaskDisplay(9, TaskOneLeft, "25元", null);
            case 4: return new TaskDisplay(10, TaskOneLeft, "25元", null);
        }
        float slider = syntheticNumV2 switch { 0 => 1f / 3f, 1 => 2f / 3f, _ => 1f };
        return new TaskDisplay(10, string.Format(Inv, TaskLeftFormat, 2 - syntheticNumV2), "50元", slider);
    }

    /// <summary>
    /// The ticker's amount from two uniform draws in [0, 1): <paramref name="r"/> picks the band, <paramref name="u"/>
    /// places the amount inside the 0.38–100 band, rounded to a tenth with halves to the even neighbour.
    /// </summary>
    public static float TickerAmount(double r, double u)
    {
        if (r < 0.3) return 0.38f;
        if (r < 0.7)
        {
            float x = (float)(0.38 + u * (100 - 0.38));
            return (float)Math.Round(x * 10.0, MidpointRounding.ToEven) / 10f;
        }
        if (r < 0.8) return 2000f;
        if (r < 0.9) return 3000f;
        return 5000f;
    }

    /// <summary>One ticker line: the hidden name in yellow, then the amount with up to seven significant digits.</summary>
    public static string TickerLine(string concealedName, float amount)
        => "<color=#FFE340>" + concealedName + "</color>" + string.Format(Inv, TickerFormat, amount.ToString("G7", Inv));
}
