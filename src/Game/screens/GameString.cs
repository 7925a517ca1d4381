using System.Globalization;
using UIFrameWork;

namespace UIView;

/// <summary>
/// Text helpers of the main screen. Not opened through the view manager: the main screen's template carries one
/// instance, which registers itself in <see cref="Ins"/> when it is created, so the ticker always finds one.
/// </summary>
public class GameString : BaseView
{
    /// <summary>The live instance; the latest one created wins.</summary>
    public static GameString? Ins { get; private set; }

    // An engine reset forgets the instance, so no run finds one left by an earlier one.
    static GameString() => Quillane.Engine.Core.Runtime.ResetHooks += static () => Ins = null;

    public override void OnEnter() => Ins = this;

    public override void OnExit()
    {
        if (Ins == this) Ins = null;
    }

    /// <summary>
    /// Hides a nickname for the ticker: three or more characters keep the first and last with one "*" for each
    /// character between; two characters become the first and "*"; shorter names come back unchanged.
    /// Characters are counted as displayed, so an emoji or other surrogate pair is never cut in half.
    /// </summary>
    public string ConcealName(string? name) => Conceal(name);

    /// <summary>The rule of <see cref="ConcealName"/>, usable before any instance exists.</summary>
    public static string Conceal(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        // The concealed name is never longer than the name.
        Span<char> into = name.Length <= 128 ? stackalloc char[name.Length] : new char[name.Length];
        TryConceal(name, into, out int written);
        return written == name.Length && into[..written].SequenceEqual(name) ? name : new string(into[..written]);
    }

    /// <summary>
    /// The rule of <see cref="ConcealName"/> written into <paramref name="into"/>, which needs no more room than the
    /// name; false (writing nothing) when it is shorter still.
    /// </summary>
    public static bool TryConceal(ReadOnlySpan<char> name, Span<char> into, out int written)
    {
        written = 0;
        if (name.IsEmpty) return true;
        int first = StringInfo.GetNextTextElementLength(name), count = 0, lastStart = 0;
        for (int i = 0; i < name.Length; count++)
        {
            lastStart = i;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(name[i..]));
        }
        if (count < 2)
        {
            if (!name.TryCopyTo(into)) return false;
            written = name.Length;
            return true;
        }
        int stars = count == 2 ? 1 : count - 2, last = count == 2 ? 0 : name.Length - lastStart;
        if (into.Length < first + stars + last) return false;
        name[..first].CopyTo(into);
        into.Slice(first, stars).Fill('*');
        name[lastStart..].Slice(0, last).CopyTo(into[(first + stars)..]);
        written = first + stars + last;
        return true;
    }
}
