using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Content;

/// <summary>
/// Resources by path, without extension: templates ("Prefabs/SoftCandy1/SoftCandy3"), text ("Json/UIConfig", read from
/// RootFolder/Json/UIConfig.json, .txt or .xml), sounds ("Audios/merge") and pictures. Objects and factories are
/// registered at start-up; loaders registered with <see cref="AddLoader"/> serve whole families of paths. A path that
/// nothing serves answers null and is logged once.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> s_objects = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object?>> s_factories = new(StringComparer.Ordinal);
    private static readonly List<Func<string, Type, object?>> s_loaders = new();
    private static readonly string[] s_textExtensions = { ".json", ".txt", ".xml", ".bytes", "" };

    private static readonly string s_defaultRoot = Path.Combine(AppContext.BaseDirectory, "resources");

    // An engine reset forgets every registration and loader and points back at the default folder.
    static Resources() => Runtime.ResetHooks += static () =>
    {
        Clear();
        RootFolder = s_defaultRoot;
        Log.ResetOnce();
    };

    /// <summary>Folder that holds text resources; by default "resources" beside the program.</summary>
    public static string RootFolder { get; set; } = s_defaultRoot;

    /// <summary>Registers a ready object under a path (a template, a picture, a clip).</summary>
    public static void Register(string path, object value)
    {
        s_objects[path] = value;
        Pack(value);
    }

    // Pictures join the shared atlases as they become resources, so that drawing them batches from the first frame.
    private static void Pack(object? value)
    {
        if (value is Rendering.Sprite s) Rendering.TextureAtlas.Add(s.texture);
        else if (value is Rendering.Texture2D t) Rendering.TextureAtlas.Add(t);
    }

    /// <summary>Registers a factory run on the first load of the path; its result is kept.</summary>
    public static void RegisterFactory(string path, Func<object?> factory) => s_factories[path] = factory;

    /// <summary>Adds a loader asked for any path that has no registration; it answers null for paths it does not serve.</summary>
    public static void AddLoader(Func<string, Type, object?> loader) => s_loaders.Add(loader);

    /// <summary>True when something serves <paramref name="path"/> (loading it if a loader or file does).</summary>
    public static bool Exists(string path) => s_objects.ContainsKey(path) || s_factories.ContainsKey(path) || Load<object>(path, quiet: true) != null;

    /// <summary>The resource at <paramref name="path"/> if it exists and is a <typeparamref name="T"/>; otherwise null.</summary>
    public static T? Load<T>(string path) where T : class => Load<T>(path, quiet: false);

    private static T? Load<T>(string path, bool quiet) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (s_objects.TryGetValue(path, out var o)) return Cast<T>(o, path, quiet);
        if (s_factories.TryGetValue(path, out var f))
        {
            object? made = null;
            try { made = f(); }
            catch (Exception ex) { Log.Error($"Resource factory for {path} failed: {ex}"); }
            if (made != null)
            {
                s_objects[path] = made;
                Pack(made);
                return Cast<T>(made, path, quiet);
            }
        }
        foreach (var loader in s_loaders)
        {
            object? made = null;
            try { made = loader(path, typeof(T)); }
            catch (Exception ex) { Log.Error($"Resource loader failed for {path}: {ex.Message}"); }
            if (made != null)
            {
                s_objects[path] = made;
                return Cast<T>(made, path, quiet);
            }
        }
        if (typeof(T).IsAssignableFrom(typeof(TextAsset)))
        {
            var text = LoadTextFile(path);
            if (text != null)
            {
                s_objects[path] = text;
                return text as T;
            }
        }
        if (!quiet) Log.Once(LogLevel.Warning, "res:" + path, $"Resource not found: {path}");
        return null;
    }

    private static T? Cast<T>(object o, string path, bool quiet) where T : class
    {
        if (o is T t) return t;
        if (!quiet) Log.Once(LogLevel.Warning, "rescast:" + path, $"Resource {path} is a {o.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    private static TextAsset? LoadTextFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var ext in s_textExtensions)
        {
            var file = Path.Combine(RootFolder, path + ext);
            if (!File.Exists(file)) continue;
            try { return new TextAsset(Path.GetFileName(path), File.ReadAllText(file)); }
            catch (IOException ex)
            {
                Log.Error($"Resource {path} cannot be read: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Forgets loaded objects made by factories and loaders (registrations stay); tests call this between cases.</summary>
    public static void ResetCache()
    {
        foreach (var k in s_factories.Keys) s_objects.Remove(k);
        Log.ResetOnce();
    }

    /// <summary>Forgets every registration.</summary>
    public static void Clear()
    {
        s_objects.Clear();
        s_factories.Clear();
        s_loaders.Clear();
    }
}
