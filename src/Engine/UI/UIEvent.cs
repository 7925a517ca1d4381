namespace Quillane.Engine.UI;

/// <summary>
/// A list of handlers invoked in the order they were added. Handlers added or removed while it is being invoked
/// take effect from the next invocation. A cloned widget starts with no handlers: bind them on the instance.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _handlers = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private int _invoking, _count;

    /// <summary>Adds a handler.</summary>
    public void AddListener(Action handler) { _handlers.Add(handler); Snap(); }
    /// <summary>Removes a handler.</summary>
    public void RemoveListener(Action handler) { _handlers.Remove(handler); Snap(); }
    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() { _handlers.Clear(); Snap(); }

    // The handlers' copy is made where they change (a view's build, ahead of play), not at the first press, and is
    // refilled in place while it has room, unless an invocation is walking it.
    private void Snap()
    {
        int n = _handlers.Count;
        if (_invoking > 0 || _snapshot.Length < n) _snapshot = n == 0 ? Array.Empty<Action>() : new Action[n];
        _handlers.CopyTo(_snapshot);
        Array.Clear(_snapshot, n, _snapshot.Length - n);
        _count = n;
    }

    /// <summary>Number of handlers.</summary>
    public int listenerCount => _handlers.Count;

    /// <summary>Calls every handler in the order added; a failing handler is logged and the rest still run.</summary>
    public void Invoke()
    {
        var list = _snapshot;
        int count = _count;
        _invoking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Diagnostics.AllocationProfile.EnterCall(list[i], "UI handler");
                try { list[i](); }
                catch (Exception ex) { Diagnostics.Log.Error($"UI handler failed: {ex}"); Core.Runtime.ReportException(ex, "UI handler"); }
                finally { Diagnostics.AllocationProfile.Exit(); }
            }
        }
        finally { _invoking--; }
    }
}

/// <summary>A <see cref="UIEvent"/> that passes a value (a toggle's state, a slider's value).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private int _invoking, _count;

    /// <summary>Adds a handler.</summary>
    public void AddListener(Action<T> handler) { _handlers.Add(handler); Snap(); }
    /// <summary>Removes a handler.</summary>
    public void RemoveListener(Action<T> handler) { _handlers.Remove(handler); Snap(); }
    /// <summary>Removes every handler.</summary>
    public void RemoveAllListeners() { _handlers.Clear(); Snap(); }

    private void Snap()
    {
        int n = _handlers.Count;
        if (_invoking > 0 || _snapshot.Length < n) _snapshot = n == 0 ? Array.Empty<Action<T>>() : new Action<T>[n];
        _handlers.CopyTo(_snapshot);
        Array.Clear(_snapshot, n, _snapshot.Length - n);
        _count = n;
    }

    /// <summary>Number of handlers.</summary>
    public int listenerCount => _handlers.Count;

    /// <summary>Calls every handler with <paramref name="value"/> in the order added; a failing handler is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        var list = _snapshot;
        int count = _count;
        _invoking++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Diagnostics.AllocationProfile.EnterCall(list[i], "UI handler");
                try { list[i](value); }
                catch (Exception ex) { Diagnostics.Log.Error($"UI handler failed: {ex}"); Core.Runtime.ReportException(ex, "UI handler"); }
                finally { Diagnostics.AllocationProfile.Exit(); }
            }
        }
        finally { _invoking--; }
    }
}
