namespace Quillane.Engine.Core;

/// <summary>A part of a game object. Plain components carry data; <see cref="Behaviour"/> adds the lifecycle.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached to a game object.");

    /// <summary>The transform of the owning object.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>Name of the owning object.</summary>
    public string name { get => gameObject.name; set => gameObject.name = value; }

    /// <summary>The tag of the object.</summary>
    public string tag => gameObject.tag;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>The first component of type <typeparamref name="T"/> on the object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    /// <summary>The first component of type <typeparamref name="T"/> on the object or its children, depth first, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first component of type <typeparamref name="T"/> on the object or its ancestors, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    /// <summary>Every component of type <typeparamref name="T"/> on the object and its children, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called right after the component is created on an object (before awake); sets defaults that need the object.</summary>
    internal virtual void OnAttached() { }

    /// <summary>
    /// Called on the clone after a template was copied; the copy of this component has already had its
    /// engine-object references remapped. Override to deep-copy private state that must not be shared.
    /// </summary>
    protected internal virtual void OnCloned() { }

    internal Component MemberwiseCopy()
    {
        var c = (Component)MemberwiseClone();
        c.InstanceId = NextId();
        c.IsDestroyed = false;
        c.IsPendingDestroy = false;
        c.ResetCloneState();
        return c;
    }

    /// <summary>Clears engine bookkeeping copied from the original.</summary>
    internal virtual void ResetCloneState() { }

    /// <summary>
    /// Called on a pooled copy taken again (see <see cref="GameObjectPool"/>), after every field of the hierarchy's
    /// components was reset to <paramref name="template"/>'s and before it wakes: the counterpart of
    /// <see cref="OnCloned"/>, which it calls unless overridden. Override to put owned state back in order without
    /// making it anew (fields marked <see cref="KeptWhenReusedAttribute"/> still hold this copy's own objects).
    /// </summary>
    protected internal virtual void OnReused(Component template) => OnCloned();

    /// <summary>Ends the component's life when its object goes back to a pool; a destroy's callbacks run by default.</summary>
    internal virtual void BeforePark() => BeforeDestroy();

    internal virtual void OnObjectActivated() { }
    internal virtual void OnObjectDeactivated() { }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) throw new InvalidOperationException("A transform is destroyed with its game object.");
        BeforeDestroy();
        IsDestroyed = true;
        _gameObject?.RemoveComponentInternal(this);
    }

    /// <summary>Runs the disable/destroy callbacks; the object still exists while they run.</summary>
    internal virtual void BeforeDestroy() { }

    /// <inheritdoc/>
    public override string ToString() => $"{(_gameObject?.name ?? "?")} ({GetType().Name})";
}
