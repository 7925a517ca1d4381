using System.Globalization;
using System.Text;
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
        var info = new StringInfo(name);
        int n = info.LengthInTextElements;
        if (n < 2) return name;
        var sb = new StringBuilder(name.Length + 2);
        sb.Append(info.SubstringByTextElements(0, 1));
        if (n == 2) return sb.Append('*').ToString();
        sb.Append('*', n - 2);
        sb.Append(info.SubstringByTextElements(n - 1, 1));
        return sb.ToString();
    }
}
