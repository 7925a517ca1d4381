using Quillane.Engine.Core;
using Quillane.Game.Native;

namespace VantorSDK;

/// <summary>
/// The one scene component that owns the connection to the device SDK. When it comes alive it survives scene
/// changes, becomes <see cref="instance"/> if none is alive, opens the SDK's objects and hands them to the facades;
/// the SDK's messages reach <see cref="CommCallback"/> on its scene object "SDKManager" and go to the handler that
/// owns them. All its state is static, one per process.
/// </summary>
public class SDKManager : Behaviour, INativeMessageReceiver
{
    public const string ObjectName = "SDKManager";

    public const string PACKAGE_NAME_Control = "com.vantor.control.VantorSDKInit";
    public const string PACKAGE_NAME_Ads = "com.vantor.control.VantorSDKAds";
    public const string PACKAGE_NAME_Attribution = "com.vantor.control.VantorSDKAttribution";
    public const string PACKAGE_NAME_Analytics = "com.vantor.control.VantorSDKAnalytics";
    public const string PACKAGE_NAME_Tools = "com.vantor.tools.ToolsUtil";

    public static SDKManager? instance;
    public static NativeObject? HostActivity;
    public static NativeObject? SDK_Control;
    public static NativeObject? SDK_Ads;
    public static NativeObject? SDK_Attribution;
    public static NativeObject? SDK_Analytics;
    public static NativeClass? SDK_Tools;
    public static Dictionary<string, string> ABCacheData = new();
    public static NativeObject? G_GetContext;

    static SDKManager() => Runtime.ResetHooks += ResetStatics;

    private static void ResetStatics()
    {
        instance = null;
        HostActivity = SDK_Control = SDK_Ads = SDK_Attribution = SDK_Analytics = null;
        SDK_Tools = null;
        ABCacheData = new Dictionary<string, string>();
        G_GetContext = null;
    }

    /// <summary>The callback message: its name and its data.</summary>
    public class CallBackData
    {
        public string m = "";
        public string d = "";
    }

    /// <summary>The callback names, compared with "m" in this order.</summary>
    public enum MethodName
    {
        Callback,
        ImpressionCallback,
        ReyunAttributionCallback,
        ReyunIdCallback,
        GetIDCallback,
        RewardSecretKeyCallback,
        AttributionObject,
        SetLogLevel,
        AfUaMessageCallback,
        AfIPMessageCallback,
        TransIdCallback,
    }

    private static readonly string[] s_methodNames = Enum.GetNames<MethodName>();

    /// <summary>
    /// Reads the usual message, an object of string members "m" and "d", without making its record: the name is
    /// matched where it lies, an advert event comes out as its constant, and only a data message's text becomes a
    /// string (its handlers keep it). Anything else, or anything unusual, is left to the general reading.
    /// </summary>
    private static class MessageReader
    {
        private static readonly byte[][] s_names = Array.ConvertAll(s_methodNames, System.Text.Encoding.UTF8.GetBytes);
        private static readonly byte[][] s_events = Array.ConvertAll(AdsManager.EventNames, System.Text.Encoding.UTF8.GetBytes);
        private static readonly System.Text.Json.JsonReaderOptions s_options = new()
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        [ThreadStatic] private static byte[]? t_bytes, t_data;
        [ThreadStatic] private static int t_dataLength;

        // Scratch buffers: a reset forgets those of the resetting thread.
        static MessageReader() => Runtime.ResetHooks += static () =>
        {
            t_bytes = t_data = null;
            t_dataLength = 0;
        };

        /// <summary>The data of the message read last, for a name that <see cref="TakesUtf8"/>, unescaped.</summary>
        public static ReadOnlySpan<byte> Data => t_data.AsSpan(0, t_dataLength);

        public static bool TakesUtf8(MethodName name) =>
            name is MethodName.ImpressionCallback or MethodName.TransIdCallback or MethodName.AttributionObject;

        /// <summary>True with the name (-1: no handler has it) and the data; false to read the general way.</summary>
        public static bool TryRead(ReadOnlySpan<char> message, out MethodName name, out string d)
        {
            name = (MethodName)(-1);
            d = "";
            // Room for the messages the device sends (an advert's transaction is the longest, ~300 characters).
            var bytes = t_bytes ??= new byte[4096];
            t_data ??= new byte[4096];
            if (message.Length > 0 && message.Length <= bytes.Length / 3)
            {
                try { return Read(bytes.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(message, bytes)), out name, out d); }
                catch (System.Text.Json.JsonException) { }
            }
            return false;
        }

        private static bool Read(ReadOnlySpan<byte> json, out MethodName name, out string d)
        {
            name = (MethodName)(-1);
            d = "";
            var reader = new System.Text.Json.Utf8JsonReader(json, s_options);
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject) return false;
            // Where "d" lies: it is read once the name is known, whichever comes first.
            var data = default(System.Text.Json.Utf8JsonReader);
            bool hasName = false, hasData = false;
            while (reader.Read() && reader.TokenType == System.Text.Json.JsonTokenType.PropertyName)
            {
                bool isName = reader.ValueTextEquals("m"u8) || reader.ValueTextEquals("M"u8);
                bool isData = !isName && (reader.ValueTextEquals("d"u8) || reader.ValueTextEquals("D"u8));
                if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.String) return false;
                if (isName)
                {
                    hasName = true;
                    name = (MethodName)(-1);
                    for (int i = 0; i < s_names.Length; i++)
                        if (reader.ValueTextEquals(s_names[i])) { name = (MethodName)i; break; }
                }
                else if (isData)
                {
                    hasData = true;
                    data = reader;
                }
            }
            if (reader.TokenType != System.Text.Json.JsonTokenType.EndObject || reader.Read() || !hasName) return false;
            t_dataLength = 0;
            if (!hasData || name < 0) return true;
            if (!TakesUtf8(name))
            {
                d = Text(ref data, name);
                return true;
            }
            // Unescaped, a text is never longer than it is written.
            var into = t_data!;
            if (data.ValueSpan.Length > into.Length) return false;
            t_dataLength = data.CopyString(into);
            return true;
        }

        private static string Text(ref System.Text.Json.Utf8JsonReader data, MethodName name)
        {
            if (name == MethodName.Callback)
                for (int i = 0; i < s_events.Length; i++)
                    if (data.ValueTextEquals(s_events[i])) return AdsManager.EventNames[i];
            return data.GetString() ?? "";
        }
    }

    /// <summary>Makes the scene object "SDKManager" with this component and the advertising manager, unless one is alive.</summary>
    public static SDKManager Create()
    {
        if (instance) return instance!;
        var go = new GameObject(ObjectName);
        go.AddComponent<AdsManager>();
        return go.AddComponent<SDKManager>();
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (!instance) instance = this;
        var player = NativeBridge.FindClass(NativeBridge.PlayerClassName);
        HostActivity = player?.GetStatic<NativeObject>("currentActivity");
        SDK_Control = NativeBridge.FindClass(PACKAGE_NAME_Control)?.CallStatic<NativeObject>("instance");
        SDK_Tools = NativeBridge.FindClass(PACKAGE_NAME_Tools);
        SDK_Ads = NativeBridge.FindClass(PACKAGE_NAME_Ads)?.CallStatic<NativeObject>("instance");
        SDK_Attribution = NativeBridge.FindClass(PACKAGE_NAME_Attribution)?.CallStatic<NativeObject>("instance");
        SDK_Analytics = NativeBridge.FindClass(PACKAGE_NAME_Analytics)?.CallStatic<NativeObject>("instance");
        ToolsManager.Set();
        AnalyticsManager.Set();
        AdsManager.Set();
        AttributionManager.Set();
        FireBaseManager.Set();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void Init() => SDK_Control?.Call("init", HostActivity);

    public static void InitAnalytics() => SDK_Control?.Call("initAnalytics");

    public static void InitAttribution() => SDK_Control?.Call("initAttribution");

    public static void StartAttribution() => SDK_Control?.Call("startAttribution");

    public static void initAds() => SDK_Control?.Call("initAds", HostActivity);

    public static void InitAds(bool isAutoLoaded) => SDK_Control?.Call("initAds", HostActivity, isAutoLoaded);

    /// <summary>An experiment's value; the first real answer is kept, "" and "noinit" are asked again next time.</summary>
    public static string GetABTest(string eXName)
    {
        if (ABCacheData.TryGetValue(eXName, out var cached)) return cached;
        string value = SDK_Control == null ? "" : SDK_Control.Call<string>("getAB", eXName) ?? "";
        if (value != "" && value != "noinit") ABCacheData.TryAdd(eXName, value);
        return value;
    }

    public static NativeObject? GetCurrentlyActivity() => HostActivity;

    /// <summary>The application context, fetched from the activity once and kept.</summary>
    public static NativeObject? GetContext()
    {
        if (HostActivity == null) return null;
        return G_GetContext ??= HostActivity.Call<NativeObject>("getApplicationContext");
    }

    public static void AppFlyerStart() { }

    public static void InitNewAppFlyer(string app_id, string dev_key) { }

    public static void NewAppFlyerStart() { }

    /// <summary>Takes the SDK's messages sent as characters (<see cref="NativeDevice.CallbackMethod"/>) without their string.</summary>
    public bool Receive(string method, ReadOnlySpan<char> message)
    {
        if (method != nameof(CommCallback)) return false;
        if (MessageReader.TryRead(message, out var name, out var d))
        {
            Quillane.Engine.Diagnostics.Log.Info($"SDK:CommCallback{(name == MethodName.RewardSecretKeyCallback ? "{\"m\":\"RewardSecretKeyCallback\"}" : message)}");
            Dispatch(name, d);
        }
        else CommCallback(new string(message));
        return true;
    }

    private static void Dispatch(MethodName name, string d)
    {
        if (name < 0) return;
        if (MessageReader.TakesUtf8(name)) RouteUtf8(name, MessageReader.Data);
        else Route(name, d);
    }

    /// <summary>Receives every message of the SDK and routes it by its name.</summary>
    public void CommCallback(string message)
    {
        if (MessageReader.TryRead(message, out var name, out var d))
        {
            // The reward secret key never reaches the log, not even inside the whole message.
            SDKFunc.Log("CommCallback", name == MethodName.RewardSecretKeyCallback ? "{\"m\":\"RewardSecretKeyCallback\"}" : message);
            Dispatch(name, d);
            return;
        }
        // Anything the quick reading does not take goes through the general one, which says what is wrong with it.
        bool read = JsonLenient.TryDeserialize<CallBackData>(message, out var data, out var error) && data != null;
        SDKFunc.Log("CommCallback", read && data!.m == nameof(MethodName.RewardSecretKeyCallback) ? "{\"m\":\"RewardSecretKeyCallback\"}" : message);
        if (!read)
        {
            SDKFunc.LogError("CommCallback: unreadable message dropped (" + error + ")");
            return;
        }
        string m = data!.m ?? "", text = data.d ?? "";
        for (int i = 0; i < s_methodNames.Length; i++)
        {
            if (!string.Equals(m, s_methodNames[i], StringComparison.Ordinal)) continue;
            Route((MethodName)i, text);
            return;
        }
    }

    // The data messages whose handlers read the UTF-8 where it lies.
    private static void RouteUtf8(MethodName name, ReadOnlySpan<byte> d)
    {
        var ads = AdsManager.instance;
        switch (name)
        {
            case MethodName.ImpressionCallback: ads?.ImpressionCallback(d); break;
            case MethodName.TransIdCallback: ads?.onTransIdDataCallback(d); break;
            case MethodName.AttributionObject: ads?.AttributionDataCallback(d); break;
        }
    }

    private static void Route(MethodName name, string d)
    {
        var ads = AdsManager.instance;
        switch (name)
        {
            case MethodName.Callback: ads?.Callback(d); break;
            case MethodName.ImpressionCallback: ads?.ImpressionCallback(d); break;
            case MethodName.ReyunAttributionCallback: ads?.ReyunAttributionCallback(d); break;
            case MethodName.ReyunIdCallback:
            case MethodName.GetIDCallback: break;
            case MethodName.RewardSecretKeyCallback: ads?.RewardSecretKeyCallback(d); break;
            case MethodName.AttributionObject: ads?.AttributionDataCallback(d); break;
            case MethodName.SetLogLevel: ToolsManager.SetLogLevel(d); break;
            case MethodName.AfUaMessageCallback: ads?.AfUaMessageCallback(d); break;
            case MethodName.AfIPMessageCallback: ads?.AfIPMessageCallback(d); break;
            case MethodName.TransIdCallback: ads?.onTransIdDataCallback(d); break;
        }
    }
}
