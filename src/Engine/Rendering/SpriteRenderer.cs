using System.Numerics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> as one textured quad around the object's position, tinted by <see cref="color"/>.
/// Flipping mirrors the picture about the sprite's pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture drawn; nothing is drawn without one.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Tint multiplied with the picture.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>Mirrors the picture left to right.</summary>
    public bool flipX { get; set; }

    /// <summary>Mirrors the picture top to bottom.</summary>
    public bool flipY { get; set; }

    /// <summary>The sprite's box under the object's transform; a point at the object's position without a sprite.</summary>
    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.Zero);
            var (c, s) = sprite.bounds;
            var local = new Bounds(new Vector3(flipX ? -c.X : c.X, flipY ? -c.Y : c.Y, 0), new Vector3(s.X, s.Y, 0));
            return WorldBounds(local);
        }
    }

    /// <inheritdoc/>
    protected internal override void Draw(IDrawContext ctx, Camera camera)
    {
        var sp = sprite;
        if (sp == null) return;
        var (c, s) = sp.bounds;
        float x0 = c.X - s.X * 0.5f, x1 = c.X + s.X * 0.5f;
        float y0 = c.Y - s.Y * 0.5f, y1 = c.Y + s.Y * 0.5f;
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
        var m = transform.localToWorldMatrix;
        var tint = color * ResolveTint();
        ctx.DrawQuad(sp.texture,
            Vector3.Transform(new Vector3(x0, y0, 0), m), Vector3.Transform(new Vector3(x1, y0, 0), m),
            Vector3.Transform(new Vector3(x1, y1, 0), m), Vector3.Transform(new Vector3(x0, y1, 0), m),
            sp.uvRect, tint);
    }
}
