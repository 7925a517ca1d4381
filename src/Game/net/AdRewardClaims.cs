using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using UIFrameWork;
using UIView;
using WebData;

/// <summary>
/// Rewarded videos watched to their end whose advert reward ("/ecpm/reward/multiple/v2") the server has not
/// answered yet. A claim is written to the preference store when the video ends, with what its answer needs (the
/// scene it came from, the envelope it doubles) and the player who watched it, and leaves it only when the server has
/// answered: paid, or refused for good. Its transaction id is its id: a claim whose first answer never came is sent
/// again marked "resent", and the server answers it with what the transaction paid, paying nothing more. Claims go
/// out one at a time, oldest first, with the token of the player who watched them; a claim sent again, or kept by an
/// earlier run, waits for the main screen, so that its answer plays the reward tip the first answer would have played.
/// </summary>
public static class AdRewardClaims
{
    /// <summary>Preference key of the kept claims: a JSON array, oldest first.</summary>
    public const string Key = "AdRewardClaims";

    /// <summary>Preference key of claims the server refused for good: kept for the maintainer, never sent again.</summary>
    public const string RefusedKey = "AdRewardClaimsRefused";

    /// <summary>Preference key of the transaction ids paid lately, oldest first, joined by "\n".</summary>
    public const string PaidKey = "AdRewardClaimsPaid";

    /// <summary>The field a claim sent again carries ("1"); the first send is as it always was.</summary>
    public const string ResentField = "resent";

    /// <summary>Paid transaction ids remembered, to tell a video that brought no new transaction from a new claim.</summary>
    public const int RememberedPaid = 20;

    /// <summary>Refusals of an unknown kind after which a claim is put aside instead of sent again.</summary>
    public const int MaxRefusals = 5;

    public const float FirstRetrySeconds = 5f;
    public const float MaxRetrySeconds = 60f;

    /// <summary>An answer that never came (its host went away mid-request) stops blocking the queue after this long.</summary>
    public const float StaleSeconds = 60f;

    /// <summary>A claim kept as the video ends is sent by the advert reward routine; after this long without it, by the queue.</summary>
    public const float HoldSeconds = 1f;

    public const string KeptLog = "Video reward claim kept: ";
    public const string PaidLog = "Video reward claim paid: ";
    public const string RefusedLog = "Video reward claim refused by the server: ";

    /// <summary>One kept claim.</summary>
    public sealed class AdClaim : ClaimSending.IClaim
    {
        /// <summary>The advert transaction id ("transId").</summary>
        public required string Id { get; init; }

        /// <summary>The user id of the player who watched the video ("" not known yet).</summary>
        public string Owner { get; set; } = "";

        /// <summary>The scene reward asked last when the video ended ("EcpmTask_Reward" for a red-envelope task's video).</summary>
        public string? Scene { get; init; }

        /// <summary>The red-envelope pop-up's amount (coins, text) when the video ended: the envelope a bonus tip doubles.</summary>
        public string? Envelope { get; init; }

        /// <summary>The body as first posted, in its order.</summary>
        public required List<KeyValuePair<string, string>> Body { get; set; }

        /// <summary>Sends so far; from the second on the request is marked as sent again.</summary>
        public int Sends { get; set; }

        /// <summary>Refusals of an unknown kind so far.</summary>
        public int Refusals { get; set; }

        /// <summary>The code of the refusal that put it aside (refused claims only).</summary>
        public int Code { get; set; }

        // In memory only: the advert reward routine sends it, not the queue, until then.
        internal float HeldUntil;

        /// <summary>Kept by an earlier run of the game: its answer comes in another screen's life than its video.</summary>
        public bool FromEarlierRun { get; init; }
    }

    /// <summary>What <see cref="Keep"/> made of the video's revenue data.</summary>
    public enum Kept
    {
        /// <summary>A claim is kept (new, or the unsent one of this transaction brought up to date).</summary>
        Kept,

        /// <summary>The data lacks "placId", "ecpm" or "transId": nothing to claim.</summary>
        Incomplete,

        /// <summary>The transaction is already kept and sent; it is paid once, when its turn comes.</summary>
        AlreadyKept,

        /// <summary>The transaction was paid before: the video brought no new transaction.</summary>
        AlreadyPaid,
    }

    // Refusals no repetition turns into a payment: malformed, another player's transaction, a forged signature,
    // another application.
    private static readonly int[] s_final = { 6001, 6002, 9109, 9110 };

    // Answers that say "not now": no connection, an unreadable answer, busy, too soon, a request refused for its
    // stamp or nonce, a login that has to be renewed. Retried without limit, after a wait.
    private static readonly int[] s_notNow = { webRet.TransportFailure, webRet.Unreadable, 6007, 6500, 9105, 8001, 8002, 8003, 8005 };

    private static List<AdClaim>? s_claims;
    private static readonly ClaimSending s_sending = new(FirstRetrySeconds, MaxRetrySeconds, StaleSeconds);

    static AdRewardClaims() => Runtime.ResetHooks += Forget;

    /// <summary>Forgets the in-memory state; the next use reads the preference store again.</summary>
    public static void Forget()
    {
        s_claims = null;
        s_sending.Reset();
    }

    private static float Now => Quillane.Engine.Time.Time.realtimeSinceStartup;

    private static LocalDataManager Store => LocalDataManager.Instance;

    private static List<AdClaim> Claims
    {
        get
        {
            if (s_claims != null) return s_claims;
            s_claims = Read(Key);
            var refused = Read(RefusedKey);
            if (s_claims.Count > 0) Log.Info($"{s_claims.Count} video reward claim(s) kept from an earlier run; sent when the server can be reached");
            if (refused.Count > 0) Log.Warning($"{refused.Count} video reward claim(s) were refused by the server and are kept under \"{RefusedKey}\" for the maintainer");
            return s_claims;
        }
    }

    /// <summary>The claims not answered yet, of every player who watched a video on this device, oldest first.</summary>
    public static IReadOnlyList<AdClaim> Pending => Claims;

    /// <summary>Claims the server refused for good, kept for the maintainer.</summary>
    public static IReadOnlyList<AdClaim> Refused => Read(RefusedKey);

    /// <summary>True while a claim is on its way to the server.</summary>
    public static bool InFlight => s_sending.InFlight;

    /// <summary>
    /// Keeps the claim of the video that just paid, from the revenue data <paramref name="data"/>, with the context its
    /// answer needs. <paramref name="hold"/>: the advert reward routine sends it (the queue only if the routine never
    /// comes back). <paramref name="superseding"/>: the id of the claim kept when the video ended, whose data this
    /// replaces if it changed before it was sent.
    /// </summary>
    public static Kept Keep(IEnumerable<KeyValuePair<string, object?>> data, string? scene, string? envelope, bool hold, string? superseding = null)
    {
        var body = s_body;
        body.Clear();
        string id = "", placId = "", ecpm = "";
        foreach (var (k, v) in data)
        {
            string text = CFunc.ObjToStr(v);
            body.Add(new(k, text));
            if (k == "transId") id = text;
            else if (k == "placId") placId = text;
            else if (k == "ecpm") ecpm = text;
        }
        var claims = Claims;
        if (superseding != null && superseding != id)
        {
            int old = IndexOf(superseding);
            if (old >= 0 && claims[old].Sends == 0)
            {
                claims.RemoveAt(old);
                Save();
            }
        }
        if (id.Length == 0 || placId.Length == 0 || ecpm.Length == 0) return Kept.Incomplete;
        int i = IndexOf(id);
        if (i >= 0)
        {
            var same = claims[i];
            if (same.Sends > 0) return Kept.AlreadyKept;
            same.HeldUntil = hold ? Now + HoldSeconds : 0;
            // Data that changed in the wait replaces what was kept; the same data is in the store already.
            if (!SameBody(same.Body, body))
            {
                same.Body = new List<KeyValuePair<string, string>>(body);
                Save();
            }
            return Kept.Kept;
        }
        if (WasPaid(id)) return Kept.AlreadyPaid;
        claims.Add(new AdClaim { Id = id, Owner = DeviceOwner.Id, Scene = scene, Envelope = envelope, Body = new List<KeyValuePair<string, string>>(body), HeldUntil = hold ? Now + HoldSeconds : 0 });
        Save();
        Log.Info($"{KeptLog}transaction {id}{(scene is "EcpmTask_Reward" or "EcpmTask_Reward2" ? " of the red-envelope task" : "")}");
        return Kept.Kept;
    }

    /// <summary>Sends the oldest claim of the logged-in player when none is on its way and no wait is running. Cheap when idle.</summary>
    public static void Pump()
    {
        if (s_claims is { Count: 0 }) return;
        float now = Now;
        bool may = s_sending.MaySend(now, out string? overdue);
        if (overdue != null) Log.Warning($"Video reward claim {overdue} got no answer; sending it again");
        if (!may) return;
        var next = Next(now);
        if (next == null) return;
        var web = WebDataManager.inst;
        next.Sends++;
        // Counted before it goes: a kill after the send still knows that the next one is a repeat.
        Save();
        if (web.PostAdReward(next, resent: next.Sends > 1))
        {
            s_sending.Sent(next.Id, now);
            return;
        }
        next.Sends--;
        Save();
        s_sending.Failed(now);
    }

    private static AdClaim? Next(float now)
    {
        int i = ClaimSending.OldestOf(Claims, DeviceOwner.Id);
        if (i < 0) return null;
        var c = Claims[i];
        // Oldest first: a claim that has to wait holds the ones behind it.
        bool mainOpen = UIManager.Instance.GetView<GameMainView>(UIType.Game_Main_View) != null;
        return c.HeldUntil > now || ((c.Sends > 0 || c.FromEarlierRun) && !mainOpen) ? null : c;
    }

    /// <summary>
    /// The server's answer to the claim <paramref name="id"/>: the claim when it is paid (its answer is then
    /// credited), otherwise null — kept for a later try, or put aside when no try can be paid.
    /// </summary>
    public static AdClaim? Answered(int code, string id)
    {
        s_sending.Answered(id);
        int i = IndexOf(id);
        if (i < 0) return null;
        var c = Claims[i];
        if (code == webRet.Success)
        {
            Claims.RemoveAt(i);
            Save();
            RememberPaid(id);
            s_sending.ResetWait();
            Log.Info($"{PaidLog}transaction {id}{(c.Sends > 1 ? ", sent again" : "")}");
            return c;
        }
        string codeText = code.ToString(CultureInfo.InvariantCulture);
        if (Array.IndexOf(s_notNow, code) < 0)
        {
            c.Refusals++;
            if (Array.IndexOf(s_final, code) >= 0 || c.Refusals >= MaxRefusals)
            {
                Claims.RemoveAt(i);
                Save();
                c.Code = code;
                var refused = Read(RefusedKey);
                refused.Add(c);
                Store.SaveText(RefusedKey, Write(refused, withCode: true));
                Log.Error($"{RefusedLog}transaction {id} (code {codeText}, after {c.Sends.ToString(CultureInfo.InvariantCulture)} send(s)); not sent again, kept under \"{RefusedKey}\"");
                return null;
            }
            Save();
        }
        Log.Warning($"Video reward claim {id} not paid (code {codeText}); kept, next try in {s_sending.RetryDelay.ToString(CultureInfo.InvariantCulture)} s");
        s_sending.Failed(Now);
        return null;
    }

    /// <summary>
    /// The user-info answer named a player; <paramref name="holder"/> is whose data the device held. Claims kept
    /// while no player was known are the holder's.
    /// </summary>
    internal static void OwnerChanging(string holder)
    {
        bool changed = false;
        foreach (var c in Claims)
        {
            if (c.Owner.Length > 0) continue;
            c.Owner = holder;
            changed = true;
        }
        if (changed) Save();
        s_sending.ResetWait();
    }

    private static int IndexOf(string id) => ClaimSending.IndexOf(Claims, id);

    private static bool SameBody(List<KeyValuePair<string, string>> a, List<KeyValuePair<string, string>> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].Key != b[i].Key || a[i].Value != b[i].Value) return false;
        return true;
    }

    private static bool WasPaid(string id)
    {
        var paid = Store.LoadData<string>(PaidKey).AsSpan();
        foreach (var line in paid.Split('\n'))
            if (paid[line].SequenceEqual(id)) return true;
        return false;
    }

    private static void RememberPaid(string id)
    {
        var ids = new List<string>(Store.LoadData<string>(PaidKey).Split('\n', StringSplitOptions.RemoveEmptyEntries)) { id };
        if (ids.Count > RememberedPaid) ids.RemoveRange(0, ids.Count - RememberedPaid);
        Store.SaveData(PaidKey, string.Join('\n', ids));
    }

    private static void Save() => Store.SaveText(Key, Write(Claims, withCode: false));

    // The body being kept, and the store's text, are made in buffers kept for them: a claim's saves make no document
    // and no string.
    private static readonly List<KeyValuePair<string, string>> s_body = new();
    private static readonly System.Buffers.ArrayBufferWriter<byte> s_json = new(1024);
    private static Utf8JsonWriter? s_writer;
    private static char[] s_text = new char[1024];

    private static ReadOnlySpan<char> Write(List<AdClaim> claims, bool withCode)
    {
        if (claims.Count == 0) return default;
        s_json.ResetWrittenCount();
        var w = s_writer ??= new Utf8JsonWriter(s_json, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.Reset(s_json);
        w.WriteStartArray();
        foreach (var c in claims)
        {
            w.WriteStartObject();
            w.WriteString("id", c.Id);
            w.WriteString("owner", c.Owner);
            if (c.Scene != null) w.WriteString("scene", c.Scene);
            if (c.Envelope != null) w.WriteString("envelope", c.Envelope);
            w.WriteNumber("sends", c.Sends);
            w.WriteNumber("refusals", c.Refusals);
            if (withCode) w.WriteNumber("code", c.Code);
            w.WriteStartObject("body");
            foreach (var (k, v) in c.Body) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.Flush();
        var bytes = s_json.WrittenSpan;
        int room = Encoding.UTF8.GetMaxCharCount(bytes.Length);
        if (s_text.Length < room) s_text = new char[Math.Max(room, s_text.Length * 2)];
        return s_text.AsSpan(0, Encoding.UTF8.GetChars(bytes, s_text));
    }

    private static List<AdClaim> Read(string key)
    {
        var list = new List<AdClaim>();
        List<string>? aside = null;
        string text = Store.LoadData<string>(key);
        if (string.IsNullOrWhiteSpace(text)) return list;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var body = new List<KeyValuePair<string, string>>();
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("body", out var b) && b.ValueKind == JsonValueKind.Object)
                    foreach (var p in b.EnumerateObject()) body.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()));
                string id = e.ValueKind == JsonValueKind.Object ? Str(e, "id") ?? "" : "";
                string? fault = e.ValueKind != JsonValueKind.Object || id.Length == 0 || body.Count == 0 ? "has no transaction or no data"
                    : !UsableId(id, body) ? "has a damaged transaction id"
                    : null;
                if (fault != null)
                {
                    // Never sent: its answer could not be matched to it, or it could pay a transaction twice. Kept
                    // aside as it was, for the maintainer.
                    string raw = e.GetRawText();
                    (aside ??= new List<string>()).Add(raw);
                    Log.Error($"Kept video reward claim under \"{key}\" {fault}; not sent, moved to \"{key + UnreadableSuffix}\": {ClaimSending.Escaped(raw)}");
                    continue;
                }
                list.Add(new AdClaim
                {
                    Id = id,
                    Owner = Str(e, "owner") ?? "",
                    Scene = Str(e, "scene"),
                    Envelope = Str(e, "envelope"),
                    Body = body,
                    Sends = Int(e, "sends"),
                    Refusals = Int(e, "refusals"),
                    Code = Int(e, "code"),
                    FromEarlierRun = true,
                });
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // Put aside as it is, where the maintainer finds it; the game goes on without it.
            PutAside(key, text);
            Store.SaveData(key, "");
            Log.Error($"Kept video reward claims under \"{key}\" cannot be read ({ClaimSending.Escaped(ex.Message)}); moved to \"{key + UnreadableSuffix}\" as they were");
            list.Clear();
            return list;
        }
        if (aside != null)
        {
            // Set aside first, then left out of the kept text: a crash between the two keeps an entry twice, never loses it.
            foreach (var raw in aside) PutAside(key, raw);
            Store.SaveText(key, Write(list, withCode: key == RefusedKey));
        }
        return list;
    }

    /// <summary>Added to a key for the texts under it that cannot be sent: "AdRewardClaimsUnreadable".</summary>
    public const string UnreadableSuffix = "Unreadable";

    // Texts set aside are added to those already there, one a line.
    private static void PutAside(string key, string text)
    {
        string before = Store.LoadData<string>(key + UnreadableSuffix);
        Store.SaveData(key + UnreadableSuffix, before.Length > 0 ? before + "\n" + text : text);
    }

    // The id a claim is matched and sent by: the transaction its body carries, in one printable piece.
    private static bool UsableId(string id, List<KeyValuePair<string, string>> body)
    {
        if (id.Length > 128) return false;
        foreach (var ch in id)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        foreach (var (k, v) in body)
            if (k == "transId") return v == id;
        return false;
    }

    private static string? Str(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int Int(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;
}
