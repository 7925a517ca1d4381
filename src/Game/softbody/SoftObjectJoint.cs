using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Physics;

/// <summary>One jointed body of a soft object's ring: a child object with a body, a circle collider and a spring to the root.</summary>
public sealed class SoftObjectJoint
{
    public CircleCollider2D? Collider;
    public SpringJoint2D? Joint;
    public GameObject? gameObject;
    public Rigidbody2D? Rigidbody2D;
    public Transform? Transform;

    /// <summary>This joint's weight for every mesh vertex.</summary>
    public float[] Weights = Array.Empty<float>();

    /// <summary>Rest position relative to the soft object's root.</summary>
    public Vector3 StartLocalPosition;

    /// <summary>True while the joint's object exists.</summary>
    public bool IsAlive => gameObject != null && !gameObject.IsDestroyed;
}
