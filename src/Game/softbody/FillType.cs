/// <summary>How a soft body lays out its ring of jointed bodies.</summary>
public enum FillType
{
    /// <summary>One joint per mesh vertex, on a grid inset by the collider radius.</summary>
    Rectangle = 0,

    /// <summary>Joints on an ellipse inside the mesh.</summary>
    Ellipse = 1,

    /// <summary>Joints along the outline of the sprite's physics shape (the default).</summary>
    PhysicsShape = 2,
}
