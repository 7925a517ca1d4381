using System.Collections;
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Routines;

namespace UIView;

/// <summary>One row of the withdrawal ticker: its rectangle, where its line goes and how its avatar is loaded.</summary>
internal sealed class TickerRow
{
    public TickerRow(Transform rect, Action<string> setText, Action<string?> loadIcon)
    {
        Rect = rect;
        SetText = setText;
        LoadIcon = loadIcon;
    }

    public Transform Rect { get; }
    public Action<string> SetText { get; }
    public Action<string?> LoadIcon { get; }
}

/// <summary>Where the ticker reads other players' withdrawals from (the player record, or test data).</summary>
internal interface ITickerSource
{
    int Count { get; }
    string? NicknameAt(int index);
    string? AvatarUrlAt(int index);
}

/// <summary>
/// The two-row withdrawal ticker of the main screen. Every <see cref="DelayBetweenLoops"/> seconds it draws a new
/// entry and slides the row at the origin up out of view while the other enters from below. The slides are a
/// routine of the host screen, so the ticker lives exactly as long as the screen object, also while covered.
/// </summary>
internal sealed class WithdrawTicker
{
    /// <summary>Row height the slides assume; the template builds rows about this tall.</summary>
    public const float RowOffset = 125f;

    private static readonly Vector3 Above = new(0, RowOffset, 0), Below = new(0, -RowOffset, 0);

    private readonly Behaviour _host;
    private readonly TickerRow _row, _row1;
    private readonly ITickerSource _source;
    private readonly Func<double> _random;
    private readonly Func<string?, string> _conceal;
    private Coroutine? _loop, _slide;
    private WaitForSeconds? _wait;
    private float _waitSeconds = float.NaN;

    public WithdrawTicker(Behaviour host, TickerRow row, TickerRow row1, ITickerSource source, Func<double> random, Func<string?, string> conceal)
    {
        _host = host;
        _row = row;
        _row1 = row1;
        _source = source;
        _random = random;
        _conceal = conceal;
    }

    /// <summary>Duration of one slide in seconds.</summary>
    public float MoveSpeed { get; set; } = 1f;

    /// <summary>Seconds between ticker steps.</summary>
    public float DelayBetweenLoops { get; set; } = 3f;

    /// <summary>The strip that holds the rows: shown only while there are entries, so nobody sees an empty bar.</summary>
    public GameObject? Strip { get; set; }

    /// <summary>Index of the current entry.</summary>
    public int RanDomName { get; set; }

    /// <summary>The current amount in yuan.</summary>
    public float LoopRandomNum { get; set; }

    public bool IsRunning => _loop != null && !_loop.IsDone;

    /// <summary>
    /// Starts the endless step-then-wait sequence; its first step runs at once. Called again after the screen was
    /// hidden (which stops its routines), it starts the sequence afresh, with a slide cut short set at its end.
    /// </summary>
    public void LoopShow()
    {
        if (IsRunning) return;
        SnapSlide();
        _loop = _host.StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            RandomLoopNum();
            AnimateObjects();
            // A guard against a zero or negative delay, which would otherwise step every frame.
            float delay = Math.Max(0.05f, DelayBetweenLoops);
            if (_wait == null || delay != _waitSeconds) { _wait = new WaitForSeconds(delay); _waitSeconds = delay; }
            yield return _wait;
        }
    }

    /// <summary>Draws the next amount and entry.</summary>
    public void RandomLoopNum()
    {
        double r = _random();
        LoopRandomNum = MainViewRules.TickerAmount(r, r is >= 0.3 and < 0.7 ? _random() : 0);
        int n = _source.Count;
        RanDomName = n <= 0 ? 0 : Math.Min(n - 1, (int)(_random() * n));
    }

    /// <summary>One step: the hidden row takes the new line and avatar and both rows slide up by one row.</summary>
    public void AnimateObjects()
    {
        int n = _source.Count;
        if (Strip != null && Strip.activeSelf != (n > 0)) Strip.SetActive(n > 0);
        if (n == 0 || RanDomName < 0 || RanDomName >= n) return;
        string line = MainViewRules.TickerLine(_conceal(_source.NicknameAt(RanDomName)), LoopRandomNum);
        string? url = _source.AvatarUrlAt(RanDomName);

        // A slide still running (a template with moveSpeed above the delay) ends at its target first.
        FinishSlide();
        bool firstShowing = _row.Rect.localPosition.LengthSquared() < 1e-10f;
        TickerRow leaving = firstShowing ? _row : _row1, entering = firstShowing ? _row1 : _row;
        entering.SetText(line);
        entering.LoadIcon(url);
        entering.Rect.localPosition = Below;
        _slide = _host.StartCoroutine(Slide(leaving.Rect, entering.Rect));
    }

    private Transform? _slideOut, _slideIn;

    private IEnumerator Slide(Transform outRow, Transform inRow)
    {
        _slideOut = outRow;
        _slideIn = inRow;
        Vector3 outFrom = outRow.localPosition, inFrom = inRow.localPosition;
        float duration = MoveSpeed, t = 0;
        while (t < duration)
        {
            float p = t / duration;
            outRow.localPosition = Vector3.Lerp(outFrom, Above, p);
            inRow.localPosition = Vector3.Lerp(inFrom, Vector3.Zero, p);
            yield return null;
            t += Quillane.Engine.Time.Time.deltaTime;
        }
        outRow.localPosition = Above;
        inRow.localPosition = Vector3.Zero;
        _slideOut = _slideIn = null;
    }

    private void FinishSlide()
    {
        if (_slide != null && !_slide.IsDone) _host.StopCoroutine(_slide);
        SnapSlide();
    }

    private void SnapSlide()
    {
        if (_slideOut != null) _slideOut.localPosition = Above;
        if (_slideIn != null) _slideIn.localPosition = Vector3.Zero;
        _slideOut = _slideIn = null;
    }
}

/// <summary>The ticker's entries from the player record, read afresh each step since answers replace the list.</summary>
internal sealed class PlayerTickerSource : ITickerSource
{
    public static readonly PlayerTickerSource Instance = new();

    private static List<getWithdrawGetUserNameList>? List => UserData.inst.OtherUserList;

    public int Count => List?.Count ?? 0;
    public string? NicknameAt(int index) => List![index]?.nickname;
    public string? AvatarUrlAt(int index) => List![index]?.getHeadImgUrl;
}
