/*
 * Pins down the texts, thresholds and amounts the main screen shows, by calling static rule
 * functions with fixed inputs and comparing exact strings or numbers. The class holds no fields,
 * so no test depends on what another left behind. The cash cases treat 10,000 coins as one yuan
 * and cut to whole units instead of rounding up. One test also drives a text component, to prove
 * that the calls writing straight into it match the string-building ones and allocate nothing once
 * warm.
 */
using UIView;

namespace Quillane.Game.Tests.MainView;

public class MainViewRulesTests
{
    /// <summary>
    /// Fractions of a yuan are dropped: 19,995,000 coins are 1999.5 yuan and show as 1999, so the
    /// screen does not promise money the player has yet to earn.
    /// </summary>
    [Theory]
    [InlineData(19_995_000f, "1999元")]
    [InlineData(20_000_000f, "2000元")]
    [InlineData(9_999f, "0元")]
    [InlineData(0f, "0元")]
    public void Cash_balance_shows_whole_yuan_rounded_down(float coins, string expected)
        => Assert.Equal(expected, MainViewRules.CashBalanceText(coins));

    /// <summary>
    /// The amount to earn is 2000 yuan less the held money cut to hundredths. For 16,777,217 coins
    /// that is 1677.7217, cut to 1677.72, which leaves 322.28.
    /// </summary>
    [Theory]
    [InlineData(19_995_000, "0.50")]
    [InlineData(19_999_999, "0.01")] // one coin short: never "0.00"
    [InlineData(19_999_900, "0.01")]
    [InlineData(16_777_217, "322.28")] // past the last whole coin a 32-bit real can hold
    [InlineData(0, "2000.00")]
    public void Bubble_one_counts_the_money_still_to_earn(double coins, string toEarn)
    {
        var (state, text) = MainViewRules.CashPopup(coins, 0);
        Assert.Equal(CashPopupState.EarnMore, state);
        Assert.Equal($"再赚<color=#FFE340>{toEarn}</color>元可提现<color=#FFE340>2000元</color>", text);
    }

    [Fact]
    public void The_balance_is_exact_coin_by_coin_past_the_threshold_and_the_bubble_and_the_balance_add_up_to_it()
    {
        // Starts just below 16,777,216, beyond which a 32-bit float cannot represent each whole
        // number, so a balance kept as float would stop growing when 1 is added.
        var u = new UserData();
        // Merge rewards credited one coin at a time across the range where a 32-bit real starts dropping coins.
        u.userCoinsNum = 16_777_000;
        for (int i = 0; i < 1000; i++) u.userCoinsNum += 1;
        Assert.Equal(16_778_000d, u.userCoinsNum);
        // The step of 37 is not a divisor of the 100 coins in a hundredth, so the samples land at
        // varying places inside a hundredth and exercise the rounding.
        for (double coins = 19_990_000; coins < 20_000_000; coins += 37)
        {
            var (_, text) = MainViewRules.CashPopup(coins, 0);
            // Takes the number between the first '>' and the following '<', which is the content
            // of the first colour tag. The invariant culture keeps the point as decimal separator
            // on any machine.
            decimal toEarn = decimal.Parse(text.Split('>')[1].Split('<')[0], System.Globalization.CultureInfo.InvariantCulture);
            // Decimal arithmetic makes this an exact equality; in binary floating point the
            // hundredths could miss 2000 by a tiny error.
            Assert.Equal(2000m, MainViewRules.HeldHundredths(coins) / 100m + toEarn);
            Assert.True(toEarn > 0);
        }
    }

    /// <summary>
    /// With the money reached, the bubble counts the merges left up to five: 3 gives 2 left, 4
    /// gives 1, and 5 switches to Keep with an empty text.
    /// </summary>
    [Theory]
    [InlineData(3, CashPopupState.MergeMore, "再合<color=#FFE340>2</color>个")]
    [InlineData(4, CashPopupState.MergeMore, "再合<color=#FFE340>1</color>个")]
    [InlineData(5, CashPopupState.Keep, "")]
    public void At_two_thousand_yuan_bubble_two_counts_the_merges(int eightieth, CashPopupState state, string text)
        => Assert.Equal((state, text), MainViewRules.CashPopup(20_000_000f, eightieth));

    [Theory]
    [InlineData(19_995_000d, 0, 12.345f)]
    [InlineData(0d, 0, 0f)]
    [InlineData(16_777_217d, 2, 1999.995f)]
    [InlineData(20_000_000d, 3, -0.004f)]
    [InlineData(20_000_000d, 5, 88888.88f)]
    public void Texts_shown_without_strings_are_the_rule_texts_and_a_merges_change_makes_no_garbage(double coins, int eightieth, float red)
    {
        var go = Quillane.Engine.Core.GameObject.CreateTemplate("t");
        var text = go.AddComponent<Quillane.Engine.UI.Text>();
        MainViewRules.ShowCashBalance(text, coins);
        Assert.Equal(MainViewRules.CashBalanceText(coins), text.text);
        MainViewRules.ShowRedEnvelopeBalance(text, red);
        Assert.Equal(MainViewRules.RedEnvelopeBalanceText(red), text.text);
        var state = MainViewRules.CashPopupOf(coins, eightieth, out decimal toEarn, out int left);
        // Clears the balance text written above, so it cannot be mistaken for the bubble's; the
        // Keep case expects an empty label.
        text.text = "";
        MainViewRules.ShowCashPopupText(text, state, toEarn, left);
        Assert.Equal(MainViewRules.CashPopup(coins, eightieth), (state, text.text));

        // Three rounds run but the last alone is judged, which leaves the first two to absorb
        // one-time allocations such as buffers that grow on first use.
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++)
            {
                // Each pass changes the shown value, by one yuan here and by a hundredth or one
                // merge below, so an unchanged text cannot hide the cost of formatting.
                MainViewRules.ShowCashBalance(text, coins + i * 10_000);
                MainViewRules.ShowRedEnvelopeBalance(text, red + i * 0.01f);
                MainViewRules.ShowCashPopupText(text, CashPopupState.EarnMore, toEarn + i * 0.01m, 0);
                MainViewRules.ShowCashPopupText(text, CashPopupState.MergeMore, 0, i);
            }
            if (round == 2) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>
    /// Both conditions must hold. The threshold is inclusive: 8,880,000 coins are exactly 888 yuan
    /// and show the badge, while one coin less does not.
    /// </summary>
    [Theory]
    [InlineData(9_000_000f, 4, false)]
    [InlineData(9_000_000f, 5, true)]
    [InlineData(8_879_999f, 5, false)]
    [InlineData(8_880_000f, 5, true)]
    public void Level_badge_needs_888_yuan_and_five_eightieth(float coins, int eightieth, bool shown)
        => Assert.Equal(shown, MainViewRules.ShowLevelBadge(coins, eightieth));

    [Theory]
    // 37 × 0.01 and 0.37 × 1 are both 0.3699… in binary: the hundredth must not be lost.
    [InlineData(37f, 0.01f, 37, false)]
    [InlineData(0.37f, 1f, 37, false)]
    [InlineData(50f, 0.01f, 50, true)]
    [InlineData(38f, 0.01f, 38, true)]
    [InlineData(37.99f, 0.01f, 37, false)]
    [InlineData(1000f, 0f, 0, false)]
    public void Withdrawable_counts_whole_hundredths(float coinsV2, float ratio, long hundredths, bool decoration)
    {
        // The product is cut to hundredths, yet a result a hair under a whole hundredth still
        // counts as that one: 37.99 × 0.01 gives 37, and so does 37 × 0.01.
        Assert.Equal(hundredths, MainViewRules.WithdrawableHundredths(coinsV2, ratio));
        // The decoration is off at 37 hundredths and on at 38, the same 0.38 that is the smallest
        // amount the ticker draws.
        Assert.Equal(decoration, MainViewRules.ShowWithdrawDecoration(coinsV2, ratio));
    }

    /// <summary>
    /// This balance rounds to the nearest hundredth, 12.346 becoming 12.35, unlike the cash
    /// balance, which rounds down.
    /// </summary>
    [Fact]
    public void Red_envelope_balance_has_two_decimals_with_a_point()
    {
        Assert.Equal("12.35元", MainViewRules.RedEnvelopeBalanceText(12.346f));
        Assert.Equal("0.00元", MainViewRules.RedEnvelopeBalanceText(0f));
    }

    /// <summary>
    /// Stages 1 to 4 pay 25 yuan and have no slider. From stage 5 the reward is 50 and the slider
    /// is (v2 + 1) / 3, so v2 = 1 gives 2/3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10, "25元", null)]
    [InlineData(2, 0, 8, "25元", null)]
    [InlineData(3, 0, 9, "25元", null)]
    [InlineData(4, 0, 10, "25元", null)]
    [InlineData(5, 0, 10, "50元", 1f / 3f)]
    [InlineData(5, 1, 10, "50元", 2f / 3f)]
    [InlineData(7, 2, 10, "50元", 1f)]
    public void Merge_task_by_stage(int stage, int v2, int kind, string reward, float? slider)
    {
        var t = MainViewRules.Task(stage, v2)!.Value;
        Assert.Equal(kind, t.CandyKind);
        Assert.Equal(reward, t.Reward);
        Assert.Equal(slider, t.Slider);
        // Mirrors the rule's count: one merge left in the early stages, then 2 − v2 from stage 5,
        // which reaches 0 at v2 = 2 just as the slider fills.
        string left = stage >= 5 ? (2 - v2).ToString() : "1";
        Assert.Equal($"再合<color=#FF2523>{left}</color>个", t.Text);
    }

    /// <summary>
    /// Null means there is no task to show, so a caller has to test for it before reading the
    /// value.
    /// </summary>
    [Fact]
    public void Merge_task_below_stage_one_changes_nothing() => Assert.Null(MainViewRules.Task(0, 0));

    /// <summary>
    /// The first and last characters stay and each one between becomes a star; a two-character name
    /// keeps just its first. An emoji counts as one character although it takes two UTF-16 units,
    /// so "a😀b" gets a single star.
    /// </summary>
    [Theory]
    [InlineData("张三丰", "张*丰")]
    [InlineData("Alexander", "A*******r")]
    [InlineData("李四", "李*")]
    [InlineData("王", "王")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("a😀b", "a*b")]
    [InlineData("😀😀😀", "😀*😀")]
    public void ConcealName_hides_the_middle(string? name, string expected)
        => Assert.Equal(expected, GameString.Conceal(name));

    /// <summary>
    /// The first draw picks the band: below 0.3 gives 0.38, 0.3 up to 0.7 spreads from 0.38 to 100
    /// by the second draw, then 2000, 3000 and 5000 start at 0.7, 0.8 and 0.9. Outside the middle
    /// band the second draw has no effect in these cases.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.5, 0.38f)]
    [InlineData(0.29, 0.99, 0.38f)]
    [InlineData(0.3, 0.0, 0.4f)]          // 0.38 rounds to a tenth
    [InlineData(0.69, 1.0, 100f)]
    [InlineData(0.7, 0.5, 2000f)]
    [InlineData(0.8, 0.5, 3000f)]
    [InlineData(0.9, 0.5, 5000f)]
    [InlineData(0.999, 0.5, 5000f)]
    public void Ticker_amount_bands(double r, double u, float expected)
        => Assert.Equal(expected, MainViewRules.TickerAmount(r, u));

    [Fact]
    public void Ticker_amount_in_the_middle_band_is_whole_tenths()
    {
        for (double u = 0; u < 1; u += 0.0137)
        {
            float a = MainViewRules.TickerAmount(0.5, u);
            Assert.InRange(a, 0.38f, 100f);
            // Compares to three decimals because the amount is a float, so ten times a tenth need
            // not be an exact whole number.
            Assert.Equal(Math.Round(a * 10.0), a * 10.0, 3);
        }
    }

    /// <summary>
    /// Amounts print with as many decimals as they need, so 2000 has no point while 0.38 keeps both
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(0.38f, "0.38")]
    [InlineData(57.3f, "57.3")]
    [InlineData(2000f, "2000")]
    public void Ticker_line_prints_amounts_without_trailing_zeros(float amount, string shown)
        => Assert.Equal($"<color=#FFE340>张*丰</color>成功提现<color=#FF3232>{shown}</color>元", MainViewRules.TickerLine("张*丰", amount));
}
