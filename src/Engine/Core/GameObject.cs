namespace Quillane.Engine.Core;

/// <summary>
/// A named node of the scene graph: a transform, components and children. Objects created with a parent
/// that is a template, or through <see cref="CreateTemplate"/>, stay outside every scene and never run
/// their lifecycle; <see cref="Instantiate(GameObject, Transform?, bool)"/> copies them into the scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);

    // Made on the first instantiation of this object as a template.
    internal ClonePlan? clonePlan;
    private bool _activeSelf = true;

    /// <summary>The object's name; paths of names find it ("Canvas/BorderLine_Down/Square").</summary>
    public string name
    {
        get => _name ??= new string(_nameChars, 0, _nameLength);
        set => _name = value;
    }

    // A name set from characters (SetName) is kept in a buffer of the object's own until someone reads it as a string.
    private string? _name;
    private char[] _nameChars = Array.Empty<char>();
    private int _nameLength;

    /// <summary>
    /// Names the object from characters without making a string (objects named anew on every reuse, such as pooled
    /// copies numbered one by one); <see cref="name"/> makes the string only when read.
    /// </summary>
    public void SetName(ReadOnlySpan<char> value)
    {
        if (_name == null && value.SequenceEqual(_nameChars.AsSpan(0, _nameLength))) return;
        if (_nameChars.Length < value.Length) _nameChars = new char[Math.Max(value.Length, 24)];
        value.CopyTo(_nameChars);
        _nameLength = value.Length;
        _name = null;
    }

    /// <summary>Makes room for names of <paramref name="length"/> characters set with <see cref="SetName"/>.</summary>
    internal void ReserveName(int length)
    {
        if (_nameChars.Length >= length) return;
        var room = new char[length];
        _nameChars.AsSpan(0, _nameLength).CopyTo(room);
        _nameChars = room;
    }

    /// <summary>The name as characters, without making a string.</summary>
    public ReadOnlySpan<char> NameSpan => _name != null ? _name.AsSpan() : _nameChars.AsSpan(0, _nameLength);
    /// <summary>A label for finding and comparing objects ("Untagged" by default).</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>Layer index 0 to 31, used by the physics collision matrix and cameras.</summary>
    public int layer { get; set; }

    /// <summary>The object's place in the hierarchy (a RectTransform on UI objects).</summary>
    public Transform transform { get; }

    /// <summary>The scene the object lives in; null for templates and objects being built by a clone.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>True for template objects kept by the resource registry.</summary>
    public bool IsTemplate { get; private set; }

    internal bool IsInScene => Scene != null;

    /// <summary>True when the lifecycle runs for this object: in a scene and active in the hierarchy.</summary>
    internal bool IsLive => Scene != null && activeInHierarchy && !IsDestroyed;

    /// <summary>Creates a root object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, new Transform(), null, false) { }

    /// <summary>Creates an object under <paramref name="parent"/> (in the parent's scene, or a template if the parent is one).</summary>
    public GameObject(string name, Transform? parent) : this(name, new Transform(), parent, false) { }

    private GameObject(string name, Transform transform, Transform? parent, bool template)
    {
        this.name = name;
        this.transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        if (parent != null)
        {
            IsTemplate = parent.gameObject.IsTemplate;
            Scene = parent.gameObject.Scene;
            parent.children.Add(transform);
            SetParentField(transform, parent);
        }
        else if (template)
        {
            IsTemplate = true;
        }
        else if (!s_detachedCreation)
        {
            Scene = SceneManager.ActiveSceneInternal;
            Scene.AddRoot(this);
        }
    }

    /// <summary>Creates an object whose transform is of a derived kind (for example a UI rectangle).</summary>
    public static GameObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
        => new(name, new TTransform(), parent, false);

    /// <summary>Creates a template root: it lives outside the scene until instantiated.</summary>
    public static GameObject CreateTemplate(string name) => new(name, new Transform(), null, true);

    /// <summary>Creates a template root with a derived transform kind.</summary>
    public static GameObject CreateTemplate<TTransform>(string name) where TTransform : Transform, new()
        => new(name, new TTransform(), null, true);

    [ThreadStatic] private static bool s_detachedCreation;

    private static void SetParentField(Transform t, Transform? parent) => t._parent = parent;

    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active: only then do its components run.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Activates or deactivates the object; enable/disable callbacks of the affected subtree run at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasLive = IsLive;
        _activeSelf = value;
        OnLivenessMaybeChanged(wasLive);
    }

    internal void OnLivenessMaybeChanged(bool wasLive)
    {
        bool live = IsLive;
        if (live == wasLive) return;
        if (live) PropagateActivated(); else PropagateDeactivated();
    }

    private void PropagateActivated()
    {
        if (!_activeSelf) return;
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].OnObjectActivated();
            if (IsDestroyed || !IsLive) return;
        }
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.PropagateActivated();
    }

    private void PropagateDeactivated()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].OnObjectDeactivated();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject._activeSelf) kids[i].gameObject.PropagateDeactivated();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        if (scene != null) IsTemplate = false;
        foreach (var c in transform.children) c.gameObject.SetSceneRecursive(scene);
    }

    // ---- components ----

    /// <summary>Adds a new component of type <typeparamref name="T"/>; its Awake and OnEnable run at once if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInternal(new T());

    /// <summary>Adds a new component of <paramref name="type"/>, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        return AddComponentInternal((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInternal(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {name}.");
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        if (IsLive) c.OnObjectActivated();
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>Number of components including the transform; with <see cref="GetComponentAt"/> walks them without allocating.</summary>
    public int ComponentCount => _components.Count;
    /// <summary>The component at <paramref name="index"/> in the order they were added.</summary>
    public Component GetComponentAt(int index) => _components[index];

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>True with the first component of type <typeparamref name="T"/>; false with null.</summary>
    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>Every component of type <typeparamref name="T"/> on the object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the object or its children, depth first, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in transform.children)
        {
            if (!includeInactive && !c.gameObject._activeSelf) continue;
            var r = c.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on the object and its children, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var c in transform.children) c.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the object or its ancestors, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>True when the object's tag is <paramref name="t"/>.</summary>
    public bool CompareTag(string t) => tag == t;

    // ---- lookup ----

    /// <summary>
    /// Finds an active object by name, or by a path whose first part names a root object ("Canvas/BorderLine_Down/Square");
    /// a leading '/' is allowed. Answers null when nothing matches.
    /// </summary>
    public static GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var p = path[0] == '/' ? path[1..] : path;
        int slash = p.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = p[..slash], rest = p[(slash + 1)..];
            foreach (var scene in SceneManager.LiveScenes)
                foreach (var r in scene.RootList)
                {
                    if (r.name != rootName) continue;
                    var t = r.transform.Find(rest);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var scene in SceneManager.LiveScenes)
            foreach (var r in scene.RootList)
            {
                var hit = FindByName(r, p);
                if (hit != null) return hit;
            }
        return null;
    }

    private static GameObject? FindByName(GameObject go, string name)
    {
        if (!go._activeSelf) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var r = FindByName(c.gameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.LiveScenes)
            foreach (var r in scene.RootList)
            {
                var list = new List<Transform>();
                r.CollectInChildren(list, false);
                foreach (var t in list) if (t.gameObject.tag == tag) return t.gameObject;
            }
        return null;
    }

    /// <summary>The first component of this type on an active object of the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in SceneManager.LiveScenes)
            foreach (var r in scene.RootList)
            {
                var c = r.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on active objects of the loaded scene and the persistent objects.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list.ToArray();
    }

    /// <summary>Like <see cref="FindObjectsOfType{T}()"/>, into a list the caller keeps (cleared first), so that a search repeated during play allocates nothing.</summary>
    public static void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var scene in SceneManager.LiveScenes)
            foreach (var r in scene.RootList) r.CollectInChildren(into, false);
    }

    // ---- instantiation ----

    /// <summary>
    /// Copies <paramref name="original"/> with its children and components. References between objects of the copied
    /// hierarchy are remapped to the copies; arrays and lists are copied; other references (pictures, clips, curves)
    /// are shared. The copy enters the scene under <paramref name="parent"/> (or at the root), and its behaviours
    /// awake and enable before this returns.
    /// </summary>
    public static new GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        if (original == null || original.IsDestroyed) throw new ArgumentNullException(nameof(original));
        var clone = CloneDetached(original);
        if (worldPositionStays)
        {
            clone.transform.localPosition = original.transform.position;
            clone.transform.localRotation = original.transform.rotation;
        }
        clone.EnterScene(parent, worldPositionStays);
        return clone;
    }

    /// <summary>The copy with its references remapped and its components told, still outside every scene.</summary>
    internal static GameObject CloneDetached(GameObject original)
    {
        var plan = Cloning.PlanOf(original);
        var clones = plan.Rent();
        GameObject clone;
        s_detachedCreation = true;
        try { clone = CloneTree(plan, clones); }
        finally { s_detachedCreation = false; }

        for (int i = 0; i < clones.Length; i++)
            if (clones[i] is Component c && c is not Transform) Cloning.RemapFields(c, plan, clones);
        for (int i = 0; i < clones.Length; i++)
            if (clones[i] is Component c) Runtime.Guard(c, static x => x.OnCloned(), "OnCloned");
        plan.Return(clones);
        return clone;
    }

    /// <summary>Puts a detached root under <paramref name="parent"/> (or at the root of the active scene); it wakes if live.</summary>
    private void EnterScene(Transform? parent, bool worldPositionStays)
    {
        var targetScene = parent != null ? parent.gameObject.Scene : SceneManager.ActiveSceneInternal;
        if (parent != null)
        {
            parent.children.Add(transform);
            SetParentField(transform, parent);
            if (worldPositionStays)
            {
                var wp = transform.localPosition;
                var wr = transform.localRotation;
                transform.localPosition = parent.InverseTransformPoint(wp);
                transform.localRotation = System.Numerics.Quaternion.Inverse(parent.rotation) * wr;
            }
        }
        else targetScene?.AddRoot(this);
        SetSceneRecursive(targetScene);
        IsTemplate = parent?.gameObject.IsTemplate ?? false;
        if (IsLive) PropagateActivated();
    }

    // ---- pooling ----

    // The pool this copy came from (see GameObjectPool).
    internal GameObjectPool? pool;

    /// <summary>Ends the copy's life as a destroy would, but keeps its objects, out of every scene, for reuse.</summary>
    internal void Park()
    {
        if (IsLive) PropagateDeactivated();
        EndLifeForPark();
        if (transform.parent != null) transform.parent.children.Remove(transform);
        else Scene?.RemoveRoot(this);
        SetParentField(transform, null);
        SetSceneRecursive(null);
        SetParkedRecursive(true);
    }

    private void EndLifeForPark()
    {
        IsPendingDestroy = false;
        for (int i = _components.Count - 1; i >= 1; i--)
        {
            var c = _components[i];
            if (!c.IsDestroyed) c.BeforePark();
        }
        var kids = transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) kids[i].gameObject.EndLifeForPark();
    }

    internal void SetParkedRecursive(bool value)
    {
        parked = value;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.parked = value;
            c.IsPendingDestroy = false;
            if (!value) c.InstanceId = NextId();
        }
        if (!value) InstanceId = NextId();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.SetParkedRecursive(value);
    }

    /// <summary>
    /// Resets a parked copy to <paramref name="template"/>'s state and puts it in the scene under
    /// <paramref name="parent"/>; false (nothing changed) when its objects or components no longer match the template.
    /// </summary>
    internal bool Unpark(GameObject template, Transform? parent)
    {
        var plan = Cloning.PlanOf(template);
        var objects = plan.Rent();
        try
        {
            int node = 0;
            if (!Number(plan, objects, ref node) || node != plan.Nodes.Length) return false;
            for (int i = 0; i < plan.Nodes.Length; i++)
            {
                var src = plan.Nodes[i];
                var go = (GameObject)objects[plan.NodeStarts[i]];
                go.name = src.name;
                go.tag = src.tag;
                go.layer = src.layer;
                go._activeSelf = src._activeSelf;
                go.IsTemplate = false;
                go.transform.CopyLocalFrom(src.transform);
                go.transform.CopyExtraFrom(src.transform);
                var comps = plan.Components[i];
                for (int k = 0; k < comps.Length; k++) Cloning.ResetFields(go._components[k + 1], comps[k], plan, objects);
            }
            for (int i = 0; i < plan.Nodes.Length; i++)
            {
                var comps = plan.Components[i];
                var go = (GameObject)objects[plan.NodeStarts[i]];
                for (int k = 0; k < comps.Length; k++)
                {
                    var c = go._components[k + 1];
                    try { c.OnReused(comps[k]); }
                    catch (Exception ex)
                    {
                        Diagnostics.Log.Error($"OnReused of {c} failed: {ex}");
                        Runtime.ReportException(ex, "OnReused");
                    }
                }
            }
        }
        finally { plan.Return(objects); }
        SetParkedRecursive(false);
        EnterScene(parent, false);
        return true;
    }

    /// <summary>Numbers this copy's objects as the plan numbers the template's, checking that they still match.</summary>
    private bool Number(ClonePlan plan, EngineObject[] objects, ref int node)
    {
        int i = node;
        if (i >= plan.Nodes.Length) return false;
        var src = plan.Nodes[i];
        var comps = plan.Components[i];
        if (transform.children.Count != src.transform.children.Count || _components.Count < comps.Length + 1) return false;
        if (transform.GetType() != src.transform.GetType()) return false;
        int n = plan.NodeStarts[i];
        objects[n++] = this;
        objects[n++] = transform;
        for (int k = 0; k < comps.Length; k++)
        {
            var c = _components[k + 1];
            if (c.IsDestroyed || c.GetType() != comps[k].GetType()) return false;
            objects[n++] = c;
        }
        node++;
        var kids = transform.children;
        for (int c = 0; c < kids.Count; c++)
        {
            if (plan.Parents[node] != i) return false;
            if (!kids[c].gameObject.Number(plan, objects, ref node)) return false;
        }
        return true;
    }

    /// <summary>Destroys a parked copy (its life has already ended: no callbacks run again).</summary>
    internal void DestroyParked()
    {
        foreach (var c in _components) c.IsDestroyed = true;
        var kids = transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) kids[i].gameObject.DestroyParked();
        _components.Clear();
        IsDestroyed = true;
    }

    /// <summary>Instantiates and places the copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        // Placed before it enters the scene, so that awake already sees the final pose.
        var saved = (original.transform.localPosition, original.transform.localRotation);
        original.transform.localPosition = parent == null ? position : parent.InverseTransformPoint(position);
        original.transform.localRotation = parent == null ? rotation : System.Numerics.Quaternion.Inverse(parent.rotation) * rotation;
        try { return Instantiate(original, parent, false); }
        finally { original.transform.localPosition = saved.Item1; original.transform.localRotation = saved.Item2; }
    }

    /// <summary>Copies every object of the plan, each under the copy of its parent, numbering the copies as the plan does.</summary>
    private static GameObject CloneTree(ClonePlan plan, EngineObject[] clones)
    {
        var nodes = plan.Nodes;
        int n = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            var src = nodes[i];
            var t = plan.TransformFactories[i]();
            var go = new GameObject(src.name, t, null, false) { tag = src.tag, layer = src.layer, _activeSelf = src._activeSelf };
            int p = plan.Parents[i];
            if (p >= 0)
            {
                var parent = ((GameObject)clones[plan.NodeStarts[p]]).transform;
                parent.children.Add(t);
                SetParentField(t, parent);
            }
            t.CopyLocalFrom(src.transform);
            t.CopyExtraFrom(src.transform);
            clones[n++] = go;
            clones[n++] = t;
            var comps = plan.Components[i];
            go._components.Capacity = Math.Max(go._components.Capacity, comps.Length + 1);
            for (int k = 0; k < comps.Length; k++)
            {
                var cc = Cloning.ShallowCopy(comps[k]);
                cc.Attach(go);
                go._components.Add(cc);
                clones[n++] = cc;
            }
        }
        return (GameObject)clones[0];
    }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsPendingDestroy = true;
        bool live = IsLive;
        if (live) PropagateDeactivated();
        for (int i = _components.Count - 1; i >= 1; i--)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            c.BeforeDestroy();
        }
        for (int i = transform.children.Count - 1; i >= 0; i--) transform.children[i].gameObject.DestroyNow();
        if (transform.parent != null) transform.parent.children.Remove(transform);
        else Scene?.RemoveRoot(this);
        foreach (var c in _components) c.IsDestroyed = true;
        _components.Clear();
        IsDestroyed = true;
        Scene = null;
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
