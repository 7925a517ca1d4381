using System.Globalization;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Time;

/// <summary>
/// Logging, MD5, time cycles, a mantissa-exponent number arithmetic (m × 10^e with 1 ≤ |m| &lt; 10), colour
/// functions and word lists.
/// </summary>
public static class Fun
{
    public static int MenuHeight = 204;
    public static int bangTop = 86;
    public static int bangBottom = 50;
    public static DateTime MbClickTime = WallClock.Now;
    public static DateTime m_dServerStart;
    public static DateTime m_dServerDate;

    // An engine reset puts the screen insets, the server-time fields and the word list back to their start values.
    static Fun() => Quillane.Engine.Core.Runtime.ResetHooks += static () =>
    {
        MenuHeight = 204;
        bangTop = 86;
        bangBottom = 50;
        MbClickTime = WallClock.Now;
        m_dServerStart = m_dServerDate = default;
        szBadChar = new List<string>();
    };

    /// <summary>Suffixes for large numbers: "k", "m", "b", "t", then "aa" … "zz".</summary>
    public static string[] bigUnit => s_bigUnit ??= BuildBigUnits();

    // Made at its first use, not with the log helpers (680 texts that play never asks for).
    private static string[]? s_bigUnit;

    /// <summary>Shielded words; the remote configuration's shield text replaces them.</summary>
    public static List<string> szBadChar = new();

    public enum FileExtension
    {
        JPG = 255216,
        GIF = 7173,
        PNG = 13780,
        SWF = 6787,
        RAR = 8297,
        ZIP = 8075,
        _7Z = 55122,
        VALIDFILE = 9999999,
    }

    private static string[] BuildBigUnits()
    {
        var units = new string[4 + 26 * 26];
        units[0] = "k"; units[1] = "m"; units[2] = "b"; units[3] = "t";
        int i = 4;
        for (char a = 'a'; a <= 'z'; a++)
            for (char b = 'a'; b <= 'z'; b++)
                units[i++] = string.Create(2, (a, b), static (span, p) => { span[0] = p.a; span[1] = p.b; });
        return units;
    }

    public static void Log(object? msg, object? obj = null) => Quillane.Engine.Diagnostics.Log.Info($"Print:{msg}");

    public static void LogWarning(object? msg, object? obj = null) => Quillane.Engine.Diagnostics.Log.Warning(msg?.ToString() ?? "");

    /// <summary>Silent on purpose: error-level output goes straight to the engine log where it matters.</summary>
    public static void LogError(object? msg, object? obj = null) { }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits (the request signature).</summary>
    public static string Md5Sum(string? input) => CFunc.CommonMD5(input);

    /// <summary>"GIF" when the first two bytes, written as decimal numbers one after the other, read 7173; otherwise "".</summary>
    public static string GetPicType(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 2) return "";
        var code = bytes[0].ToString(CultureInfo.InvariantCulture) + bytes[1].ToString(CultureInfo.InvariantCulture);
        return code == ((int)FileExtension.GIF).ToString(CultureInfo.InvariantCulture) ? "GIF" : "";
    }

    /// <summary>Display width: one per character that is one byte in UTF-8, two otherwise.</summary>
    public static int TextLength(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int n = 0;
        foreach (char c in text) n += c < 0x80 ? 1 : 2;
        return n;
    }

    public static long TimeCycle(DateTime dt, long size) => size == 0 ? 0 : (dt.Ticks / TimeSpan.TicksPerSecond) / size;

    public static DateTime TimeCycleBack(long n, long size)
    {
        try { return DateTime.MinValue.AddSeconds((double)n * size); }
        catch (ArgumentOutOfRangeException) { return DateTime.MinValue; }
    }

    /// <summary>The remote configuration's server time plus the game seconds since it arrived; local time without one.</summary>
    public static DateTime GetServerDate()
    {
        var root = XMLRoot.inst;
        if (root == null) return WallClock.Now;
        double since = Math.Max(0, Quillane.Engine.Time.Time.time - root.startTime);
        return root.serverTime.AddSeconds(since);
    }

    public static DateTime Now => WallClock.Now;

    /// <summary>An independent copy made by writing the object as JSON and reading it back (public fields and properties).</summary>
    public static T? DeepCopy<T>(T obj)
    {
        if (obj == null) return default;
        return JsonLenient.Deserialize<T>(JsonLenient.Serialize(obj));
    }

    // ---- mantissa-exponent numbers ----

    /// <summary>Normalises (nowm, nowe) so that 1 ≤ |m| &lt; 10; always answers 1.</summary>
    public static int checkE(float nowm, int nowe, out float m, out int e)
    {
        m = nowm;
        e = nowe;
        float a = Math.Abs(nowm);
        if (a >= 1f && a < 10f) return 1;
        // The exponent comes from the scientific notation so that a mantissa that rounds up to 10 moves up a decade.
        var text = nowm.ToString("E6", CultureInfo.InvariantCulture);
        int mark = text.IndexOf('E');
        if (mark < 0 || !int.TryParse(text.AsSpan(mark + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int b)) return 1;
        m = (float)(nowm * Math.Pow(10, -b));
        e = nowe + b;
        return 1;
    }

    public static int addE(float nowm, int nowe, float addm, int adde, out float m, out int e)
    {
        m = nowm;
        e = nowe;
        if (addm < 0) return 0;
        if (addm == 0) return 1;
        float sum;
        int exp;
        if (adde == nowe) { sum = nowm + addm; exp = nowe; }
        else if (adde < nowe) { sum = nowm + (float)(addm * Math.Pow(10, adde - nowe)); exp = nowe; }
        else { sum = (float)(nowm * Math.Pow(10, nowe - adde)) + addm; exp = adde; }
        checkE(sum, exp, out m, out e);
        return 1;
    }

    /// <summary>1 when (subm, sube) can be taken from (nowm, nowe) without going below zero.</summary>
    public static int canSub(float nowm, int nowe, float subm, int sube)
    {
        checkE(nowm, nowe, out float nm, out int ne);
        checkE(subm, sube, out float sm, out int se);
        if (sm < 0 || se > ne) return 0;
        if (se < ne) return 1;
        return sm > nm ? 0 : 1;
    }

    public static int subE(float nowm, int nowe, float addm, int adde, out float m, out int e)
    {
        m = nowm;
        e = nowe;
        if (addm < 0) return 0;
        if (addm == 0) return 1;
        if (canSub(nowm, nowe, addm, adde) != 1) return 0;
        // Compare and subtract in normalised form: un-normalised inputs can have the larger exponent on the smaller value.
        checkE(nowm, nowe, out float nm, out int ne);
        checkE(addm, adde, out float sm, out int se);
        float diff;
        int exp;
        if (se == ne)
        {
            diff = nm - sm;
            exp = diff == 0 ? 0 : ne;
        }
        else
        {
            diff = nm - (float)(sm * Math.Pow(10, se - ne));
            exp = ne;
        }
        checkE(diff, exp, out m, out e);
        return 1;
    }

    public static int multiplyE(float nowm, int nowe, float addm, int adde, out float m, out int e)
        => checkE(nowm * addm, nowe + adde, out m, out e);

    /// <summary>Quotient normalised; dividing by zero leaves the value unchanged and answers 0.</summary>
    public static int divideE(float nowm, int nowe, float addm, int adde, out float m, out int e)
    {
        if (addm == 0)
        {
            m = nowm;
            e = nowe;
            return 0;
        }
        return checkE(nowm / addm, nowe - adde, out m, out e);
    }

    // ---- colours ----

    private static float Uniform(float a, float b) => a + (float)CFunc.randomn.NextDouble() * (b - a);

    public static Color GetRandomColor(float alpha, float colorMin, float colorMax)
    {
        float x = Uniform(colorMin, colorMax);
        int k = CFunc.randomn.Next(0, 3);
        bool low = CFunc.randomn.NextDouble() < 0.5;
        float lo = low ? colorMin : colorMax, hi = low ? colorMax : colorMin;
        return k switch
        {
            0 => new Color(x, lo, hi, alpha),
            1 => new Color(lo, x, hi, alpha),
            _ => new Color(lo, hi, x, alpha),
        };
    }

    public static float GetLineColorSeed(float colorMin, float colorMax) => Uniform(0, (colorMax - colorMin) * 6);

    /// <summary>A six-segment colour wheel between min and max, walked by seed + step.</summary>
    public static Color GetLineColor(float colorSeed, float alpha, float step, float colorMin, float colorMax)
    {
        float s = colorMax - colorMin;
        if (s <= 0) return new Color(colorMin, colorMin, colorMin, alpha);
        float p = Mod(colorSeed + step, 6 * s);
        float t = Mod(p, s);
        if (p < s) return new Color(colorMin + t, colorMin, colorMax, alpha);
        if (p < 2 * s) return new Color(colorMax, colorMin, colorMax - t, alpha);
        if (p < 3 * s) return new Color(colorMax, colorMin + t, colorMin, alpha);
        if (p < 4 * s) return new Color(colorMax - t, colorMax, colorMin, alpha);
        if (p < 5 * s) return new Color(colorMin, colorMax, colorMin + t, alpha);
        return new Color(colorMin, colorMax - t, colorMax, alpha);
    }

    private static float Mod(float a, float n)
    {
        float r = a % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>The file name without folder and extension; without an extension, the part after the last "/".</summary>
    public static string GetFileName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        int start = slash + 1;
        return dot > slash ? path[start..dot] : path[start..];
    }

    public static int HaveShieldTxt(string? content, int start) => -1;

    public static string GetShieldTxt(string? content, string? replacement) => content ?? "";
}
