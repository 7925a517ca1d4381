/*
 * Picks one positional argument out of a call's array and converts it by its runtime type, in the
 * invariant culture, so a caller cannot tell an absent argument from one holding the default.
 */
using System.Globalization;

namespace Quillane.Game.Native;

/// <summary>Reads the boxed arguments of a device call, leniently: a missing or mistyped argument reads as its default.</summary>
internal static class NativeArgs
{
    public static string Str(object?[] args, int i) =>
        i < args.Length && args[i] != null ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>
    /// No conversion here: the text "true" or the number 1 reads as false.
    /// </summary>
    public static bool Bool(object?[] args, int i) => i < args.Length && args[i] is bool b && b;

    /// <summary>
    /// A double is cut toward zero (2.9 gives 2), but text must be a whole number: "2.9" gives 0.
    /// </summary>
    public static long Long(object?[] args, int i) => i < args.Length ? args[i] switch
    {
        long l => l,
        int n => n,
        double d => (long)d,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v,
        _ => 0,
    } : 0;

    /// <summary>
    /// Text may have a point or an exponent: "1e3" gives 1000.
    /// </summary>
    public static double Double(object?[] args, int i) => i < args.Length ? args[i] switch
    {
        double d => d,
        float f => f,
        long l => l,
        int n => n,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) => v,
        _ => 0,
    } : 0;
}
