using System.Reflection;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Storage;

namespace Quillane.Game.Native;

/// <summary>
/// The simulated device the game runs on in the desktop window: it registers the SDK's classes with the
/// <see cref="NativeBridge"/> and holds what they share (the identifiers of the installation, the analytics journal,
/// the clock, the random source, the settings of the simulation). <see cref="Install"/> is called once at start-up;
/// tests install it into their own data folder.
/// </summary>
public sealed class NativeDevice
{
    public const string ControlClass = "com.vantor.control.VantorSDKInit";
    public const string AdsClass = "com.vantor.control.VantorSDKAds";
    public const string AttributionClass = "com.vantor.control.VantorSDKAttribution";
    public const string AnalyticsClass = "com.vantor.control.VantorSDKAnalytics";
    public const string ToolsClass = "com.vantor.tools.ToolsUtil";

    /// <summary>The scene object and method the SDK's messages go to.</summary>
    public const string CallbackObject = "SDKManager";
    public const string CallbackMethod = "CommCallback";

    private static NativeDevice? s_current;

    static NativeDevice() => Runtime.ResetHooks += () => s_current = null;

    /// <summary>The installed device, or null before <see cref="Install"/>.</summary>
    public static NativeDevice? Current => s_current;

    public string Folder { get; }
    public DeviceIdentity Identity { get; }
    public AnalyticsJournal Journal { get; }
    public TimeProvider Clock { get; }

    /// <summary>Load times and revenue figures: the game's seeded source unless the device was given its own.</summary>
    public Random Random => _random ?? GameRandom.Source;

    private readonly Random? _random;
    public HostActivity Activity { get; }
    public SimTools Tools { get; }
    public SimControl Control { get; }
    public SimAnalytics Analytics { get; }
    public SimAttribution Attribution { get; }
    public SimAds Ads { get; }

    /// <summary>Location permission as the player last answered the location dialog.</summary>
    public bool LocationGranted { get; internal set; }

    /// <summary>Last text put on the clipboard (the device keeps its own).</summary>
    public string Clipboard { get; internal set; } = "";

    private NativeDevice(string folder, TimeProvider clock, Random? random)
    {
        Folder = folder;
        Clock = clock;
        _random = random;
        Identity = DeviceIdentity.LoadOrCreate(folder);
        Journal = new AnalyticsJournal(folder, Identity.DistinctId, clock);
        Activity = new HostActivity(this);
        Tools = new SimTools(this);
        Control = new SimControl(this);
        Analytics = new SimAnalytics(this);
        Attribution = new SimAttribution(this);
        Ads = new SimAds(this);
        Control.Adverts = Ads;
    }

    /// <summary>
    /// Installs the device in <paramref name="folder"/> (the data folder by default), registering its classes. Its
    /// draws come from the game's seeded source, so runs repeat; tests may pass a generator of their own.
    /// </summary>
    public static NativeDevice Install(string? folder = null, TimeProvider? clock = null, Random? random = null)
    {
        folder ??= DataFolder.Ensure();
        Directory.CreateDirectory(folder);
        var device = new NativeDevice(folder, clock ?? RequestClock.Instance, random);
        NativeBridge.Register(NativeBridge.PlayerClassName, new PlayerClass(device.Activity));
        NativeBridge.Register(ToolsClass, device.Tools);
        NativeBridge.Register(ControlClass, device.Control);
        NativeBridge.Register(AnalyticsClass, device.Analytics);
        NativeBridge.Register(AttributionClass, device.Attribution);
        NativeBridge.Register(AdsClass, device.Ads);
        s_current = device;
        DeviceArt.PaintInBackground();
        Log.Info($"Simulated device ready in {folder}");
        return device;
    }

    /// <summary>Sends an SDK message {"m": name, "d": data} to <see cref="CallbackObject"/> on a later frame.</summary>
    public static void SendCallback(string name, string data) => SendCallbackText(CallbackText(name, data));

    /// <summary>
    /// The same message with data given as UTF-8 (a JSON text the sender wrote into a buffer of its own); it goes as
    /// characters, so that the SDK manager reads it without a string.
    /// </summary>
    public static void SendCallback(string name, ReadOnlySpan<byte> data)
    {
        lock (s_writing)
        {
            var w = Begin();
            w.WriteString("m"u8, name);
            w.WriteString("d"u8, data);
            w.WriteEndObject();
            w.Flush();
            var utf8 = s_message.WrittenSpan;
            if (s_chars.Length < utf8.Length) s_chars = new char[utf8.Length];
            int n = System.Text.Encoding.UTF8.GetChars(utf8, s_chars);
            NativeBridge.SendMessage(CallbackObject, CallbackMethod, s_chars.AsSpan(0, n));
        }
    }

    private static char[] s_chars = new char[1024];

    /// <summary>Sends a message text made by <see cref="CallbackText"/> (senders keep the texts of messages that never change).</summary>
    public static void SendCallbackText(string text) => NativeBridge.SendMessage(CallbackObject, CallbackMethod, text);

    /// <summary>The text of the SDK message {"m": name, "d": data}.</summary>
    public static string CallbackText(string name, string data)
    {
        lock (s_writing)
        {
            var w = Begin();
            w.WriteString("m"u8, name);
            w.WriteString("d"u8, data);
            return End(w);
        }
    }

    // The message is written as the game's serialiser writes a two-entry map, into a buffer kept for every message.
    private static readonly object s_writing = new();
    private static readonly System.Buffers.ArrayBufferWriter<byte> s_message = new(1024);
    private static System.Text.Json.Utf8JsonWriter? s_writer;

    private static System.Text.Json.Utf8JsonWriter Begin()
    {
        s_message.ResetWrittenCount();
        var w = s_writer ??= new System.Text.Json.Utf8JsonWriter(s_message, new System.Text.Json.JsonWriterOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        w.Reset(s_message);
        w.WriteStartObject();
        return w;
    }

    private static string End(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
        return System.Text.Encoding.UTF8.GetString(s_message.WrittenSpan);
    }

    /// <summary>The game's version name, from its assembly ("1.2.0"); read once, as it cannot change while the game runs.</summary>
    public static string VersionName { get; } = ReadVersionName();

    /// <summary>The version as one number: major × 10000 + minor × 100 + build.</summary>
    public static int VersionCode { get; } = ReadVersionCode();

    private static string ReadVersionName()
    {
        var asm = typeof(NativeDevice).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v == null ? "" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static int ReadVersionCode()
    {
        var v = typeof(NativeDevice).Assembly.GetName().Version;
        return v == null ? 0 : v.Major * 10000 + v.Minor * 100 + Math.Max(0, v.Build);
    }

    /// <summary>The engine's player class: its static field "currentActivity".</summary>
    private sealed class PlayerClass(HostActivity activity) : INativeTarget
    {
        private readonly NativeObject _activity = new(HostActivity.ClassName, activity);

        public object? Invoke(string method, object?[] args) => method switch
        {
            "get:currentActivity" => _activity,
            _ => throw new MissingMethodException(method),
        };
    }
}
