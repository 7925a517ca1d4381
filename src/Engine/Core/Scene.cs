namespace Quillane.Engine.Core;

/// <summary>A set of root objects: the loaded scene, or the set of objects that survive scene loads.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(int buildIndex, string name)
    {
        this.buildIndex = buildIndex;
        this.name = name;
    }

    /// <summary>The index the scene was registered and loaded under.</summary>
    public int buildIndex { get; }
    /// <summary>The name it was registered under.</summary>
    public string name { get; }

    /// <summary>The root objects in order; do not change the list while enumerating it.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    // The list itself, so that engine searches walk it without a boxed enumerator.
    internal List<GameObject> RootList => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <inheritdoc/>
    public override string ToString() => $"{name} ({buildIndex})";
}
