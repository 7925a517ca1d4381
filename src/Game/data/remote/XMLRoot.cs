using System.Collections;
using System.Text.Json;
using System.Xml;
using System.Xml.Linq;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using T = Quillane.Engine.Time.Time;

/// <summary>
/// Holder of remotely loaded configuration and resources: the language table, the server clock, the shielded words and
/// downloaded bundles sorted by style. Everything has a usable default, so a game whose downloads never answer goes on
/// with empty tables and local time.
/// </summary>
public sealed class XMLRoot : Behaviour
{
    private static XMLRoot? _instance;

    static XMLRoot() => Runtime.ResetHooks += static () => _instance = null;

    public static XMLRoot? inst
    {
        get => _instance;
        set => _instance = value;
    }

    public Dictionary<int, string> langXML = new();
    public Dictionary<string, string>? configParm;
    public Dictionary<string, object> templateDict = new(StringComparer.Ordinal);
    public Dictionary<string, object> soundsTemplateDict = new(StringComparer.Ordinal);
    public Dictionary<string, string> loadDict = new(StringComparer.Ordinal)
    {
        ["atlasmain_bilinear"] = "ui/atlasmain_bilinear.sa",
        ["atlasmain_point"] = "ui/atlasmain_point.sa",
        ["uimain"] = "ui/uimain.ui",
    };
    public List<string> loadList = new();
    public SpriteAtlas? imgAssetBd;
    public SpriteAtlas? imgAssetBdPoint;
    public ResourceBundle? fontBundle;
    public object? templateMeigui;
    public object? textShader;
    public List<string> freeChannel = new();
    public List<string> attributionCodes = new();
    public List<string> channelList = new();
    public List<string> click_throughRate = new();
    public List<string> continuousNum = new();
    public List<string> clickThinkEvents = new();
    public List<string> ecpmThinkEvents = new();
    public List<string> TextColorDict = new();
    public List<double> ecpmConmparedValues = new();
    public List<int> rewardList = new();
    public List<int> labelTypeDic = new() { 1 };
    public List<int>? d_recommendVal;
    public List<int>? d_recommendIdx;
    public int curAvatarTypeMax = 6;
    public int curPictureTypeMax = 6;
    public int nRecommendMax = 10;
    public float nPopSendSec = 10;
    public float nPspSendCount;
    public string commonNewTime = "";
    public int commonNewCount = int.MaxValue;
    public bool winterActivity = true;
    public bool isAuthorize;
    public bool loadxmling;
    public bool loaderror;
    public int errornum;
    public DateTime serverTime = Quillane.Engine.Time.WallClock.Now;
    public float startTime;
    public string ConfigCdnVer = "";
    public BuffObj? buffObj;
    public Buff2Obj? buff2Obj;

    /// <summary>True once the last configuration post was answered.</summary>
    public bool configLoaded { get; private set; }

    public void InitXml()
    {
        inst = this;
        loadxmling = false;
    }

    /// <summary>Records the server's time now; <see cref="Fun.GetServerDate"/> then runs on from it.</summary>
    public void SetServerTime(DateTime time)
    {
        serverTime = time;
        startTime = T.time;
    }

    /// <summary>Timed routine: posts <paramref name="param"/> as JSON to the configuration address and waits for the answer.</summary>
    public IEnumerator HttpConfigPost(string url, object? param)
    {
        var json = JsonLenient.Serialize(param);
        Log.Info("Http获取远程参数:" + url + "," + json);
        configLoaded = false;
        var request = HttpRequest.Post(url, json, "application/json;charset=utf-8");
        request.Send();
        yield return request;
        if (request.IsTransportError)
        {
            Log.Warning("Http获取远程参数请求失败 " + request.Error);
            yield break;
        }
        _ = request.Text; // the answer is not used further
        configLoaded = true;
    }

    public void HttpConfigLoadOver() { }

    /// <summary>Installs the comma-separated words of the answer's "data" member; false when the text is not a JSON object.</summary>
    public bool ShieldTxt(string? str)
    {
        if (string.IsNullOrWhiteSpace(str)) return false;
        try
        {
            using var doc = JsonDocument.Parse(str);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind != JsonValueKind.Null)
            {
                var words = data.ValueKind == JsonValueKind.String ? data.GetString() ?? "" : data.GetRawText();
                Fun.szBadChar = new List<string>(words.Split(','));
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Takes a finished download for a style; a missing or failed one is logged and the defaults stay.</summary>
    public void callbackLoadBase(ResourceDownload? download, object? sStyle)
    {
        var style = sStyle?.ToString() ?? "";
        loadxmling = false;
        loadList.Remove(style);
        if (download == null || download.failed)
        {
            Log.Warning("URL下载失败了" + style + (download != null && download.error.Length > 0 ? " (" + download.error + ")" : ""));
            return;
        }
        var bundle = download.assetBundle;
        switch (style)
        {
            case "font":
                if (bundle != null) fontBundle = bundle;
                break;
            case "items":
                if (bundle != null)
                    foreach (var (path, asset) in bundle.LoadAllAssets()) templateDict[Fun.GetFileName(path)] = asset;
                break;
            case "atlasmain_point":
                imgAssetBdPoint = bundle?.LoadAsset<SpriteAtlas>("atlasmain_point") ?? imgAssetBdPoint;
                break;
            case "atlasmain_bilinear":
                imgAssetBd = bundle?.LoadAsset<SpriteAtlas>("atlasmain_bilinear") ?? imgAssetBd;
                break;
            case "meigui":
                if (bundle != null && bundle.Count > 0) templateMeigui = bundle.LoadAllAssets()[0].Value;
                break;
            case "soundcomm":
                if (bundle != null)
                    foreach (var (path, asset) in bundle.LoadAllAssets()) soundsTemplateDict[Fun.GetFileName(path)] = asset;
                break;
            case "lang":
                readLangXml(download.text);
                break;
        }
    }

    /// <summary>
    /// Timed routine: downloads the text of a style from the resource address (for example "lang") and hands it to
    /// <see cref="callbackLoadBase"/>. When nothing answers, the failure is logged and the defaults stay.
    /// </summary>
    public IEnumerator LoadRemoteText(string style, string relativePath)
    {
        var baseUrl = string.IsNullOrEmpty(globalData.resUrl) ? globalData.defaultResUrl : globalData.resUrl!;
        if (string.IsNullOrEmpty(baseUrl))
        {
            callbackLoadBase(null, style);
            yield break;
        }
        if (!loadList.Contains(style)) loadList.Add(style);
        loadxmling = true;
        var request = HttpRequest.Get(baseUrl.TrimEnd('/') + "/" + relativePath.TrimStart('/')).Send();
        yield return request;
        callbackLoadBase(ResourceDownload.FromRequest(request), style);
    }

    /// <summary>
    /// Fills the language table from &lt;root&gt;&lt;item id="1" name="…"/&gt;…&lt;/root&gt;. An id that is not an integer or
    /// repeats ends the reading (logged); entries read before it stay.
    /// </summary>
    public void readLangXml(string? txt)
    {
        if (string.IsNullOrWhiteSpace(txt)) return;
        XDocument doc;
        try { doc = XDocument.Parse(txt); }
        catch (XmlException ex)
        {
            Log.Error($"Language table is not XML: {ex.Message}");
            return;
        }
        var root = doc.Root?.Name.LocalName == "root" ? doc.Root : doc.Descendants("root").FirstOrDefault();
        if (root == null)
        {
            Log.Error("Language table has no root element");
            return;
        }
        foreach (var item in root.Elements())
        {
            var idText = (string?)item.Attribute("id");
            if (!int.TryParse(idText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
            {
                Log.Error($"Language table: id '{idText}' is not a number; reading stopped");
                return;
            }
            if (!langXML.TryAdd(id, (string?)item.Attribute("name") ?? ""))
            {
                Log.Error($"Language table: id {id} repeats; reading stopped");
                return;
            }
        }
    }

    public Sprite? GetAtlasSprite(string sName) => imgAssetBd?.GetSprite(sName);

    public object? GetFontRes(string name) => fontBundle?.LoadAsset<object>(name);

    protected override void Update()
    {
        if (T.time - nPspSendCount >= nPopSendSec) nPspSendCount = T.time;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
