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

    protected override void Start() => SetEcpmData();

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
        ads.onTransIdCallback += OnTransIdCallback;
        ads.onImpressionDataCallback += OnImpressionDataCallback;
        _ecpmSubscribed = true;
    }

    /// <summary>The SDK's transaction data: the signed transaction that the advert reward posts.</summary>
    public void OnTransIdCallback(string payload)
    {
        if (!JsonLenient.TryDeserialize<transID>(payload, out var data, out _) || data == null) return;
        Fun.Log("transdata;" + nameof(transID));
        Fun.Log("transdatatransID=" + data.token);
        ecpmObjData["transId"] = data.token;
        ecpmObjData["sign"] = data.sign;
        ecpmObjData["channelName"] = data.networkName;
        Fun.Log("ecpm回调用户级别的数据展示networkName=" + data.networkName);
    }

    /// <summary>The SDK's revenue data of one impression; only rewarded videos are collected.</summary>
    public void OnImpressionDataCallback(string payload)
    {
        Fun.Log("ecpm回调用户级别的数据展示=" + payload);
        if (!JsonLenient.TryDeserialize<useAdGetData>(payload, out var data, out _) || data == null) return;
        Fun.Log("ecpm回调用户级别的数据展示adtype==" + data.adtype);
        Fun.Log("ecpm回调用户级别的数据展示ecpm==" + data.ecpm);
        Fun.Log("ecpm回调用户级别的数据展示instanceID=" + data.instanceID);
        Fun.Log("ecpm回调用户级别的数据展示aggregatedId=" + data.aggregatedId);
        if (data.adtype != "reward") return;

        if (float.TryParse(data.ecpm, NumberStyles.Float, CultureInfo.InvariantCulture, out float ecpm) && float.IsFinite(ecpm))
            ReportRevenueMilestone(ecpm * 6.5f);
        else Log.Error("ecpm字符串解析失败");

        Store("ecpm", data.ecpm, "ecpm回调用户级别的数据展示ecpm");
        Store("placId", data.instanceID, "ecpm回调用户级别的数据展示instanceID");
        Store("groupId", data.aggregatedId, "ecpm回调用户级别的数据展示aggregatedId");
    }

    private static void ReportRevenueMilestone(float value)
    {
        Fun.Log("ecpm转化为人民币数据展示ecpmCN==" + value.ToString(CultureInfo.InvariantCulture));
        foreach (var (from, name) in s_ecpmBands)
        {
            if (value < from) continue;
            var store = LocalDataManager.Instance;
            if (store.LoadData<int>(name) == 0)
            {
                Fun.Log(name + "打点");
                VantorSDK.AttributionManager.LogAppFlyerEvent(name);
                store.SaveData(name, 1);
            }
            return;
        }
    }

    private void Store(string key, string? value, string logPrefix)
    {
        bool replacing = ecpmObjData.ContainsKey(key);
        ecpmObjData[key] = value;
        Fun.Log(logPrefix + (replacing ? "+++++++++++" : "----------------") + value);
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
