using System.Numerics;

/// <summary>One edge of a closed outline, in sprite units.</summary>
public sealed class Line
{
    public Vector2 Start;
    public Vector2 End;

    /// <summary>Length of this edge.</summary>
    public float Length;

    /// <summary>Length of the outline from its first point up to and including this edge.</summary>
    public float Sum;

    public Line(Vector2 start, Vector2 end, float sum)
    {
        Start = start;
        End = end;
        Length = Vector2.Distance(start, end);
        Sum = sum + Length;
    }

    public override string ToString() => $"Line {Start} -> {End} (length {Length}, sum {Sum})";
}
