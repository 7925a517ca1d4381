namespace Quillane.Engine.Core;

/// <summary>
/// Base of everything that lives in the scene graph: game objects and their components.
/// Destruction is deferred to the end of the frame unless asked for immediately, so a contact
/// callback can destroy two objects and create a third without disturbing the loop that called it.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    /// <summary>A process-unique identifier, for logs and dictionaries.</summary>
    public int InstanceId { get; internal set; } = NextId();

    internal static int NextId() => Interlocked.Increment(ref s_nextId);

    /// <summary>True once the object has been destroyed; it must not be used afterwards.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from a deferred <see cref="Destroy(EngineObject?, float)"/> until the object is gone.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>True while the object waits in a <see cref="GameObjectPool"/>: out of every scene, reading as gone.</summary>
    public bool IsParked => parked;

    internal bool parked;

    /// <summary>True while the object exists, is not destroyed and is not waiting in a pool.</summary>
    public bool IsAlive => !IsDestroyed && !parked;

    /// <summary>
    /// Destroys a game object (with its children) or a component at the end of the current frame,
    /// or after <paramref name="delay"/> seconds of game time. Null or already destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        Runtime.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once: disable and destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    /// <summary>Clones a template or scene object with all its children and components; see <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => GameObject.Instantiate(original, parent, worldPositionStays);

    /// <summary>Keeps a root game object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => SceneManager.MarkPersistent(go);

    internal abstract void DestroyNow();

    /// <summary>True for a live object; a destroyed one, or one waiting in a pool, reads as false.</summary>
    public static implicit operator bool(EngineObject? obj) => obj != null && !obj.IsDestroyed && !obj.parked;
}
