using System.Globalization;

namespace Quillane.Server.Identity;

/// <summary>The 18-character resident identity number: region, birth date, sequence and check character.</summary>
public static class IdentityNumber
{
    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string CheckCharacters = "10X98765432";

    // province-level codes that lead a valid number
    private static readonly HashSet<int> Provinces =
    [
        11, 12, 13, 14, 15, 21, 22, 23, 31, 32, 33, 34, 35, 36, 37, 41, 42, 43, 44, 45, 46,
        50, 51, 52, 53, 54, 61, 62, 63, 64, 65, 71, 81, 82, 83,
    ];

    /// <summary>The birth date when the number is well formed and its check character is right.</summary>
    public static bool TryValidate(string? number, DateOnly today, out DateOnly birthDate)
    {
        birthDate = default;
        if (number is null || number.Length != 18) return false;
        var sum = 0;
        for (var i = 0; i < 17; i++)
        {
            var c = number[i];
            if (c is < '0' or > '9') return false;
            sum += (c - '0') * Weights[i];
        }
        if (char.ToUpperInvariant(number[17]) != CheckCharacters[sum % 11]) return false;
        if (!Provinces.Contains(int.Parse(number.AsSpan(0, 2), CultureInfo.InvariantCulture))) return false;
        if (!DateOnly.TryParseExact(number.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birthDate)) return false;
        return birthDate.Year >= 1900 && birthDate <= today;
    }

    /// <summary>The check character for the first 17 digits (used to build valid test numbers).</summary>
    public static char CheckCharacter(ReadOnlySpan<char> first17)
    {
        var sum = 0;
        for (var i = 0; i < 17; i++) sum += (first17[i] - '0') * Weights[i];
        return CheckCharacters[sum % 11];
    }

    public static bool IsAdult(DateOnly birthDate, DateOnly today) => birthDate.AddYears(18) <= today;

    /// <summary>2 to 5 characters of the common CJK block, as the verification panel requires.</summary>
    public static bool IsPlausibleName(string? name)
    {
        if (name is null || name.Length is < 2 or > 5) return false;
        foreach (var c in name)
            if (c is < '\u4E00' or > '\u9FA5') return false;
        return true;
    }
}
