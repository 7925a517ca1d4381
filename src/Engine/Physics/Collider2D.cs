using Quillane.Engine.Core;

namespace Quillane.Engine.Physics;

// Placeholder contract; the physics module replaces this file.
public abstract class Collider2D : Behaviour
{
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();
}
