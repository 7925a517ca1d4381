using System.Globalization;

namespace Quillane.Server.Economy;

/// <summary>Integer coins everywhere; yuan only at the edges.</summary>
public static class Money
{
    public const long CoinsPerYuan = 10_000;

    public static decimal ToYuan(long coins) => coins / (decimal)CoinsPerYuan;

    /// <summary>Nearest coin, so a float-noisy "1.0299999" counts as 10,300 coins.</summary>
    public static long YuanToCoins(decimal yuan) => (long)Math.Round(yuan * CoinsPerYuan, MidpointRounding.AwayFromZero);

    /// <summary>Amounts travel as decimal text in coins.</summary>
    public static string CoinsText(long coins) => coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>Largest amount in yuan read from a request: far above any payment, far below what coins can count.</summary>
    public const decimal MaxYuan = 1_000_000_000m;

    public static bool TryParseYuan(string? text, out decimal yuan)
    {
        yuan = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 32) return false;
        // beyond the bound the sum in coins would not fit a 64-bit number and the request would fail as the server's fault
        return decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out yuan) && yuan <= MaxYuan;
    }

    public static bool TryParseInt(string? text, out int value)
    {
        value = 0;
        return !string.IsNullOrEmpty(text) && text.Length <= 9
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    public static decimal ParseRatio(string ratio) => decimal.Parse(ratio, NumberStyles.Number, CultureInfo.InvariantCulture);
}
