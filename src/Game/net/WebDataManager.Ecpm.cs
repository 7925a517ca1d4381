using System.Globalization;
using Quillane.Engine.Diagnostics;
using WebData;

// The advert SDK's revenue data: collected per impression and transaction, posted when a rewarded video pays.
public partial class WebDataManager
{
    /// <summary>Revenue milestones: eCPM × 6.5 in yuan per thousand, from each lower bound up to the next.</summary>
    private static readonly (float from, string name)[] s_ecpmBands =
    {
        (100f, "active5"), (80f, "active4"), (60f, "active3"), (40f, "active2"), (20f, "active1"),
    };

    private bool _ecpmSubscribed;

    protected override void Start()
    {
        SetEcpmData();
        // The handlers of the answers that come during play are made with the facade.
        _readSceneReward ??= ReadSceneReward;
        _readPassClearReward ??= ReadPassClearReward;
        // The location dialog's answer comes to this object mid-game: its receiver is looked up now.
        Quillane.Game.Native.NativeBridge.PrepareReceiver(GetType(), Quillane.Game.Native.HostActivity.PermissionMethod);
    }

    // The advertising manager may come alive after this component (the login scene makes both).
    protected override void Update()
    {
        if (_closing)
        {
            GoWhenDue();
            return;
        }
        if (!_ecpmSubscribed) SetEcpmData();
        // Unpaid merge cash and unanswered video rewards are retried here, so they go out even while nobody plays.
        ClearRewardClaims.Pump();
        AdRewardClaims.Pump();
    }

    /// <summary>Listens to the advert SDK's transaction and impression data; handlers already there stay.</summary>
    public void SetEcpmData()
    {
        if (_ecpmSubscribed) return;
        var ads = VantorSDK.AdsManager.instance;
        if (ads == null)
        {
            Log.Once(LogLevel.Warning, "ecpm:noads", "No advertising manager yet; advert revenue data is not collected until one comes");
            return;
        }
        ads.onTransIdData += OnTransIdData;
        ads.onImpressionData += OnImpressionData;
        _ecpmSubscribed = true;
    }

    // The members the two messages are read for, and where their texts land (messages come one at a time on the
    // main thread): the messages are read where they lie, and only a text that is kept becomes a string.
    private static readonly byte[][] s_transNames = { "token"u8.ToArray(), "sign"u8.ToArray(), "networkName"u8.ToArray() };
    private static readonly byte[][] s_impressionNames =
        { "adtype"u8.ToArray(), "ecpm"u8.ToArray(), "instanceID"u8.ToArray(), "aggregatedId"u8.ToArray() };
    private static readonly JsonLenient.TextSlot[] s_slots = new JsonLenient.TextSlot[4];
    private static byte[] s_texts = new byte[1024], s_payload = new byte[1024];

    /// <summary>The SDK's transaction data: the signed transaction that the advert reward posts.</summary>
    public void OnTransIdCallback(string payload) => OnTransIdData(Utf8(payload));

    /// <summary>The same from the text's UTF-8, as the SDK's message hands it over.</summary>
    public void OnTransIdData(ReadOnlySpan<byte> payload)
    {
        if (!Read(payload, s_transNames)) return;
        ReadOnlySpan<byte> token = s_slots[0].In(s_texts), networkName = s_slots[2].In(s_texts);
        Fun.Log("transdata;" + nameof(transID));
        // The lines are written without putting their texts together (Fun.Log's "Print:" prefix).
        Log.Info($"Print:transdatatransID={token}");
        Keep("transId", s_slots[0]);
        Keep("sign", s_slots[1]);
        Keep("channelName", s_slots[2]);
        Log.Info($"Print:ecpm回调用户级别的数据展示networkName={networkName}");
    }

    /// <summary>The SDK's revenue data of one impression; only rewarded videos are collected.</summary>
    public void OnImpressionDataCallback(string payload) => OnImpressionData(Utf8(payload));

    /// <summary>The same from the text's UTF-8, as the SDK's message hands it over.</summary>
    public void OnImpressionData(ReadOnlySpan<byte> payload)
    {
        Log.Info($"Print:ecpm回调用户级别的数据展示={payload}");
        if (!Read(payload, s_impressionNames)) return;
        ReadOnlySpan<byte> adtype = s_slots[0].In(s_texts), ecpmText = s_slots[1].In(s_texts);
        Log.Info($"Print:ecpm回调用户级别的数据展示adtype=={adtype}");
        Log.Info($"Print:ecpm回调用户级别的数据展示ecpm=={ecpmText}");
        Log.Info($"Print:ecpm回调用户级别的数据展示instanceID={s_slots[2].In(s_texts)}");
        Log.Info($"Print:ecpm回调用户级别的数据展示aggregatedId={s_slots[3].In(s_texts)}");
        if (s_slots[0].IsNull || !adtype.SequenceEqual("reward"u8)) return;

        if (!s_slots[1].IsNull && float.TryParse(ecpmText, NumberStyles.Float, CultureInfo.InvariantCulture, out float ecpm) && float.IsFinite(ecpm))
            ReportRevenueMilestone(ecpm * 6.5f);
        else Log.Error("ecpm字符串解析失败");

        Store("ecpm", s_slots[1], "ecpm回调用户级别的数据展示ecpm");
        Store("placId", s_slots[2], "ecpm回调用户级别的数据展示instanceID");
        Store("groupId", s_slots[3], "ecpm回调用户级别的数据展示aggregatedId");
    }

    private static ReadOnlySpan<byte> Utf8(string payload)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(payload.Length);
        if (s_payload.Length < most) s_payload = new byte[most];
        return s_payload.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(payload, s_payload));
    }

    private static bool Read(ReadOnlySpan<byte> payload, byte[][] names)
    {
        // The texts are never longer than the payload.
        if (s_texts.Length < payload.Length) s_texts = new byte[payload.Length];
        return JsonLenient.TryReadTexts(payload, names, s_slots.AsSpan(0, names.Length), s_texts);
    }

    // A kept entry: absent or null is kept as null; a text equal to the one already there keeps that string.
    private void Keep(string key, JsonLenient.TextSlot slot)
    {
        ecpmObjData[key] = Text(slot, ecpmObjData.TryGetValue(key, out var old) ? old as string : null);
    }

    private static string? Text(JsonLenient.TextSlot slot, string? same)
    {
        if (!slot.Present || slot.IsNull) return null;
        var utf8 = slot.In(s_texts);
        if (same != null && System.Text.Encoding.UTF8.GetCharCount(utf8) == same.Length)
        {
            Span<char> chars = same.Length <= 256 ? stackalloc char[same.Length] : new char[same.Length];
            System.Text.Encoding.UTF8.GetChars(utf8, chars);
            if (chars.SequenceEqual(same)) return same;
        }
        return System.Text.Encoding.UTF8.GetString(utf8);
    }

    private static void ReportRevenueMilestone(float value)
    {
        Log.Info($"Print:ecpm转化为人民币数据展示ecpmCN=={value}");
        foreach (var (from, name) in s_ecpmBands)
        {
            if (value < from) continue;
            var store = LocalDataManager.Instance;
            if (store.LoadData<int>(name) == 0)
            {
                Log.Info($"Print:{name}打点");
                VantorSDK.AttributionManager.LogAppFlyerEvent(name);
                store.SaveData(name, 1);
            }
            return;
        }
    }

    private void Store(string key, JsonLenient.TextSlot slot, string logPrefix)
    {
        bool replacing = ecpmObjData.TryGetValue(key, out var old);
        ecpmObjData[key] = Text(slot, old as string);
        Log.Info($"Print:{logPrefix}{(replacing ? "+++++++++++" : "----------------")}{slot.In(s_texts)}");
    }

    /// <summary>Fills the revenue data with fixed test values and claims an advert reward with them.</summary>
    public void TestEcpmBaiduAd()
    {
        ecpmObjData["ecpm"] = "50";
        ecpmObjData["channelName"] = "baidu";
        ecpmObjData["placId"] = "test-placement";
        ecpmObjData["groupId"] = "test-group";
        getEcpmWithDraw();
        Fun.Log("广告播放类型==:" + Entry("channelName"));
    }
}
