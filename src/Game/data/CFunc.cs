using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Storage;
using Quillane.Engine.Time;

/// <summary>
/// Conversions, Base64, MD5, URL escaping, file access, dates and preferences. Conversions answer 0, "" or their input
/// instead of throwing; file functions swallow errors and log writes that fail.
/// </summary>
public static class CFunc
{
    /// <summary>Local time in ticks when the class was first used (the engine's calendar clock).</summary>
    public static readonly long tick = WallClock.Now.Ticks;

    /// <summary>The game's one random source (seeded by the host, reset with the engine), behind <see cref="myRandom"/>.</summary>
    public static Random randomn => GameRandom.Source;

    /// <summary>Counter of <see cref="GetRecordID"/>.</summary>
    internal static int iRDID2;

    static CFunc() => Runtime.ResetHooks += static () => iRDID2 = 0;

    /// <summary>The prefix that the file functions strip.</summary>
    public const string filelink = "file://";

    private const string UrlSafe = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_~.";

    /// <summary>Uniform in [min, max); min when the range is empty.</summary>
    public static int myRandom(int min, int max) => max <= min ? min : randomn.Next(min, max);

    public static string ObjToStr(object? obj) => obj == null ? "" : Convert.ToString(obj, CultureInfo.InvariantCulture) ?? "";

    public static short ObjToInt16(object? obj)
        => obj != null && short.TryParse(ObjToStr(obj), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (short)0;

    public static int ObjToInt32(object? obj)
        => obj != null && int.TryParse(ObjToStr(obj), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Nearest integer, halves to even; 0 when out of range or not a number.</summary>
    public static int ObjToInt32(double value)
    {
        double r = Math.Round(value, MidpointRounding.ToEven);
        return double.IsFinite(r) && r >= int.MinValue && r <= int.MaxValue ? (int)r : 0;
    }

    public static double ObjToDouble(object? obj)
        => obj != null && double.TryParse(ObjToStr(obj), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float ObjToFloat(object? obj)
        => obj != null && float.TryParse(ObjToStr(obj), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    public static long ObjToInt64(object? obj)
    {
        if (obj == null) return 0;
        try { return Convert.ToInt64(obj, CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException) { return 0; }
    }

    /// <summary>
    /// floor(value × t) as an integer, for amounts such as yuan to cents. The product is taken on the decimal values
    /// the reals stand for (a 32-bit real converts to its shortest decimal, 0.53 for 0.53f), so every two-decimal
    /// amount converts exactly; in binary 0.53f × 100 is 52.99999 and would floor to 52.
    /// </summary>
    public static int FloatToInt100(float value, float t)
    {
        if (!float.IsFinite(value) || !float.IsFinite(t)) return 0;
        try { return ObjToInt32((double)decimal.Floor((decimal)value * (decimal)t)); }
        catch (OverflowException) { return 0; }
    }

    public static DateTime ObjToDateTime(object? obj)
        => obj != null && DateTime.TryParse(ObjToStr(obj), CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : Fun.GetServerDate();

    /// <summary>Standard Base64 of the UTF-8 bytes.</summary>
    public static string EncodeBase64(string? source)
    {
        if (source == null) return "";
        try { return Convert.ToBase64String(Encoding.UTF8.GetBytes(source)); }
        catch (EncoderFallbackException) { return source; }
    }

    /// <summary>Base64 → UTF-8 text; text that is not valid Base64 comes back unchanged.</summary>
    public static string DecodeBase64(string? text) => DecodeBase64_Comm(text);

    public static string DecodeBase64_Comm(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var buffer = new byte[(text.Length * 3 + 3) / 4];
        return Convert.TryFromBase64String(text, buffer, out int n) ? Encoding.UTF8.GetString(buffer, 0, n) : text;
    }

    public static int getLayerID(string? headname)
        => ObjToInt32((headname ?? "").Replace("line", "", StringComparison.Ordinal).Replace("block", "", StringComparison.Ordinal));

    public static string JsonFormat(string? json) => (json ?? "").Replace("\r\n", "", StringComparison.Ordinal);

    /// <summary>Local time as "yyyyMMddHHmmss" and a three-digit counter that runs from "001" to "991" and wraps.</summary>
    public static string GetRecordID()
    {
        if (iRDID2 > 990) iRDID2 = 0;
        iRDID2++;
        return WallClock.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + iRDID2.ToString("D3", CultureInfo.InvariantCulture);
    }

    public static string DateTime2Str(DateTime dt) => dt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The month's name from the language table (messages 3801 … 3812); "" outside 1 … 12.</summary>
    public static string GetCultureMonth(int nm) => nm is >= 1 and <= 12 ? Language.GetLang(3800 + nm) : "";

    /// <summary>The <paramref name="iWhere"/>-th decimal digit counted from the end (1 = last; below 1 also the last); 0 when there are fewer.</summary>
    public static int Get_EndNumber(string? openid, int iWhere)
    {
        if (string.IsNullOrEmpty(openid)) return 0;
        int want = Math.Max(1, iWhere), seen = 0;
        for (int i = openid.Length - 1; i >= 0; i--)
        {
            char c = openid[i];
            if (c < '0' || c > '9') continue;
            if (++seen == want) return c - '0';
        }
        return 0;
    }

    public static string ReplaceFileStart(string? path)
    {
        if (path == null) return "";
        return path.StartsWith(filelink, StringComparison.Ordinal) ? path.Replace(filelink, "", StringComparison.Ordinal) : path;
    }

    public static string GetFileDirectory(string? path)
    {
        var p = ReplaceFileStart((path ?? "").Replace('\\', '/'));
        int slash = p.LastIndexOf('/');
        return slash < 0 ? "" : slash == 0 ? "/" : p[..slash];
    }

    public static string FileGetExtension(string? path) => Path.GetExtension(ReplaceFileStart(path));

    public static string GetLocalPath => filelink + DataFolder.Path;

    public static string GetLocalAssetsPath => filelink + Resources.RootFolder;

    public static bool FileExists(string? path) => File.Exists(ReplaceFileStart(path));

    public static bool FileCopy(string? path, string? pathto)
    {
        var from = ReplaceFileStart(path);
        var to = ReplaceFileStart(pathto);
        if (!File.Exists(from)) return false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(to));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Copy(from, to, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Copying {from} to {to} failed: {ex.Message}");
        }
        return true;
    }

    public static void FileDelete(string? path)
    {
        try { File.Delete(ReplaceFileStart(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    /// <summary>Replaces the file with the text (UTF-8). The write goes through a temporary file, so a crash never tears it.</summary>
    public static void StreamWriter(string? path, string? text) => StreamWriter(path, Encoding.UTF8.GetBytes(text ?? ""));

    public static void StreamWriter(string? path, byte[]? bytes)
    {
        var p = ReplaceFileStart(path);
        string error;
        try
        {
            if (AtomicFile.TryWrite(p, bytes ?? Array.Empty<byte>())) return;
            error = "write not completed";
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = ex.Message;
        }
        Log.Info("文件写入失败:" + path + " Error:" + error);
    }

    /// <summary>The whole text of the file; "" when it does not exist or cannot be read.</summary>
    public static string StreamReader(string? path)
    {
        var p = ReplaceFileStart(path);
        try { return File.Exists(p) ? File.ReadAllText(p, Encoding.UTF8) : ""; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return ""; }
    }

    public static void PPSetString(string key, string? value) => Preferences.SetString(key, value ?? "");

    public static string PPGetString(string key) => Preferences.GetString(key);

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string CommonMD5(string? text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>Escapes every UTF-16 unit outside letters, digits and "-_~." as "%" and its upper-case hex value without leading zeros.</summary>
    public static string WSQUrlEncode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length * 2);
        foreach (char c in text)
        {
            if (UrlSafe.Contains(c)) sb.Append(c);
            else sb.Append('%').Append(((int)c).ToString("X", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static bool IsIphoneXAbove() => false;

    /// <summary>Colour from "RRGGBB" (a leading '#' is allowed); black with the alpha when the text is not hexadecimal.</summary>
    public static Color StrToColor(string? hex, float alpha)
    {
        var s = (hex ?? "").Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (!int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
        {
            Log.Warning($"StrToColor: '{hex}' is not a hexadecimal colour");
            return new Color(0, 0, 0, alpha);
        }
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    /// <summary>Destroys every child of the object at once.</summary>
    public static void ClearChildObejct(GameObject? obj)
    {
        if (!obj) return;
        var t = obj!.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
            if (i < t.childCount) EngineObject.DestroyImmediate(t.GetChild(i).gameObject);
    }

    /// <summary>Whole seconds (truncated) from 1970-01-01 00:00 UTC, taken in local time, to <paramref name="time"/>.</summary>
    public static long ConvertDateTimeInt(DateTime time)
    {
        var epochLocal = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
        return (long)Math.Truncate((time - epochLocal).TotalSeconds);
    }

    public static string GetGameName() => "Gallowmere";
}
