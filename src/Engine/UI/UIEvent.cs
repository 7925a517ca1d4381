namespace Quillane.Engine.UI;

/// <summary>
/// A list of handlers invoked in the order they were added. Handlers added or removed while it is being invoked
/// take effect from the next invocation. A cloned widget starts with no handlers: bind them on the instance.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _handlers = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    /// <summary>Adds a handler.</summary>
    public void AddListener(Action handler) { _handlers.Add(handler); _dirty = true; }
    /// <summary>Removes a handler.</summary>
    public void RemoveListener(Action handler) { _handlers.Remove(handler); _dirty = true; }
    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() { _handlers.Clear(); _dirty = true; }
    /// <summary>Number of handlers.</summary>
    public int listenerCount => _handlers.Count;

    /// <summary>Calls every handler in the order added; a failing handler is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_dirty) { _snapshot = _handlers.ToArray(); _dirty = false; }
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            Diagnostics.AllocationProfile.EnterCall(list[i], "UI handler");
            try { list[i](); }
            catch (Exception ex) { Diagnostics.Log.Error($"UI handler failed: {ex}"); Core.Runtime.ReportException(ex, "UI handler"); }
            finally { Diagnostics.AllocationProfile.Exit(); }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> that passes a value (a toggle's state, a slider's value).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    /// <summary>Adds a handler.</summary>
    public void AddListener(Action<T> handler) { _handlers.Add(handler); _dirty = true; }
    /// <summary>Removes a handler.</summary>
    public void RemoveListener(Action<T> handler) { _handlers.Remove(handler); _dirty = true; }
    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() { _handlers.Clear(); _dirty = true; }
    /// <summary>Number of handlers.</summary>
    public int listenerCount => _handlers.Count;

    /// <summary>Calls every handler with <paramref name="value"/> in the order added; a failing handler is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _handlers.ToArray(); _dirty = false; }
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            Diagnostics.AllocationProfile.EnterCall(list[i], "UI handler");
            try { list[i](value); }
            catch (Exception ex) { Diagnostics.Log.Error($"UI handler failed: {ex}"); Core.Runtime.ReportException(ex, "UI handler"); }
            finally { Diagnostics.AllocationProfile.Exit(); }
        }
    }
}
