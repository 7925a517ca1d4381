using System.Numerics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot and a size in world units. <see cref="rect"/> is in texture pixels with
/// y measured from the bottom of the texture; <see cref="pivot"/> is normalised (0.5, 0.5 is the centre).
/// <see cref="border"/> (left, bottom, right, top in pixels) marks the parts kept unscaled when sliced.
/// </summary>
public sealed class Sprite
{
    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/> (pixels, y from the bottom).</summary>
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        this.border = border;
        this.name = name.Length > 0 ? name : texture.name;
    }

    /// <summary>The whole texture, centred.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    /// <summary>Name for logs; the texture name unless given.</summary>
    public string name { get; set; }
    /// <summary>The picture the sprite cuts from.</summary>
    public Texture2D texture { get; }
    /// <summary>The sprite's rectangle in texture pixels, y from the bottom.</summary>
    public Rect rect { get; internal set; }
    /// <summary>The point the sprite is placed and turned by, normalised (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float pixelsPerUnit { get; }
    /// <summary>Unscaled borders when sliced: left, bottom, right, top in pixels.</summary>
    public Vector4 border { get; }

    /// <summary>Physics outlines in sprite pixels relative to the pivot, divided by pixels per unit (world units), each a closed polygon.</summary>
    public List<Vector2[]> PhysicsShapes { get; } = new();

    /// <summary>Number of physics outlines.</summary>
    public int GetPhysicsShapeCount() => PhysicsShapes.Count;

    /// <summary>Copies outline <paramref name="index"/> into <paramref name="points"/>; answers the point count.</summary>
    public int GetPhysicsShape(int index, List<Vector2> points)
    {
        points.Clear();
        if (index < 0 || index >= PhysicsShapes.Count) return 0;
        points.AddRange(PhysicsShapes[index]);
        return points.Count;
    }

    /// <summary>Local bounds in world units around the pivot: centre and size.</summary>
    public (Vector2 center, Vector2 size) bounds
    {
        get
        {
            var size = new Vector2(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
            var center = new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
            return (center, size);
        }
    }

    /// <summary>Texture coordinates of the rectangle: u right, v down from the top-left of the texture.</summary>
    public Rect uvRect => new(rect.x / texture.width, 1f - (rect.y + rect.height) / texture.height, rect.width / texture.width, rect.height / texture.height);
}
