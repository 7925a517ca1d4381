using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Named sorting layers and their draw order: renderers on a layer with a lower order draw first (further back).
/// "Default" always exists with order 0. Scenes define their layers at start-up; an unknown name sorts as "Default"
/// and is logged once.
/// </summary>
public static class SortingLayers
{
    /// <summary>Name of the layer that always exists.</summary>
    public const string DefaultName = "Default";

    private static readonly Dictionary<string, int> s_orders = new(StringComparer.Ordinal) { [DefaultName] = 0 };

    static SortingLayers() => Core.Runtime.ResetHooks += Reset;

    /// <summary>Bumped on every change, so renderers can cache the order of their layer.</summary>
    public static int Version { get; private set; }

    /// <summary>Defines a layer or changes its order.</summary>
    public static void Set(string name, int order)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A sorting layer needs a name.", nameof(name));
        s_orders[name] = order;
        Version++;
    }

    /// <summary>Defines layers back to front with orders 0, 1, 2, ...; "Default" keeps 0 unless it is listed.</summary>
    public static void Define(params string[] backToFront)
    {
        for (int i = 0; i < backToFront.Length; i++) Set(backToFront[i], i);
    }

    /// <summary>True when a layer of this name exists.</summary>
    public static bool Exists(string name) => s_orders.ContainsKey(name);

    /// <summary>The order of a layer; an empty name is "Default"; an unknown one reads 0 and is logged once.</summary>
    public static int GetOrder(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        if (s_orders.TryGetValue(name, out int order)) return order;
        Log.Once(LogLevel.Warning, "sortinglayer:" + name, $"Unknown sorting layer \"{name}\"; drawn as Default");
        return 0;
    }

    /// <summary>Forgets every layer but "Default".</summary>
    public static void Reset()
    {
        s_orders.Clear();
        s_orders[DefaultName] = 0;
        Version++;
    }
}
