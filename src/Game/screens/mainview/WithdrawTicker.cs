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

    /// <summary>Where the line goes as characters, without a string each step; <see cref="SetText"/> when not set.</summary>
    public Action<ReadOnlySpan<char>>? SetChars { get; init; }

    internal void Show(ReadOnlySpan<char> line)
    {
        if (SetChars != null) SetChars(line);
        else SetText(new string(line));
    }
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
    private Coroutine? _loop;
    private readonly SlideRoutine _slide;
    // A step's line is put together here, the concealed name written straight into it.
    private char[] _line = new char[128];
    private WaitForSeconds? _wait;
    private float _waitSeconds = float.NaN;

    public WithdrawTicker(Behaviour host, TickerRow row, TickerRow row1, ITickerSource source, Func<double> random)
    {
        _host = host;
        _row = row;
        _row1 = row1;
        _source = source;
        _random = random;
        _slide = new SlideRoutine(this);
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
        // Hidden, the screen stopped its routines: the slide with them.
        _slide.Stopped();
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
        var line = WriteLine(_source.NicknameAt(RanDomName), LoopRandomNum);
        string? url = _source.AvatarUrlAt(RanDomName);

        // A slide still running (a template with moveSpeed above the delay) ends at its target first.
        FinishSlide();
        bool firstShowing = _row.Rect.localPosition.LengthSquared() < 1e-10f;
        TickerRow leaving = firstShowing ? _row : _row1, entering = firstShowing ? _row1 : _row;
        entering.Show(line);
        entering.LoadIcon(url);
        entering.Rect.localPosition = Below;
        _slide.Begin(leaving.Rect, entering.Rect);
    }

    /// <summary>Longest nickname a row's text is sized for ahead of play; a longer one grows it when it comes.</summary>
    public const int LongNickname = 24;

    /// <summary>A line as long as the ticker writes for a <see cref="LongNickname"/>-character name and the largest amount.</summary>
    public static string LongLine()
    {
        var buffer = new char[256];
        var w = new Writer(buffer);
        w.Add("<color=#FFE340>");
        w.AddConcealed(new string('字', LongNickname));
        w.Add("</color>成功提现<color=#FF3232>");
        w.Add(9999999f);
        w.Add("</color>元");
        return new string(buffer, 0, w.Length);
    }

    /// <summary>The text of <see cref="MainViewRules.TickerLine"/> with the name concealed, written into a kept buffer.</summary>
    private ReadOnlySpan<char> WriteLine(string? nickname, float amount)
    {
        while (true)
        {
            var w = new Writer(_line);
            if (w.Add("<color=#FFE340>") && w.AddConcealed(nickname) && w.Add("</color>成功提现<color=#FF3232>")
                && w.Add(amount) && w.Add("</color>元"))
                return _line.AsSpan(0, w.Length);
            Array.Resize(ref _line, _line.Length * 2);
        }
    }

    private ref struct Writer(char[] into)
    {
        private readonly Span<char> _into = into;
        public int Length;

        public bool Add(ReadOnlySpan<char> s)
        {
            if (!s.TryCopyTo(_into[Length..])) return false;
            Length += s.Length;
            return true;
        }

        public bool AddConcealed(ReadOnlySpan<char> name)
        {
            if (!GameString.TryConceal(name, _into[Length..], out int n)) return false;
            Length += n;
            return true;
        }

        public bool Add(float amount)
        {
            if (!amount.TryFormat(_into[Length..], out int n, "G7", System.Globalization.CultureInfo.InvariantCulture)) return false;
            Length += n;
            return true;
        }
    }

    private Transform? _slideOut, _slideIn;

    /// <summary>
    /// The slide of both rows, one object for the ticker's life: a step that begins while the last slide is still
    /// scheduled takes that run over, so a step starts no routine and makes nothing.
    /// </summary>
    private sealed class SlideRoutine(WithdrawTicker ticker) : IEnumerator
    {
        private Transform? _out, _in;
        private Vector3 _outFrom, _inFrom;
        private float _duration, _t;
        private int _state, _begun;
        private bool _scheduled;

        public object? Current => null;

        public void Begin(Transform outRow, Transform inRow)
        {
            ticker._slideOut = _out = outRow;
            ticker._slideIn = _in = inRow;
            _outFrom = outRow.localPosition;
            _inFrom = inRow.localPosition;
            _duration = ticker.MoveSpeed;
            _t = 0;
            _begun = Quillane.Engine.Time.Time.frameCount;
            if (_scheduled)
            {
                // Its first part (the rows where they are) needs no frame of its own.
                _state = 1;
                return;
            }
            _state = 0;
            // A routine is not started on a hidden screen (as a started one would be ignored there).
            if (!ticker._host.gameObject.activeInHierarchy) return;
            _scheduled = true;
            ticker._host.RunCoroutine(this);
        }

        /// <summary>Ends the run at its next step (the rows are snapped by the ticker).</summary>
        public void Cancel() => _state = 2;

        /// <summary>The host stopped its routines: this one is no longer scheduled.</summary>
        public void Stopped()
        {
            _scheduled = false;
            _state = 2;
        }

        public bool MoveNext()
        {
            if (_state == 2 || _out == null || _in == null) return Done();
            if (_state == 1)
            {
                // Taken over in this frame's routine pass: its time starts counting in the next frame, as a new routine's would.
                if (_begun == Quillane.Engine.Time.Time.frameCount) return true;
                _t += Quillane.Engine.Time.Time.deltaTime;
            }
            _state = 1;
            if (_t < _duration)
            {
                float p = _t / _duration;
                _out.localPosition = Vector3.Lerp(_outFrom, Above, p);
                _in.localPosition = Vector3.Lerp(_inFrom, Vector3.Zero, p);
                return true;
            }
            _out.localPosition = Above;
            _in.localPosition = Vector3.Zero;
            ticker._slideOut = ticker._slideIn = null;
            return Done();
        }

        private bool Done()
        {
            _scheduled = false;
            _state = 2;
            return false;
        }

        public void Reset() { }
    }

    private void FinishSlide()
    {
        _slide.Cancel();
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
