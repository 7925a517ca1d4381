using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using WebData;

/// <summary>
/// Merge-cash claims ("/pass/clear/reward") that the server has not paid yet. A claim is written to the preference
/// store before it is sent and leaves it only when the server answers 6000, so cash earned while the server cannot be
/// reached (or while it asks the client to wait) is claimed later instead of lost. Claims go out one at a time, oldest
/// first; after a failure the next try waits a little longer, up to <see cref="MaxRetrySeconds"/>. Each claim has an
/// id made when it is kept and sent with it: a claim sent again because its answer never came (a logout or a killed
/// process mid-request, a timeout after the server had paid) is answered as paid and not paid twice.
/// </summary>
public static class ClearRewardClaims
{
    /// <summary>
    /// Preference key of the unpaid claims: "amount:id:owner" entries joined by ",", the amount in yuan as invariant
    /// decimal text, the owner the user id of the player who earned it (<see cref="DeviceOwner"/>). Older builds stored
    /// "amount:id" or the amount alone: those belong to the device's owner when read, and get an id if they have none.
    /// </summary>
    public const string Key = "ClearRewardClaims";

    /// <summary>
    /// Preference key of kept claims that cannot be sent (an amount or id that does not read), as they were stored,
    /// joined by ",": kept for the maintainer, never sent.
    /// </summary>
    public const string AsideKey = "ClearRewardClaimsUnreadable";

    /// <summary>One kept claim: its id, its yuan amount as the server reads it, and the user id of its player ("" not known yet).</summary>
    public readonly record struct PendingClaim(string Id, string Amount, string Owner = "") : ClaimSending.IClaim;

    /// <summary>What most claims pay for.</summary>
    public const string MergeCash = "merge cash";

    /// <summary>The second half of an envelope a watched video doubled.</summary>
    public const string DoubledEnvelope = "a doubled envelope";

    public const float FirstRetrySeconds = 5f;
    public const float MaxRetrySeconds = 15f;

    /// <summary>An answer that never came (its host went away mid-request) stops blocking the queue after this long.</summary>
    public const float StaleSeconds = 60f;

    // Refusals that no repetition can turn into a payment.
    private const int ClaimTooLarge = 9104;
    private const int BadParameter = 6001;

    private static List<PendingClaim>? s_claims;
    private static readonly ClaimSending s_sending = new(FirstRetrySeconds, MaxRetrySeconds, StaleSeconds);

    static ClearRewardClaims() => Runtime.ResetHooks += Forget;

    /// <summary>Forgets the in-memory state; the next use reads the preference store again.</summary>
    public static void Forget()
    {
        s_claims = null;
        s_sending.Reset();
    }

    private static float Now => Quillane.Engine.Time.Time.realtimeSinceStartup;

    private static List<PendingClaim> Claims
    {
        get
        {
            if (s_claims != null) return s_claims;
            s_claims = new List<PendingClaim>();
            bool named = false;
            List<string>? aside = null;
            string holder = DeviceOwner.Id;
            foreach (var part in LocalDataManager.Instance.LoadData<string>(Key).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int colon = part.IndexOf(':');
                string amount = colon < 0 ? part : part[..colon];
                string id = colon < 0 ? "" : part[(colon + 1)..];
                int second = id.IndexOf(':');
                string owner = second < 0 ? holder : id[(second + 1)..];
                if (second >= 0) id = id[..second];
                string? fault = !TryParseYuan(amount, out var yuan) || yuan <= 0 ? "is not an amount"
                    : colon >= 0 && !IsId(id) ? "has a damaged id"
                    : null;
                if (fault != null)
                {
                    // Not sent: a damaged amount is no claim, and a damaged id sent under a new one could be paid twice.
                    // Kept aside as it was, for the maintainer.
                    (aside ??= new List<string>()).Add(part);
                    Log.Error($"Kept merge-cash claim \"{ClaimSending.Escaped(part)}\" {fault}; not sent, moved to \"{AsideKey}\"");
                    continue;
                }
                if (colon < 0)
                {
                    // Kept by an older build, which gave no id: named now, and stored at once, so that a send
                    // followed by a kill cannot come back under another name.
                    id = NewId();
                    named = true;
                }
                s_claims.Add(new PendingClaim(id, YuanText(yuan), owner));
            }
            if (aside != null)
            {
                // Set aside first, then left out: a crash between the two keeps the entry twice, never loses it.
                var store = LocalDataManager.Instance;
                string before = store.LoadData<string>(AsideKey);
                store.SaveData(AsideKey, before.Length > 0 ? before + "," + string.Join(',', aside) : string.Join(',', aside));
                named = true;
            }
            if (named) Save();
            return s_claims;
        }
    }

    /// <summary>The unpaid claims of every player who earned cash on this device, oldest first.</summary>
    public static IReadOnlyList<PendingClaim> Pending => Claims;

    /// <summary>Yuan claimed by the device's player but not yet paid; other players' claims wait for their login.</summary>
    public static decimal PendingYuan
    {
        get
        {
            decimal sum = 0;
            string owner = DeviceOwner.Id;
            foreach (var c in Claims)
                if (c.Owner == owner && TryParseYuan(c.Amount, out var y)) sum += y;
            return sum;
        }
    }

    /// <summary>
    /// Merge cash earned but not yet paid by the server: the unclaimed "ClearReward" and the unpaid claims. The cash
    /// account's answer adds it to the server's balance, so a re-read never takes earned cash off the screen.
    /// </summary>
    public static decimal UnpaidMergeYuan
    {
        get
        {
            float unclaimed = LocalDataManager.Instance.LoadData<float>(LocalDataManager.Keys.ClearReward);
            return PendingYuan + (TryReadUnclaimed(unclaimed, out var yuan) ? yuan : 0m);
        }
    }

    /// <summary>The most unclaimed merge cash the store keeps: a batch is claimed once past one yuan.</summary>
    public const decimal MostUnclaimedYuan = 2m;

    /// <summary>
    /// The unclaimed merge cash "ClearReward" as yuan; false for a value no build keeps (negative, over
    /// <see cref="MostUnclaimedYuan"/>, not a number), a damaged preference that is read as none.
    /// </summary>
    public static bool TryReadUnclaimed(float stored, out decimal yuan)
    {
        yuan = stored >= 0f && stored <= (float)MostUnclaimedYuan ? (decimal)stored : 0m;
        return stored >= 0f && stored <= (float)MostUnclaimedYuan;
    }

    /// <summary>True while a claim is on its way to the server.</summary>
    public static bool InFlight => s_sending.InFlight;

    /// <summary>Written for each claim kept: "Cash claim kept: 1.01 yuan of merge cash".</summary>
    public const string KeptLog = "Cash claim kept: ";

    /// <summary>
    /// Keeps a claim of <paramref name="yuan"/> and sends it when its turn comes; amounts of 0 or less are not claims.
    /// <paramref name="what"/> says in the log what it pays for (merge cash, a video's second envelope).
    /// </summary>
    public static void Claim(decimal yuan, string what = MergeCash)
    {
        if (yuan <= 0) return;
        Claims.Add(new PendingClaim(NewId(), YuanText(yuan), DeviceOwner.Id));
        Save();
        Log.Info($"{KeptLog}{YuanText(yuan)} yuan of {what}");
        s_sending.SkipWait(); // new cash is worth a try now
        Pump();
    }

    /// <summary>Sends the oldest claim when none is on its way and no retry wait is running. Cheap when idle.</summary>
    public static void Pump()
    {
        if (s_claims is { Count: 0 }) return;
        float now = Now;
        bool may = s_sending.MaySend(now, out string? overdue);
        if (overdue != null) Log.Warning("Merge-cash claim got no answer; sending it again");
        if (!may) return;
        int i = ClaimSending.OldestOf(Claims, DeviceOwner.Id);
        if (i < 0) return;
        var next = Claims[i];
        if (WebDataManager.inst.GetPassClearReward(next.Amount, next.Id)) s_sending.Sent(next.Id, now);
        else s_sending.Failed(now);
    }

    /// <summary>
    /// The server's answer to the claim <paramref name="claimId"/>. <paramref name="sendNext"/> is false when the
    /// answer reached a server facade closed by a logout: the next claim then waits for a live one.
    /// </summary>
    public static void Answered(int code, string? claimId, bool sendNext = true)
    {
        s_sending.Answered(claimId);
        int i = ClaimSending.IndexOf(Claims, claimId);
        string? amount = i >= 0 ? Claims[i].Amount : null;
        if (code == webRet.Success)
        {
            if (i >= 0)
            {
                Claims.RemoveAt(i);
                Save();
            }
            s_sending.ResetWait();
            if (sendNext) Pump();
            return;
        }
        if (i >= 0 && code == ClaimTooLarge && TryParseYuan(amount!, out var yuan) && yuan >= 0.02m)
        {
            // Over the server's largest claim: two halves, each of which it can pay. The refused claim was not paid,
            // so the halves are new claims with ids of their own.
            decimal half = Math.Floor(yuan * 50m) / 100m;
            string owner = Claims[i].Owner;
            Claims[i] = new PendingClaim(NewId(), YuanText(half), owner);
            Claims.Insert(i + 1, new PendingClaim(NewId(), YuanText(yuan - half), owner));
            Save();
            Log.Warning($"Merge-cash claim of {amount} yuan is over the server's limit; claimed as {Claims[i].Amount} + {Claims[i + 1].Amount}");
            if (sendNext) Pump();
            return;
        }
        if (i >= 0 && code == BadParameter)
        {
            Claims.RemoveAt(i);
            Save();
            Log.Error($"Server refuses the merge-cash claim of {amount} yuan as malformed; dropped");
            if (sendNext) Pump();
            return;
        }
        Log.Warning($"Merge-cash claim of {amount} yuan not paid (code {code.ToString(CultureInfo.InvariantCulture)}); kept, next try in {s_sending.RetryDelay.ToString(CultureInfo.InvariantCulture)} s");
        s_sending.Failed(Now);
    }

    /// <summary>
    /// The user-info answer named a player; <paramref name="holder"/> is whose data the device held. Claims read
    /// without an owner are the holder's. When the player is someone else (<paramref name="leaving"/>), the holder's
    /// unclaimed merge cash becomes a claim of theirs, kept until they log in here again.
    /// </summary>
    internal static void OwnerChanging(string holder, bool leaving)
    {
        var claims = Claims;
        bool changed = false;
        for (int i = 0; i < claims.Count; i++)
        {
            if (claims[i].Owner.Length > 0) continue;
            claims[i] = claims[i] with { Owner = holder };
            changed = true;
        }
        if (leaving)
        {
            var store = LocalDataManager.Instance;
            float unclaimed = store.LoadData<float>(LocalDataManager.Keys.ClearReward);
            if (TryReadUnclaimed(unclaimed, out var yuan) && yuan > 0)
            {
                claims.Add(new PendingClaim(NewId(), YuanText(yuan), holder));
                changed = true;
                Log.Info($"{KeptLog}{YuanText(yuan)} yuan of {MergeCash}");
            }
            if (changed) Save();
            // Kept first, then cleared: a crash between the two can repeat a claim but never lose one.
            store.SaveData(LocalDataManager.Keys.ClearReward, 0f);
            changed = false;
        }
        if (changed) Save();
        // The new player's claims are worth a try now.
        s_sending.ResetWait();
    }

    private static void Save()
    {
        var sb = new StringBuilder();
        foreach (var c in Claims)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(c.Amount).Append(':').Append(c.Id);
            if (c.Owner.Length > 0) sb.Append(':').Append(c.Owner);
        }
        LocalDataManager.Instance.SaveData(Key, sb.ToString());
    }

    /// <summary>
    /// A new claim id: 32 hex digits from the system's generator, not the game's seeded one, whose repeatable runs
    /// would repeat ids (and a repeated id is answered as paid without paying).
    /// </summary>
    private static string NewId()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    // What the server takes as a claim id.
    private static bool IsId(string id)
    {
        if (id.Length is < 8 or > 64) return false;
        foreach (var ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }

    /// <summary>A yuan amount as the server reads it: invariant decimal text in its shortest form ("1.01", "0.2").</summary>
    public static string YuanText(decimal yuan) => yuan.ToString("0.############################", CultureInfo.InvariantCulture);

    private static bool TryParseYuan(string text, out decimal yuan)
        => decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out yuan);
}
