using System.Numerics;
using Quillane.Engine.Core;

namespace Quillane.Engine.Physics;

/// <summary>One contact point in world coordinates.</summary>
public struct ContactPoint2D
{
    public Vector2 point;
    public Vector2 normal;
}

/// <summary>
/// A contact that began between this object's collider (<see cref="otherCollider"/>) and another (<see cref="collider"/>).
/// The instance is reused by the physics step: read it during the callback only.
/// </summary>
public sealed class Collision2D
{
    internal readonly ContactPoint2D[] contactBuffer = new ContactPoint2D[2];

    /// <summary>The other object's collider.</summary>
    public Collider2D collider { get; internal set; } = null!;

    /// <summary>This object's collider.</summary>
    public Collider2D otherCollider { get; internal set; } = null!;

    /// <summary>The other object.</summary>
    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>Velocity of the other body relative to this one, in world units per second.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    public int contactCount { get; internal set; }

    public ContactPoint2D GetContact(int index) => contactBuffer[index];
}
