using System.Globalization;
using Quillane.Engine.Diagnostics;

namespace VantorSDK;

/// <summary>Logging with the "SDK:" prefix and lenient conversions that answer defaults instead of throwing.</summary>
public static class SDKFunc
{
    public static readonly CultureInfo culture = CultureInfo.GetCultureInfo("en-us");

    public static void Log(string text) => Quillane.Engine.Diagnostics.Log.Info($"SDK:{text}");

    /// <summary>The line "SDK:" + <paramref name="prefix"/> + <paramref name="text"/>, written without putting the text together.</summary>
    public static void Log(string prefix, string? text) => Quillane.Engine.Diagnostics.Log.Info($"SDK:{prefix}{text}");

    public static void LogError(string text) => Quillane.Engine.Diagnostics.Log.Error("SDK:" + text);

    public static string ObjToStr(object? obj) => obj == null ? "" : Convert.ToString(obj, culture) ?? "";

    public static int ObjToInt32(object? obj)
    {
        if (obj == null) return 0;
        return int.TryParse(ObjToStr(obj), NumberStyles.Integer, culture, out var v) ? v : 0;
    }

    public static DateTime ObjToDateTime(object? obj)
    {
        if (obj == null) return DateTime.MinValue;
        return DateTime.TryParse(ObjToStr(obj), culture, DateTimeStyles.None, out var v) ? v : DateTime.MinValue;
    }
}

/// <summary>Version and location queries beside the SDK manager.</summary>
public static class CommonUtils
{
    public static string GetVerName() => ToolsManager.GetVerName();

    public static int GetVerCode() => ToolsManager.GetVerCode();

    public static string GetLacation() => "CN";
}
