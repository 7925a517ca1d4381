/*
 * Answers attribution calls by method name and writes each event or revenue report to the device's
 * journal under the service "attribution". The argument count tells the overloads of one name
 * apart, so the caller's array length decides which fields are written.
 */
using static Quillane.Game.Native.NativeArgs;

namespace Quillane.Game.Native;

/// <summary>The attribution object: events and revenue go to the <see cref="AnalyticsJournal"/> like analytics.</summary>
public sealed class SimAttribution : INativeTarget
{
    private const string Service = "attribution";
    private readonly NativeDevice _device;
    private readonly NativeObject _self;

    public SimAttribution(NativeDevice device)
    {
        _device = device;
        _self = new NativeObject(NativeDevice.AttributionClass, this);
    }

    public object? Invoke(string method, object?[] args)
    {
        var j = _device.Journal;
        switch (method)
        {
            case "instance": return _self;
            case "logAppFlyerEvent":
                // With a single argument the "value" field is left out of the line, not written
                // empty.
                if (args.Length > 1) j.Write(Service, method, ("event", Str(args, 0)), ("value", Str(args, 1)));
                else j.Write(Service, method, ("event", Str(args, 0)));
                return null;
            case "logAppFlyerRevenue":
                // The long form carries an order id and a price status, which moves the price from
                // index 2 to 4 and the currency from 3 to 5.
                if (args.Length >= 6)
                    j.Write(Service, method, ("event", Str(args, 0)), ("id", Str(args, 1)), ("order_id", Str(args, 2)),
                        ("price_status", Bool(args, 3)), ("price", Double(args, 4)), ("currency", Str(args, 5)));
                else
                    j.Write(Service, method, ("event", Str(args, 0)), ("id", Str(args, 1)), ("price", Double(args, 2)), ("currency", Str(args, 3)));
                return null;
            default: throw new MissingMethodException(method);
        }
    }
}
