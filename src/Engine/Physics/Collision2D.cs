using System.Numerics;
using Quillane.Engine.Core;

namespace Quillane.Engine.Physics;

/// <summary>One contact point in world coordinates.</summary>
public struct ContactPoint2D
{
    /// <summary>World position of the contact, in metres.</summary>
    public Vector2 point;

    /// <summary>Unit normal pointing from the other collider toward this object's collider.</summary>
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

    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The transform of the other collider's object.</summary>
    public Transform transform => collider.transform;

    /// <summary>The other collider's body, or null for a static collider without one.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>This collider's body, or null for a static collider without one.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;

    /// <summary>Velocity of the other body relative to this one at the first contact point, in world units per second, as the contact began.</summary>
    public Vector2 relativeVelocity { get; internal set; }

    /// <summary>Number of contact points (1 or 2).</summary>
    public int contactCount { get; internal set; }

    /// <summary>Contact point <paramref name="index"/> (0 to <see cref="contactCount"/> - 1).</summary>
    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return contactBuffer[index];
    }

    /// <summary>Copies the contact points into <paramref name="buffer"/> without allocating; answers how many were copied.</summary>
    public int GetContacts(ContactPoint2D[] buffer)
    {
        int n = Math.Min(contactCount, buffer.Length);
        for (int i = 0; i < n; i++) buffer[i] = contactBuffer[i];
        return n;
    }

    internal void Clear()
    {
        collider = null!;
        otherCollider = null!;
        contactCount = 0;
        relativeVelocity = default;
    }
}
