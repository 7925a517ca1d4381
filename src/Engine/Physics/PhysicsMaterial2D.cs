namespace Quillane.Engine.Physics;

/// <summary>
/// Surface properties shared by colliders. Values are read when a collider is attached; assign the material again
/// (or toggle the collider) after changing it to update colliders already in the world.
/// </summary>
public sealed class PhysicsMaterial2D
{
    /// <summary>Friction used by colliders without a material.</summary>
    public const float DefaultFriction = 0.4f;

    /// <summary>A material with the default friction and no bounce.</summary>
    public PhysicsMaterial2D() { }

    /// <summary>A named material with the default friction and no bounce.</summary>
    public PhysicsMaterial2D(string name) => this.name = name;

    /// <summary>Name, for logs and tools.</summary>
    public string name { get; set; } = "PhysicsMaterial2D";

    /// <summary>Coefficient of friction, 0 or more; two surfaces combine as the square root of the product.</summary>
    public float friction { get; set; } = DefaultFriction;

    /// <summary>Restitution, 0 (no bounce) to 1 (full bounce); two surfaces combine as the larger value.</summary>
    public float bounciness { get; set; }
}
