using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Quillane.Engine.Mathematics;
using Vector2 = System.Numerics.Vector2;

namespace Quillane.Engine.Physics;

/// <summary>An open line of segments through <see cref="points"/>, for walls and floors; it has no inside and no mass.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };

    /// <summary>The line's points in order (at least two); reading answers a copy, assigning copies the array.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set { _points = value is null ? Array.Empty<Vector2>() : (Vector2[])value.Clone(); Invalidate(); }
    }

    /// <summary>Number of points.</summary>
    public int pointCount => _points.Length;

    /// <summary>Number of segments.</summary>
    public int edgeCount => Math.Max(0, _points.Length - 1);

    /// <inheritdoc/>
    public override Rect bounds => BoundsOf(_points, offset, transform);

    internal override void CreateShapes(Body b, in Matrix4x4 fit)
    {
        if (_points.Length < 2) return;
        if (_points.Length == 2)
        {
            AddFixture(b, new EdgeShape(Point(_points[0] + offset, fit), Point(_points[1] + offset, fit)));
            return;
        }
        var v = new Vertices(_points.Length);
        for (int i = 0; i < _points.Length; i++) v.Add(Point(_points[i] + offset, fit));
        AddFixture(b, new ChainShape(v, false));
    }
}
