using System.Numerics;
using Quillane.Engine.Mathematics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Quillane.Engine.Physics;

/// <summary>
/// The one place where engine values become physics values and back. World units are metres (1:1), so only the
/// vector type and the angle unit change: the engine speaks degrees, the solver radians.
/// </summary>
internal static class PhysicsUnits
{
    public static AVec ToPhysics(Vector2 v) => new(v.X, v.Y);
    public static AVec ToPhysics(Vector3 v) => new(v.X, v.Y);
    public static Vector2 ToWorld(AVec v) => new(v.X, v.Y);

    public static float ToRadians(float degrees) => degrees * MathX.Deg2Rad;
    public static float ToDegrees(float radians) => radians * MathX.Rad2Deg;

    /// <summary>The z angle of a transform rotation, in solver radians.</summary>
    public static float AngleOf(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    /// <summary>A transform rotation for a solver angle.</summary>
    public static Quaternion RotationOf(float radians) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);

    /// <summary>True when two angles name the same direction within a small tolerance.</summary>
    public static bool SameAngle(float a, float b)
    {
        float d = MathF.IEEERemainder(a - b, MathF.Tau);
        return MathF.Abs(d) < 1e-5f;
    }

    public static bool Near(AVec a, AVec b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Y - b.Y) < 1e-5f;
}
