using System.Text.Json;
using Quillane.Engine.Diagnostics;
using static Quillane.Game.Native.NativeArgs;

namespace Quillane.Game.Native;

/// <summary>
/// The SDK's control object: starts analytics, attribution and adverts. Experiments answer "noinit" until analytics
/// has started, then a stable group per installation. Starting attribution reports the installation as organic
/// through the "AttributionObject" message.
/// </summary>
public sealed class SimControl : INativeTarget
{
    private readonly NativeDevice _device;
    private readonly NativeObject _self;

    // This device's attribution never changes: its message is made once.
    private readonly string _attribution = NativeDevice.CallbackText("AttributionObject", JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["att_network"] = "organic", ["att_campaign"] = "", ["att_adgroup"] = "", ["att_creative"] = "", ["att_tracker"] = "",
    }));

    public SimControl(NativeDevice device)
    {
        _device = device;
        _self = new NativeObject(NativeDevice.ControlClass, this);
    }

    public bool AnalyticsStarted { get; private set; }
    public bool AttributionStarted { get; private set; }

    /// <summary>The advertising side, once the adverts class is installed.</summary>
    public IAdvertStarter? Adverts { get; set; }

    public object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "instance": return _self;
            case "init": return null;
            case "initAnalytics":
                if (!AnalyticsStarted) _device.Journal.Write("analytics", method);
                AnalyticsStarted = true;
                return null;
            case "initAttribution":
                if (!AttributionStarted) _device.Journal.Write("attribution", method);
                AttributionStarted = true;
                return null;
            case "startAttribution":
                _device.Journal.Write("attribution", method);
                NativeDevice.SendCallbackText(_attribution);
                return null;
            case "initAds":
                if (Adverts != null) Adverts.InitAds(args.Length > 1 && Bool(args, 1));
                else Log.Info("SimControl: initAds without an advertising side");
                return null;
            case "getAB":
                return AnalyticsStarted ? Group(Str(args, 0)) : "noinit";
            default: throw new MissingMethodException(method);
        }
    }

    // A stable A/B split from the installation and the experiment's name.
    private string Group(string experiment)
    {
        uint h = 2166136261;
        foreach (char c in _device.Identity.DistinctId + "/" + experiment) h = (h ^ c) * 16777619;
        return (h & 1) == 0 ? "A" : "B";
    }
}

/// <summary>What the control object starts on the advertising side.</summary>
public interface IAdvertStarter
{
    void InitAds(bool autoLoad);
}
