using Quillane.Engine.Core;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. <see cref="sharedMesh"/> may be shared by
/// many objects (copies of a template share it); <see cref="mesh"/> gives this object its own copy on first use, so
/// changing it never changes another object's mesh.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _owned;

    /// <summary>The mesh drawn, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => _shared;
        set { _shared = value; _owned = false; }
    }

    /// <summary>This object's own mesh: the shared one is copied the first time it is read. Assigning makes it owned.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_shared == null) { _shared = new Mesh(); _owned = true; }
            else if (!_owned) { _shared = _shared.Clone(); _owned = true; }
            return _shared;
        }
        set { _shared = value; _owned = value != null; }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned() => _owned = false;
}
