using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Core;

/// <summary>
/// Copies of one template kept for reuse, so that objects made and thrown away during play (a candy per merge) cost
/// no new copy each time. <see cref="Take"/> answers a copy as <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>
/// would: reset to the template's state and in the scene, awake and enabled. <see cref="Give"/> ends a copy's life
/// as <see cref="EngineObject.DestroyImmediate"/> would, but keeps its objects for the next <see cref="Take"/>.
/// <para>
/// The life of a pooled copy is that of a destroyed object and a new copy: giving it back runs OnDisable and
/// OnDestroy (its bodies, colliders and joints leave the physics world, its routines stop), and while it waits it is
/// out of every scene and reads as gone (<see cref="EngineObject.IsAlive"/> false, <see cref="EngineObject.IsParked"/>
/// true). Taking it again resets every object of the template's hierarchy: names, tags, layers, active flags, local
/// poses, and every field of the template's components (references inside the hierarchy pointing at the copy's own
/// objects, lists and arrays refilled in place, fields marked <see cref="KeptWhenReusedAttribute"/> or
/// <see cref="SharedWhenClonedAttribute"/> kept, then <see cref="Component.OnReused"/>); then Awake, OnEnable and
/// Start run as for a new copy. Components added to a copy after it was made (not on the template) are kept as they
/// are, and their owner resets them; they wake again like the others. A copy whose objects or components no longer
/// match the template is destroyed instead of reused.
/// </para>
/// Main thread only, like every scene call.
/// </summary>
public sealed class GameObjectPool
{
    private readonly Stack<GameObject> _parked;
    private readonly int _limit;

    /// <summary>A pool of copies of <paramref name="template"/>, keeping at most <paramref name="limit"/> of them waiting.</summary>
    public GameObjectPool(GameObject template, int limit = 16)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
        _limit = Math.Max(0, limit);
        _parked = new Stack<GameObject>(Math.Min(_limit, 64));
    }

    // Pooled copies are often named anew on each reuse (a number after the template's name).
    private int NameRoom => Math.Max(24, Template.NameSpan.Length + 20);

    /// <summary>The template the copies come from.</summary>
    public GameObject Template { get; }

    /// <summary>Copies waiting to be taken.</summary>
    public int Count => _parked.Count;

    /// <summary>
    /// False makes the pool a plain factory: <see cref="Take"/> always instantiates and <see cref="Give"/> always
    /// destroys (to compare a pooled run with one without pooling).
    /// </summary>
    public bool reuse { get; set; } = true;

    /// <summary>A copy of the template under <paramref name="parent"/> (or at the root of the active scene): a waiting one reset, or a new one.</summary>
    public GameObject Take(Transform? parent = null)
    {
        while (reuse && _parked.Count > 0)
        {
            var go = _parked.Pop();
            if (go.IsDestroyed) continue;
            if (go.Unpark(Template, parent)) return go;
            Log.Warning($"Pool of {Template.name}: a copy no longer matches its template and is made anew");
            go.DestroyParked();
        }
        Diagnostics.AllocationProfile.Enter(Template, "new pooled copy");
        var copy = GameObject.Instantiate(Template, parent);
        copy.ReserveName(NameRoom);
        Diagnostics.AllocationProfile.Exit();
        copy.pool = this;
        return copy;
    }

    /// <summary>
    /// Takes a copy of the template made elsewhere (instantiated from <see cref="Template"/>) into the pool's care:
    /// given back, it waits for reuse rather than being destroyed.
    /// </summary>
    public void Adopt(GameObject copy)
    {
        if (copy == null || copy.IsDestroyed || copy.IsParked || copy.pool != null) return;
        copy.pool = this;
        copy.ReserveName(NameRoom);
    }

    /// <summary>
    /// Ends the life of a copy taken from this pool and keeps it for reuse; anything else (or a copy beyond the
    /// limit) is destroyed at once. Answers whether it was kept. A copy already given back or destroyed is ignored.
    /// </summary>
    public bool Give(GameObject copy)
    {
        if (copy == null || copy.IsDestroyed || copy.IsParked) return false;
        if (!reuse || !ReferenceEquals(copy.pool, this) || _parked.Count >= _limit || copy.transform.parent?.gameObject.IsTemplate == true)
        {
            EngineObject.DestroyImmediate(copy);
            return false;
        }
        copy.Park();
        _parked.Push(copy);
        return true;
    }

    /// <summary>
    /// Makes copies ahead of play, up to the limit, and lets each live one life at once in the active scene (awake,
    /// enabled, given back), so that whatever their components make on their first life is made now, not in play;
    /// the first prewarm of a pool also lets one copy live a reused life, so that the reset of a reuse is made now too.
    /// <paramref name="prepare"/> runs on each copy while it lives that life.
    /// </summary>
    public void Prewarm(int count, Action<GameObject>? prepare = null)
    {
        if (!reuse) return;
        for (int i = _parked.Count; i < Math.Min(count, _limit); i++)
        {
            var copy = GameObject.Instantiate(Template);
            copy.pool = this;
            copy.ReserveName(NameRoom);
            // The owner's own part of a copy (components it adds to every copy), made now too.
            prepare?.Invoke(copy);
            copy.Park();
            _parked.Push(copy);
        }
        // One copy also lives a reused life now: a reuse's reset is compiled per component type on its first use.
        if (!_reuseWarmed && _parked.Count > 0)
        {
            var go = _parked.Peek();
            if (go.Unpark(Template, null)) go.Park();
            else { _parked.Pop(); go.DestroyParked(); }
            _reuseWarmed = true;
        }
    }

    private bool _reuseWarmed;

    /// <summary>Destroys every waiting copy.</summary>
    public void Clear()
    {
        while (_parked.Count > 0)
        {
            var go = _parked.Pop();
            if (!go.IsDestroyed) go.DestroyParked();
        }
    }
}
