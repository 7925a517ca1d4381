/// <summary>
/// How a durable claim queue sends its claims: one at a time, oldest first, only those of the device's confirmed
/// player, and after a failure a wait that doubles up to a ceiling. An answer that never comes (its host went away
/// mid-request) stops holding the queue after a while. The merge-cash and the video reward queues both send through
/// one of these, so a fix to the sending reaches both; each keeps its own claims, store, codes and refusal rules.
/// </summary>
internal sealed class ClaimSending
{
    /// <summary>A kept claim as the sending sees it.</summary>
    internal interface IClaim
    {
        /// <summary>What its answer is matched by.</summary>
        string Id { get; }

        /// <summary>The user id of the player it is sent for ("" not known yet).</summary>
        string Owner { get; }
    }

    /// <summary>The longest part of a damaged stored entry written into a log line.</summary>
    internal const int MostLogged = 80;

    /// <summary>
    /// A damaged stored text as one log line can show it: control characters as escapes ("\n", "\u0000"), cut after
    /// <see cref="MostLogged"/> characters.
    /// </summary>
    internal static string Escaped(string text)
    {
        var sb = new System.Text.StringBuilder();
        int n = Math.Min(text.Length, MostLogged);
        for (int i = 0; i < n; i++)
        {
            char ch = text[i];
            switch (ch)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(ch) || char.IsSurrogate(ch) || ch is '\u2028' or '\u2029')
                        sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        if (text.Length > n) sb.Append("\u2026 (").Append(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    private readonly float _firstRetry, _maxRetry, _stale;
    private string? _inFlight;
    private float _sentAt;
    private float _retryAt;
    private float _retryDelay;

    public ClaimSending(float firstRetrySeconds, float maxRetrySeconds, float staleSeconds)
    {
        _firstRetry = firstRetrySeconds;
        _maxRetry = maxRetrySeconds;
        _stale = staleSeconds;
        _retryDelay = firstRetrySeconds;
    }

    /// <summary>True while a claim is on its way.</summary>
    public bool InFlight => _inFlight != null;

    /// <summary>The wait the next failure starts, in seconds.</summary>
    public float RetryDelay => _retryDelay;

    /// <summary>Back to the start: nothing on its way, no wait running, the shortest wait next.</summary>
    public void Reset()
    {
        _inFlight = null;
        _sentAt = 0;
        ResetWait();
    }

    /// <summary>
    /// Whether a claim may go at <paramref name="now"/>: none is on its way, no wait is running and the device's player
    /// is confirmed (a claim goes only with the token of its own player). A claim on its way whose answer is overdue no
    /// longer holds the queue: its id comes back in <paramref name="overdue"/> for the queue's log.
    /// </summary>
    public bool MaySend(float now, out string? overdue)
    {
        overdue = null;
        if (_inFlight != null)
        {
            if (now - _sentAt < _stale) return false;
            overdue = _inFlight;
            _inFlight = null;
        }
        return now >= _retryAt && DeviceOwner.Confirmed;
    }

    /// <summary>The claim <paramref name="id"/> went out at <paramref name="now"/>; the next waits for its answer.</summary>
    public void Sent(string id, float now)
    {
        _inFlight = id;
        _sentAt = now;
    }

    /// <summary>
    /// An answer to the claim <paramref name="id"/> came. Only the claim on its way frees the queue: a late answer to
    /// one given up as overdue leaves the claim sent since on its way.
    /// </summary>
    public void Answered(string? id)
    {
        if (id != null && _inFlight == id) _inFlight = null;
    }

    /// <summary>Could not send, or not paid for now: the next try waits, each wait twice the last up to the ceiling.</summary>
    public void Failed(float now)
    {
        _retryAt = now + _retryDelay;
        _retryDelay = Math.Min(_maxRetry, _retryDelay * 2);
    }

    /// <summary>New claims are worth a try now; the waits after a failure stay as long as they had grown.</summary>
    public void SkipWait() => _retryAt = 0;

    /// <summary>Paid, or another player's turn: the next claim may go now, and a failure waits the shortest time again.</summary>
    public void ResetWait()
    {
        _retryAt = 0;
        _retryDelay = _firstRetry;
    }

    /// <summary>The index of the claim <paramref name="id"/> in <paramref name="claims"/>, or -1.</summary>
    public static int IndexOf<T>(List<T> claims, string? id) where T : IClaim
    {
        if (id == null) return -1;
        for (int i = 0; i < claims.Count; i++)
            if (claims[i].Id == id) return i;
        return -1;
    }

    /// <summary>The index of the oldest claim of <paramref name="owner"/> (claims are kept oldest first), or -1.</summary>
    public static int OldestOf<T>(List<T> claims, string owner) where T : IClaim
    {
        for (int i = 0; i < claims.Count; i++)
            if (claims[i].Owner == owner) return i;
        return -1;
    }
}
