using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;

namespace Kestrany;

/// <summary>
/// The aim line's rectangle: its size in canvas units is the extent of its sprite under the object's scale, so
/// setting the size scales the object.
/// </summary>
internal static class AimLine
{
    public static Vector2 GetSize(Transform t)
    {
        var sprite = t.gameObject.GetComponent<SpriteRenderer>()?.sprite;
        if (sprite == null) return new Vector2(t.localScale.X, t.localScale.Y);
        var (_, size) = sprite.bounds;
        return new Vector2(size.X * t.localScale.X, size.Y * t.localScale.Y);
    }

    public static void SetSize(Transform t, Vector2 size)
    {
        var sprite = t.gameObject.GetComponent<SpriteRenderer>()?.sprite;
        var unit = sprite == null ? Vector2.One : sprite.bounds.size;
        t.localScale = new Vector3(size.X / unit.X, size.Y / unit.Y, t.localScale.Z);
    }
}
