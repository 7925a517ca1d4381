using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Core;

/// <summary>
/// Scenes are built in code: each index has a builder that creates the scene's objects. A load requested during a
/// frame takes effect between frames: every object of the old scene that was not kept with
/// <see cref="EngineObject.DontDestroyOnLoad"/> is destroyed, then the builder runs.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string name, Action build)> s_builders = new();
    private static readonly Dictionary<string, int> s_development = new(StringComparer.OrdinalIgnoreCase);
    private static Scene s_active = new(-1, "Untitled");
    private static readonly Scene s_persistent = new(-2, "DontDestroyOnLoad");
    private static int? s_pending;
    private static readonly Scene[] s_live = new Scene[2];

    /// <summary>Raised after a scene was built, with the new scene.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>The loaded scene.</summary>
    public static Scene ActiveScene => s_active;
    internal static Scene ActiveSceneInternal => s_active;

    /// <summary>The loaded scene and the persistent set, in that order.</summary>
    internal static Scene[] LiveScenes { get { s_live[0] = s_active; s_live[1] = s_persistent; return s_live; } }

    /// <summary>True when a load has been requested and not yet carried out.</summary>
    public static bool IsLoadPending => s_pending.HasValue;

    /// <summary>
    /// Registers the builder of a scene index. Registering the same name and builder again does nothing; another
    /// scene under a taken index is refused with an <see cref="InvalidOperationException"/>, so a clash shows at
    /// start instead of one scene silently replacing the other.
    /// </summary>
    public static void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (s_builders.TryGetValue(buildIndex, out var taken))
        {
            if (taken.name == name && taken.build == build) return;
            throw new InvalidOperationException($"scene index {buildIndex} is taken by \"{taken.name}\"; \"{name}\" needs another");
        }
        s_builders[buildIndex] = (name, build);
    }

    /// <summary>
    /// Puts another builder under an index on purpose, whether or not it is taken: a test's stand-in for a real
    /// scene. Start-up registration goes through <see cref="Register"/>, which refuses a clash.
    /// </summary>
    public static void Replace(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        s_builders[buildIndex] = (name, build);
    }

    /// <summary>
    /// Registers a development scene: a scene reachable by <paramref name="name"/> (the host's "--scene NAME") as well
    /// as by index. A scene already registered with the same builder just gets the name; a taken name, or an index
    /// taken by another builder, is refused like in <see cref="Register"/>.
    /// </summary>
    public static void RegisterDevelopment(string name, int buildIndex, Action build)
    {
        if (s_development.TryGetValue(name, out int takenIndex) && takenIndex != buildIndex)
            throw new InvalidOperationException($"development scene name \"{name}\" is taken by scene index {takenIndex}");
        if (!(s_builders.TryGetValue(buildIndex, out var taken) && taken.build == build)) Register(buildIndex, name, build);
        s_development[name] = buildIndex;
    }

    /// <summary>The development scene names, in no particular order.</summary>
    public static IEnumerable<string> DevelopmentSceneNames => s_development.Keys;

    /// <summary>Resolves a development scene name (any case) or a registered index given as digits.</summary>
    public static bool TryResolve(string nameOrIndex, out int buildIndex)
    {
        if (s_development.TryGetValue(nameOrIndex, out buildIndex)) return true;
        return int.TryParse(nameOrIndex, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out buildIndex)
            && s_builders.ContainsKey(buildIndex);
    }

    /// <summary>True when a builder is registered for <paramref name="buildIndex"/>.</summary>
    public static bool HasScene(int buildIndex) => s_builders.ContainsKey(buildIndex);

    /// <summary>Requests a load of the scene; it happens between this frame and the next.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!s_builders.ContainsKey(buildIndex))
        {
            Log.Error($"LoadScene: no scene with index {buildIndex}");
            return;
        }
        s_pending = buildIndex;
    }

    /// <summary>
    /// Moves a root object and its children into the loaded scene, so that they end with it (the reverse of
    /// <see cref="EngineObject.DontDestroyOnLoad"/>). Objects with a parent stay where they are, with a warning.
    /// </summary>
    public static void MoveToActiveScene(GameObject go)
    {
        if (go.transform.parent != null)
        {
            Log.Warning($"Only root objects move between scenes: {go.name}");
            return;
        }
        var active = s_active;
        if (go.Scene == active || go.Scene == null) return;
        go.Scene.RemoveRoot(go);
        active.AddRoot(go);
        go.SetSceneRecursive(active);
    }

    internal static void MarkPersistent(GameObject go)
    {
        if (go.transform.parent != null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects: {go.name}");
            return;
        }
        if (go.Scene == s_persistent || go.Scene == null) return;
        go.Scene.RemoveRoot(go);
        s_persistent.AddRoot(go);
        go.SetSceneRecursive(s_persistent);
    }

    /// <summary>Carries out a pending load; called by the runtime between frames.</summary>
    internal static void ApplyPendingLoad()
    {
        if (s_pending is not int index) return;
        s_pending = null;
        LoadNow(index);
    }

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public static void LoadNow(int buildIndex)
    {
        if (!s_builders.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"LoadScene: no scene with index {buildIndex}");
            return;
        }
        var old = s_active;
        for (int i = old.Roots.Count - 1; i >= 0; i--)
            if (i < old.Roots.Count) EngineObject.DestroyImmediate(old.Roots[i]);
        Runtime.ForgetPendingDestroysOfDeadObjects();
        s_active = new Scene(buildIndex, entry.name);
        entry.build();
        sceneLoaded?.Invoke(s_active);
    }

    /// <summary>Destroys every object, persistent ones too, and forgets all scenes (tests and shutdown).</summary>
    internal static void Reset()
    {
        foreach (var scene in new[] { s_active, s_persistent })
            for (int i = scene.Roots.Count - 1; i >= 0; i--)
                if (i < scene.Roots.Count) EngineObject.DestroyImmediate(scene.Roots[i]);
        s_active = new Scene(-1, "Untitled");
        s_pending = null;
        s_builders.Clear();
        s_development.Clear();
        sceneLoaded = null;
    }
}
