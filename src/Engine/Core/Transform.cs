using System.Numerics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the object's place in the hierarchy.
/// The world pose is cached and recomputed on demand after any change to this transform or an ancestor.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform's world pose may have changed (also through an ancestor).</summary>
    public int ChangeStamp { get; private set; }

    /// <summary>The parent, or null for a root; setting it keeps the local values (use SetParent to keep the world pose).</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>Makes room for <paramref name="count"/> children, so that a container filling up in play grows nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>Number of children.</summary>
    public int childCount => children.Count;
    /// <summary>The child at <paramref name="index"/>, in sibling order.</summary>
    public Transform GetChild(int index) => children[index];
    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation about z in degrees (0 to 360).</summary>
    public float localAngleZ { get => MathX.AngleZ(_localRotation); set => localRotation = MathX.RotationZ(value); }

    /// <summary>Local rotation as angles in degrees (only Z is used in 2D).</summary>
    public Vector3 localEulerAngles
    {
        get => new(0, 0, localAngleZ);
        set => localRotation = MathX.RotationZ(value.Z);
    }

    /// <summary>World rotation as angles in degrees (only Z is used in 2D).</summary>
    public Vector3 eulerAngles
    {
        get => new(0, 0, MathX.AngleZ(rotation));
        set => rotation = MathX.RotationZ(value.Z);
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }

    /// <summary>The matrix from world space into this transform's space.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; }
    }

    /// <summary>Position in world space.</summary>
    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents can cause.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The transform's X axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    /// <summary>The transform's Y axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>A point of this transform's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    /// <summary>A world point in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    /// <summary>A direction of this transform's space in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    /// <summary>A world direction in this transform's space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>Moves the transform by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Turns the transform by <paramref name="degreesZ"/> about its local Z axis.</summary>
    public void Rotate(float degreesZ) => localRotation = _localRotation * MathX.RotationZ(degreesZ);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root).
    /// With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays)
        {
            // A layout not yet applied would hand over a stale pose on either side.
            SyncLayout();
            newParent?.SyncLayout();
            wp = position; wr = rotation; ws = lossyScale;
        }

        bool wasLive = gameObject.IsLive;
        var oldScene = gameObject.Scene;
        if (_parent != null) _parent.children.Remove(this);
        else oldScene?.RemoveRoot(gameObject);

        _parent = newParent;
        if (newParent != null) newParent.children.Add(this);

        var newScene = newParent != null ? newParent.gameObject.Scene : (oldScene ?? (gameObject.IsTemplate ? null : SceneManager.ActiveSceneInternal));
        if (newParent == null) newScene?.AddRoot(gameObject);
        if (newScene != oldScene) gameObject.SetSceneRecursive(newScene);

        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, parentScale.X), Div(ws.Y, parentScale.Y), Div(ws.Z, parentScale.Z));
            _localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            MarkDirty();
            _localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        MarkDirty();
        gameObject.OnLivenessMaybeChanged(wasLive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Place among its siblings (or among the scene's roots); later ones draw over earlier ones in UI.</summary>
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? gameObject.Scene?.RootIndex(gameObject) ?? 0;

    /// <summary>Moves the transform to <paramref name="index"/> among its siblings, clamped.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.Scene?.SetRootIndex(gameObject, index); return; }
        var list = _parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves the transform after its siblings (drawn on top in UI).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    /// <summary>Moves the transform before its siblings (drawn below them in UI).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names separated by '/'; inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in current.children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>The child with this name at any depth, breadth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children) if (c.gameObject.name == name) return c;
        foreach (var c in children) { var r = c.FindDeep(name); if (r != null) return r; }
        return null;
    }

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Brings a lazily laid-out local position up to date; plain transforms have none.</summary>
    internal virtual void SyncLayout() { }

    internal void MarkDirty()
    {
        _dirty = true;
        ChangeStamp++;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null) { _world = local; _worldRotation = _localRotation; }
        else { _world = local * _parent.localToWorldMatrix; _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation); }
        _dirty = false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        MarkDirty();
    }

    /// <summary>Hook for transform kinds that carry more layout (UI rectangles).</summary>
    protected internal virtual void CopyExtraFrom(Transform src) { }
}
