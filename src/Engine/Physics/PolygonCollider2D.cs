using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Quillane.Engine.Mathematics;
using Vector2 = System.Numerics.Vector2;

namespace Quillane.Engine.Physics;

/// <summary>A closed outline (convex or not) in the object's local space; concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>The outline's corners in order; reading answers a copy, assigning copies the array.</summary>
    public Vector2[] points
    {
        get => (Vector2[])_points.Clone();
        set { _points = value is null ? Array.Empty<Vector2>() : (Vector2[])value.Clone(); Invalidate(); }
    }

    /// <summary>Number of corners.</summary>
    public int pointCount => _points.Length;

    /// <inheritdoc/>
    public override Rect bounds => BoundsOf(_points, offset, transform);

    internal override void CreateShapes(Body b, in Matrix4x4 fit)
    {
        if (_points.Length < 3) return;
        var v = new Vertices(_points.Length);
        for (int i = 0; i < _points.Length; i++) v.Add(Point(_points[i] + offset, fit));
        v.ForceCounterClockWise();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            AddFixture(b, new PolygonShape(v, density));
            return;
        }
        foreach (var part in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit))
            if (part.Count >= 3) AddFixture(b, new PolygonShape(part, density));
    }
}
