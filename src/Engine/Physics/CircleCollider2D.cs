using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Physics;

/// <summary>A circle; its radius is scaled by the object's world x scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units (0 or more).</summary>
    public float radius
    {
        get => _radius;
        set { _radius = Math.Max(0f, value); Invalidate(); }
    }

    /// <inheritdoc/>
    public override Rect bounds
    {
        get
        {
            var c = transform.TransformPoint(new Vector3(offset, 0));
            float r = _radius * ScaleX;
            return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
        }
    }

    internal override void CreateShapes(Body b, in Matrix4x4 fit)
    {
        float r = _radius * ScaleX;
        if (r <= 0f) return;
        AddFixture(b, new CircleShape(r, density) { Position = Point(offset, fit) });
    }

    // A growing or shrinking candy changes scale every frame: resize in place rather than rebuild.
    internal override bool UpdateShapes(in Matrix4x4 fit)
    {
        float r = _radius * ScaleX;
        if (fixtures.Count != 1 || r <= 0f || fixtures[0].Shape is not CircleShape s) return false;
        s.Radius = r;
        s.Position = Point(offset, fit);
        return true;
    }
}
