using System.Numerics;
using Quillane.Engine.Rendering;

/// <summary>The closed outline of a sprite's first physics shape, as edges in outline order.</summary>
public sealed class LinesContainer
{
    public Line[] lines = Array.Empty<Line>();
    public float length;

    private readonly List<Vector2> _points = new();

    /// <summary>Reads the sprite's first physics shape; a sprite without one leaves the outline as it was.</summary>
    public void Init(Sprite? sprite)
    {
        if (sprite == null) return;
        if (sprite.GetPhysicsShape(0, _points) == 0) return;
        Init(_points);
    }

    /// <summary>Builds the outline from a closed polygon: edge i runs from point i to point i + 1, the last back to point 0.</summary>
    public void Init(IReadOnlyList<Vector2> points)
    {
        int n = points.Count;
        if (n == 0) return;
        var result = new Line[n];
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            var line = new Line(points[i], points[(i + 1) % n], sum);
            sum = line.Sum;
            result[i] = line;
        }
        lines = result;
        length = sum;
    }

    /// <summary>
    /// The edge that holds the point <paramref name="value"/> + <paramref name="offset"/> along the outline; a value
    /// past the end wraps around once. Null when no edge holds it.
    /// </summary>
    public Line? GetLine(float value, float offset)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            if (value + offset > length) value -= length;
            var line = lines[i];
            float at = value + offset;
            if (line.Sum - line.Length <= at && at <= line.Sum) return line;
        }
        return null;
    }

    public float GetLength() => length;
}
