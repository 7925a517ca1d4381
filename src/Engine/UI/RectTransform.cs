using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.UI;

/// <summary>
/// A transform that lays itself out in its parent's rectangle: <see cref="anchorMin"/>/<see cref="anchorMax"/> pick
/// a box of the parent's rectangle (0..1 of its size), <see cref="sizeDelta"/> is added to that box's size, and
/// <see cref="anchoredPosition"/> places the <see cref="pivot"/> relative to the point of the box that the pivot names.
/// Units are canvas units (the reference resolution's pixels).
/// <para>
/// The layout values are authoritative. The local position is derived from them and re-applied lazily whenever the
/// parent's rectangle changed or the object was moved under another parent. Code that sets the local position
/// directly (a move tween, a reparent that keeps the world position) wins: the anchored position is read back from it.
/// </para>
/// Create UI objects with <c>GameObject.Create&lt;RectTransform&gt;(name, parent)</c>.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // What the derived local position was computed from; any difference means it must be derived again.
    private Transform? _appliedParent;
    private int _appliedParentVersion = -1;
    private Vector3 _appliedLocalPosition;
    private bool _applied;
    private Rect _rect;

    /// <summary>Bumped whenever <see cref="rect"/> changes; children compare it to know when to lay out again.</summary>
    public int RectVersion { get; private set; }

    /// <summary>Lower-left anchor, normalised in the parent's rectangle.</summary>
    public Vector2 anchorMin { get { Sync(); return _anchorMin; } set { Sync(); if (_anchorMin == value) return; _anchorMin = value; Changed(); } }

    /// <summary>Upper-right anchor, normalised in the parent's rectangle.</summary>
    public Vector2 anchorMax { get { Sync(); return _anchorMax; } set { Sync(); if (_anchorMax == value) return; _anchorMax = value; Changed(); } }

    /// <summary>The point the rectangle turns and scales about, normalised in the rectangle itself.</summary>
    public Vector2 pivot { get { Sync(); return _pivot; } set { Sync(); if (_pivot == value) return; _pivot = value; Changed(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(); }
    }

    /// <summary>Size added to the anchor box; with equal anchors it is the size of the rectangle.</summary>
    public Vector2 sizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); if (_sizeDelta == value) return; _sizeDelta = value; Changed(); } }

    /// <summary>Anchored position with z: the pivot position plus the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set { anchoredPosition = new Vector2(value.X, value.Y); var lp = localPosition; localPosition = new Vector3(lp.X, lp.Y, value.Z); _appliedLocalPosition = localPosition; }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            Sync();
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            Sync();
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space (the pivot at the origin).</summary>
    public Rect rect { get { Sync(); return _rect; } }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var sd = sizeDelta;
        var amin = _anchorMin; var amax = _anchorMax;
        if (axis == 0) sd.X = size - parentSize.X * (amax.X - amin.X);
        else sd.Y = size - parentSize.Y * (amax.Y - amin.Y);
        sizeDelta = sd;
    }

    /// <summary>Fills the parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The four corners in local space, same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = new(r.xMin, r.yMin, 0); corners[1] = new(r.xMin, r.yMax, 0);
        corners[2] = new(r.xMax, r.yMax, 0); corners[3] = new(r.xMax, r.yMin, 0);
    }

    /// <summary>Makes the derived local position current; drawing, ray-casts and every getter call it.</summary>
    public void Sync()
    {
        var p = parent;
        var prt = p as RectTransform;
        prt?.Sync();
        int pv = prt?.RectVersion ?? 0;
        var lp = localPosition;
        if (_applied && ReferenceEquals(p, _appliedParent) && pv == _appliedParentVersion && lp == _appliedLocalPosition) return;

        var parentRect = ParentRect(prt);
        if (_applied && lp != _appliedLocalPosition)
        {
            // Moved directly (a tween, or a reparent that kept the world pose): read the layout back.
            _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference(parentRect);
        }
        _appliedParent = p;
        _appliedParentVersion = pv;
        _applied = true;
        Apply(parentRect);
    }

    internal override void SyncLayout() => Sync();

    private void Changed()
    {
        var prt = parent as RectTransform;
        Apply(ParentRect(prt));
    }

    private void Apply(Rect parentRect)
    {
        var size = parentRect.size * (_anchorMax - _anchorMin) + _sizeDelta;
        var r = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (r != _rect) { _rect = r; RectVersion++; }
        var refPoint = AnchorReference(parentRect);
        var lp = localPosition;
        var target = new Vector3(refPoint.X + _anchoredPosition.X, refPoint.Y + _anchoredPosition.Y, lp.Z);
        if (target != lp) localPosition = target;
        _appliedLocalPosition = target;
    }

    /// <summary>The point of the anchor box that the pivot names, in the parent's local space.</summary>
    private Vector2 AnchorReference(Rect parentRect)
    {
        var amin = parentRect.min + parentRect.size * _anchorMin;
        var amax = parentRect.min + parentRect.size * _anchorMax;
        return amin + (amax - amin) * _pivot;
    }

    private Rect ParentRect() => ParentRect(parent as RectTransform);

    private static Rect ParentRect(RectTransform? prt) => prt == null ? default : prt._rect;

    /// <summary>Templates clone their layout.</summary>
    protected internal override void CopyExtraFrom(Transform src)
    {
        if (src is not RectTransform o) return;
        o.Sync();
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition; _sizeDelta = o._sizeDelta;
        _rect = o._rect;
        // Laid out again against the new parent at first use; the copied local position is not a direct move.
        _applied = true;
        _appliedParent = null;
        _appliedParentVersion = -1;
        _appliedLocalPosition = localPosition;
    }
}
