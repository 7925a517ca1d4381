using System.Numerics;

namespace Kestrany;

/// <summary>A rotation as the snapshot file writes it: "x", "y", "z", "w" in this order.</summary>
public sealed class CustomQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public CustomQuaternion() { }

    public CustomQuaternion(Quaternion q)
    {
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }

    /// <summary>The rotation; a zero or non-finite quaternion (which cannot be normalised) reads as no rotation.</summary>
    public Quaternion ToQuaternion()
    {
        var q = new Quaternion(x, y, z, w);
        float len = q.LengthSquared();
        return float.IsFinite(len) && len > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
