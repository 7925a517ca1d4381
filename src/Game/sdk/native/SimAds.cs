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
    private int _shown;

    public SimAds(NativeDevice device)
    {
        _device = device;
        _self = new NativeObject(NativeDevice.AdsClass, this);
        _loader = new Loader(this);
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
            NativeDevice.SendCallback("Callback", "INIT_SUCCEED");
        }
        if (AutoLoad) StartLoad();
    }

    public object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "instance": return _self;
            case "loadRewardVideo": StartLoad(); return null;
            case "showRewardVideo": return ShowRewardVideo(Str(args, 1));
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
                JsonSerializer.Serialize(new Dictionary<string, string> { ["m"] = "" });
                // The signing of its transaction too: the hash and random providers set themselves up at first use.
                Sign(TransactionId(), "0.00", "warm-up");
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
            NativeDevice.SendCallback("Callback", "REWARD_FAILED");
            Loading = true;
            _loader.Begin(Config.RetrySeconds);
            return;
        }
        Ready = true;
        // The first video then opens in an overlay built ahead; with its pictures still painting it is built later.
        if (AdArt.Painted) RewardVideoOverlay.Prepare();
        NativeDevice.SendCallback("Callback", "REWARD_LOADED");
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
        var ecpm = Config.Ecpm(_device.Random).ToString("0.00", CultureInfo.InvariantCulture);
        var transaction = TransactionId();
        Playing = RewardVideoOverlay.Show(Config.VideoSeconds, Config.AutoClose, new Listener(this, ecpm, transaction));
        return 1;
    }

    // Unique across devices and runs: the server pays each transaction once.
    private static string TransactionId() => "sim-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>Lower-case hex HMAC-SHA256 of transaction id + "." + eCPM under the advert secret (the server's check).</summary>
    public static string Sign(string transactionId, string ecpm, string secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(transactionId + "." + ecpm)));

    private sealed class Listener(SimAds ads, string ecpm, string transaction) : RewardVideoOverlay.IListener
    {
        public void Opened()
        {
            NativeDevice.SendCallback("Callback", "REWARD_OPEN");
            NativeDevice.SendCallback("ImpressionCallback", JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["adtype"] = "reward", ["ecpm"] = ecpm, ["instanceID"] = PlacementId, ["aggregatedId"] = GroupId, ["networkName"] = NetworkName,
            }));
            var secret = Settings.Get(Settings.AdSdkSecret);
            if (secret.Length == 0) Log.Error($"Setting {Settings.AdSdkSecret} is empty; the server will refuse this advert's transaction");
            NativeDevice.SendCallback("TransIdCallback", JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["ecpm"] = ecpm, ["transId"] = transaction, ["sign"] = Sign(transaction, ecpm, secret), ["networkName"] = NetworkName, ["token"] = transaction,
            }));
        }

        public void Clicked() => NativeDevice.SendCallback("Callback", "REWARD_CLICK");

        public void Closed(bool watchedToTheEnd)
        {
            if (watchedToTheEnd) NativeDevice.SendCallback("Callback", "REWARD_COMPLETE");
            NativeDevice.SendCallback("Callback", "REWARD_CLOSE");
            ads.Playing = null;
            if (ads.AutoLoad) ads.StartLoad();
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
