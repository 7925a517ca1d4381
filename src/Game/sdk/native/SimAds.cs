using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using static Quillane.Game.Native.NativeArgs;
using T = Quillane.Engine.Time.Time;

namespace Quillane.Game.Native;

/// <summary>
/// The advertising object. Started with automatic loading, it loads rewarded videos by itself: a load takes a random
/// time and now and then fails (then it tries again a little later); a ready video is announced with "REWARD_LOADED".
/// "showRewardVideo" answers 1 and plays <see cref="RewardVideoOverlay"/>: "REWARD_OPEN", then the impression and the
/// signed transaction of this showing, and on closing "REWARD_COMPLETE" (watched to the end) and "REWARD_CLOSE"; then
/// the next video loads. The other advert kinds are not served on this device.
/// </summary>
public sealed class SimAds : INativeTarget, IAdvertStarter
{
    /// <summary>Answer of "showRewardVideo" when no video is ready.</summary>
    public const int NotReady = 0;

    public const string NetworkName = "quillane-sim";
    public const string PlacementId = "sim-reward-1001";
    public const string GroupId = "sim-group-1";

    private readonly NativeDevice _device;
    private readonly NativeObject _self;
    private readonly Loader _loader;
    private readonly Listener _listener;
    private int _shown;

    // The texts of the advert events, which never change, made with the device.
    private readonly string _initSucceed = NativeDevice.CallbackText("Callback", "INIT_SUCCEED"),
        _loadedText = NativeDevice.CallbackText("Callback", "REWARD_LOADED"), _failedText = NativeDevice.CallbackText("Callback", "REWARD_FAILED"),
        _openText = NativeDevice.CallbackText("Callback", "REWARD_OPEN"), _clickText = NativeDevice.CallbackText("Callback", "REWARD_CLICK"),
        _completeText = NativeDevice.CallbackText("Callback", "REWARD_COMPLETE"), _closeText = NativeDevice.CallbackText("Callback", "REWARD_CLOSE");

    public SimAds(NativeDevice device)
    {
        _device = device;
        _self = new NativeObject(NativeDevice.AdsClass, this);
        _loader = new Loader(this);
        _listener = new Listener(this);
        Config = AdSimulationConfig.FromSettings();
    }

    public AdSimulationConfig Config { get; set; }

    public bool Initialised { get; private set; }
    public bool AutoLoad { get; private set; }
    public bool Loading { get; private set; }
    public bool Ready { get; private set; }

    /// <summary>The open overlay, or null.</summary>
    public RewardVideoOverlay? Playing { get; private set; }

    /// <summary>Raised when a video has loaded (before the game hears of it on the next frame).</summary>
    public event Action? Loaded;

    /// <summary>The WeChat open id the game handed over.</summary>
    public string WeChatOpenId { get; private set; } = "";

    public void InitAds(bool autoLoad)
    {
        AutoLoad |= autoLoad;
        if (!Initialised)
        {
            Initialised = true;
            NativeDevice.SendCallbackText(_initSucceed);
        }
        if (AutoLoad) StartLoad();
    }

    // The answers boxed once, with the device: a showing hands one back without a new box.
    private readonly object _shownAnswer = 1, _notReadyAnswer = NotReady;

    public object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "instance": return _self;
            case "loadRewardVideo": StartLoad(); return null;
            case "showRewardVideo": return ShowRewardVideo(Str(args, 1)) == 1 ? _shownAnswer : _notReadyAnswer;
            case "getRealCountry": return "CN";
            case "setWXOpenId": WeChatOpenId = Str(args, 0); return null;
            case "hasNative": return false;
            case "showInterstitial": return NotReady;
            case "agreeCOPPA":
            case "requestAdPermission":
            case "loadSplash":
            case "showSplash":
            case "showBanner":
            case "hideBanner":
            case "loadInterstitial":
            case "loadNativeAd":
            case "showNativeAd":
            case "hideNative":
                Log.Info($"SimAds: {method} is not served on this device");
                return null;
            default: throw new MissingMethodException(method);
        }
    }

    private void StartLoad()
    {
        if (Loading || Ready || Playing != null) return;
        Loading = true;
        // The creative "downloads" while the video loads, so showing it costs the frame nothing; so does the
        // writing of its data messages (the serialiser's metadata is made once, tens of KB).
        AdArt.PaintInBackground();
        if (!_writingPrepared)
        {
            _writingPrepared = true;
            _ = Task.Run(static () =>
            {
                // The JSON writer's escaping tables, and the hash and random providers, set themselves up at first use.
                using (var w = new Utf8JsonWriter(new ArrayBufferWriter<byte>(64)))
                {
                    w.WriteStartObject();
                    w.WriteString("m", "");
                    w.WriteEndObject();
                }
                Span<char> hex = stackalloc char[SignatureLength];
                Sign(TransactionId(), "0.00", "warm-up", hex);
            });
        }
        _loader.Begin(Config.LoadSeconds(_device.Random));
    }

    private bool _writingPrepared;

    private void LoadFinished()
    {
        Loading = false;
        if (_device.Random.NextDouble() < Config.LoadFailRate)
        {
            Log.Info("SimAds: a rewarded video failed to load; trying again");
            NativeDevice.SendCallbackText(_failedText);
            Loading = true;
            _loader.Begin(Config.RetrySeconds);
            return;
        }
        Ready = true;
        // The first video then opens in an overlay built ahead; with its pictures still painting it is built later.
        if (AdArt.Painted) RewardVideoOverlay.Prepare();
        // The location dialog comes at the first combo offer while the permission is not granted: built ahead too.
        if (DeviceArt.Painted && !_device.LocationGranted) LocationDialog.Prepare();
        NativeDevice.SendCallbackText(_loadedText);
        Loaded?.Invoke();
    }

    private int ShowRewardVideo(string scene)
    {
        if (!Ready || Playing != null)
        {
            Log.Info($"SimAds: no rewarded video ready for {scene}");
            return NotReady;
        }
        Ready = false;
        _shown++;
        _listener.Begin(Config.Ecpm(_device.Random));
        Playing = RewardVideoOverlay.Show(Config.VideoSeconds, Config.AutoClose, _listener);
        return 1;
    }

    private const int TransactionLength = 28, SignatureLength = 64;

    // Unique across devices and runs: the server pays each transaction once. "sim-" and 24 hex digits.
    private static string TransactionId()
    {
        Span<char> id = stackalloc char[TransactionLength];
        NewTransactionId(id);
        return new string(id);
    }

    private static void NewTransactionId(Span<char> id)
    {
        Span<byte> random = stackalloc byte[12];
        RandomNumberGenerator.Fill(random);
        "sim-".CopyTo(id);
        Convert.TryToHexStringLower(random, id[4..], out _);
    }

    /// <summary>Lower-case hex HMAC-SHA256 of transaction id + "." + eCPM under the advert secret (the server's check).</summary>
    public static string Sign(string transactionId, string ecpm, string secret)
    {
        Span<char> hex = stackalloc char[SignatureLength];
        Sign(transactionId, ecpm, secret, hex);
        return new string(hex);
    }

    private static void Sign(ReadOnlySpan<char> transactionId, ReadOnlySpan<char> ecpm, string secret, Span<char> hex)
    {
        int keyLength = Encoding.UTF8.GetByteCount(secret);
        Span<byte> key = keyLength <= 256 ? stackalloc byte[keyLength] : new byte[keyLength];
        Encoding.UTF8.GetBytes(secret, key);
        int length = Encoding.UTF8.GetByteCount(transactionId) + 1 + Encoding.UTF8.GetByteCount(ecpm);
        Span<byte> text = length <= 256 ? stackalloc byte[length] : new byte[length];
        int at = Encoding.UTF8.GetBytes(transactionId, text);
        text[at++] = (byte)'.';
        Encoding.UTF8.GetBytes(ecpm, text[at..]);
        Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, text, hash);
        Convert.TryToHexStringLower(hash, hex, out _);
    }

    /// <summary>
    /// The showing's side of the overlay, one for the device (one video plays at a time): it sends the showing's
    /// events, its impression and its signed transaction, written into buffers it keeps.
    /// </summary>
    private sealed class Listener : RewardVideoOverlay.IListener
    {
        private readonly SimAds _ads;

        public Listener(SimAds ads)
        {
            _ads = ads;
            _writer = new Utf8JsonWriter(_data);
        }

        private readonly char[] _ecpm = new char[32];
        private readonly char[] _transaction = new char[TransactionLength];
        private readonly char[] _sign = new char[SignatureLength];
        private int _ecpmLength;
        private readonly ArrayBufferWriter<byte> _data = new(512);
        // Written as the serialiser writes a map of strings with its default escaping.
        private readonly Utf8JsonWriter _writer;

        /// <summary>A new showing: its eCPM ("0.00") and a new transaction id.</summary>
        public void Begin(double ecpm)
        {
            if (!ecpm.TryFormat(_ecpm, out _ecpmLength, "0.00", CultureInfo.InvariantCulture)) _ecpmLength = 0;
            NewTransactionId(_transaction);
        }

        private Utf8JsonWriter Data()
        {
            _data.ResetWrittenCount();
            var w = _writer;
            w.Reset(_data);
            w.WriteStartObject();
            return w;
        }

        private ReadOnlySpan<byte> Done(Utf8JsonWriter w)
        {
            w.WriteEndObject();
            w.Flush();
            return _data.WrittenSpan;
        }

        public void Opened()
        {
            ReadOnlySpan<char> ecpm = _ecpm.AsSpan(0, _ecpmLength), transaction = _transaction;
            NativeDevice.SendCallbackText(_ads._openText);
            var w = Data();
            w.WriteString("adtype"u8, "reward"u8);
            w.WriteString("ecpm"u8, ecpm);
            w.WriteString("instanceID"u8, PlacementId);
            w.WriteString("aggregatedId"u8, GroupId);
            w.WriteString("networkName"u8, NetworkName);
            NativeDevice.SendCallback("ImpressionCallback", Done(w));
            var secret = Settings.Get(Settings.AdSdkSecret);
            if (secret.Length == 0) Log.Error($"Setting {Settings.AdSdkSecret} is empty; the server will refuse this advert's transaction");
            Sign(transaction, ecpm, secret, _sign);
            w = Data();
            w.WriteString("ecpm"u8, ecpm);
            w.WriteString("transId"u8, transaction);
            w.WriteString("sign"u8, _sign);
            w.WriteString("networkName"u8, NetworkName);
            w.WriteString("token"u8, transaction);
            NativeDevice.SendCallback("TransIdCallback", Done(w));
        }

        public void Clicked() => NativeDevice.SendCallbackText(_ads._clickText);

        public void Closed(bool watchedToTheEnd)
        {
            if (watchedToTheEnd) NativeDevice.SendCallbackText(_ads._completeText);
            NativeDevice.SendCallbackText(_ads._closeText);
            _ads.Playing = null;
            if (_ads.AutoLoad) _ads.StartLoad();
        }
    }

    /// <summary>Times loads on the frame loop (real time), as a device's own thread would, without a thread.</summary>
    private sealed class Loader(SimAds ads) : IFrameSystem
    {
        private float _left;
        private bool _running;

        public int Order => -900;

        public void Begin(float seconds)
        {
            _left = seconds;
            _running = true;
            Runtime.AddSystem(this);
        }

        public void Step()
        {
            if (!_running) return;
            _left -= T.unscaledDeltaTime;
            if (_left > 0) return;
            _running = false;
            ads.LoadFinished();
        }
    }
}

/// <summary>How the simulated adverts behave; from the settings "adLoadSeconds", "adLoadFailRate", "adEcpmRange", "adVideoSeconds".</summary>
public sealed class AdSimulationConfig
{
    public float MinLoadSeconds = 0.5f, MaxLoadSeconds = 3f;
    public double LoadFailRate = 0.1;
    public float RetrySeconds = 2f;
    public double MinEcpm = 3, MaxEcpm = 20;
    public int VideoSeconds = 15;

    /// <summary>Closes a finished video by itself (bots and soak runs).</summary>
    public bool AutoClose;

    public float LoadSeconds(Random r) => MinLoadSeconds + (float)r.NextDouble() * (MaxLoadSeconds - MinLoadSeconds);

    public double Ecpm(Random r) => MinEcpm + r.NextDouble() * (MaxEcpm - MinEcpm);

    public static AdSimulationConfig FromSettings()
    {
        var c = new AdSimulationConfig();
        if (Range(Settings.Get("adLoadSeconds"), out var a, out var b) && a >= 0 && b >= a) { c.MinLoadSeconds = (float)a; c.MaxLoadSeconds = (float)b; }
        if (Number(Settings.Get("adLoadFailRate"), out var f) && f >= 0 && f <= 1) c.LoadFailRate = f;
        if (Range(Settings.Get("adEcpmRange"), out var lo, out var hi) && lo > 0 && hi >= lo) { c.MinEcpm = lo; c.MaxEcpm = hi; }
        if (Number(Settings.Get("adVideoSeconds"), out var v) && v >= 1 && v <= 120) c.VideoSeconds = (int)v;
        return c;
    }

    private static bool Number(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    // "0.5-3" or a single number.
    private static bool Range(string text, out double lo, out double hi)
    {
        lo = hi = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int dash = text.IndexOf('-', 1);
        if (dash < 0) return Number(text, out lo) && Number(text, out hi);
        return Number(text[..dash].Trim(), out lo) && Number(text[(dash + 1)..].Trim(), out hi);
    }
}
