/*
 * Derives four local corners from the size, which serve both the world bounds and the solver's
 * polygon. `UpdateShapes` is not overridden, so a changed fit, such as a new scale, makes the base
 * class recreate the fixture.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Quillane.Engine.Mathematics;
using Vector2 = System.Numerics.Vector2;

namespace Quillane.Engine.Physics;

/// <summary>A rectangle centred on <see cref="Collider2D.offset"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 size
    {
        get => _size;
        // Signs are dropped, so (-2, 3) is stored as (2, 3) and half extents never go negative.
        set { _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y)); Invalidate(); }
    }

    private void Corners(Span<Vector2> c)
    {
        var h = _size * 0.5f;
        c[0] = new Vector2(-h.X, -h.Y);
        c[1] = new Vector2(h.X, -h.Y);
        c[2] = new Vector2(h.X, h.Y);
        c[3] = new Vector2(-h.X, h.Y);
    }

    /// <inheritdoc/>
    public override Rect bounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            Corners(c);
            return BoundsOf(c, offset, transform);
        }
    }

    internal override void CreateShapes(Body b, in Matrix4x4 fit)
    {
        // A flat box gets no fixture: it stays attached but collides with nothing.
        if (_size.X <= 0f || _size.Y <= 0f) return;
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(c);
        var v = new Vertices(4);
        for (int i = 0; i < 4; i++) v.Add(Point(c[i] + offset, fit));
        // A mirroring scale, such as x = -1, reverses the corner order to clockwise, while the
        // solver's polygons need counter-clockwise.
        v.ForceCounterClockWise();
        AddFixture(b, new PolygonShape(v, density));
    }
}
