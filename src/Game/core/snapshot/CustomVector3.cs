using System.Numerics;

namespace Kestrany;

/// <summary>A position as the snapshot file writes it: "x", "y", "z" in this order.</summary>
public sealed class CustomVector3
{
    public float x;
    public float y;
    public float z;

    public CustomVector3() { }

    public CustomVector3(Vector3 v)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    public Vector3 ToVector3() => new(x, y, z);
}
