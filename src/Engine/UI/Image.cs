using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.UI;

/// <summary>How an <see cref="Image"/> lays its sprite into its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine pieces: the sprite's <see cref="Sprite.border"/> keeps its size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only the part given by <see cref="Image.fillAmount"/> and <see cref="Image.fillMethod"/> is drawn.</summary>
    Filled,
}

/// <summary>How a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>From the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A sweep around the centre, starting at the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// Draws a sprite (or a flat colour when it has none) in its rectangle: stretched, nine-sliced or partly filled.
/// Sliced borders are measured in canvas units, one per sprite pixel.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a flat <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Simple, sliced at the sprite's borders, or filled.</summary>
    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>How a filled image fills: horizontally, vertically or radially.</summary>
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where a fill starts; see <see cref="FillMethod"/> for the meaning per method.</summary>
    public int fillOrigin { get; set; }

    /// <summary>Share drawn by a <see cref="ImageType.Filled"/> image, 0 to 1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Radial fills sweep clockwise when set.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Sliced images draw their middle piece when set.</summary>
    public bool fillCenter { get; set; } = true;

    /// <summary>Simple and filled images keep the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (rt == null || sprite == null) return;
        rt.SetSizeWithCurrentAnchors(0, sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(1, sprite.rect.height);
    }

    /// <inheritdoc/>
    public override Vector2 preferredSize => sprite != null ? new Vector2(sprite.rect.width, sprite.rect.height) : base.preferredSize;

    /// <inheritdoc/>
    protected override void OnDraw(IDrawContext ctx, RectTransform rt, Color finalColor)
    {
        UIMesh.Clear();
        BuildGeometry(rt.rect, finalColor);
        UIMesh.Draw(ctx, sprite?.texture ?? Texture2D.White, rt.localToWorldMatrix);
    }

    /// <summary>Fills the shared mesh with this image's triangles in local space.</summary>
    internal void BuildGeometry(Rect r, Color32 c)
    {
        var uvr = sprite?.uvRect ?? new Rect(0, 0, 1, 1);
        switch (type)
        {
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                BuildSliced(r, uvr, c);
                break;
            case ImageType.Filled:
                r = Fit(r);
                if (_fillAmount <= 0f) return;
                if (fillMethod == FillMethod.Radial360) BuildRadial(r, uvr, c);
                else BuildLinear(r, uvr, c);
                break;
            default:
                r = Fit(r);
                UIMesh.AddQuad(r.min, r.max, Uv(uvr, 0, 0), Uv(uvr, 1, 1), c);
                break;
        }
    }

    private Rect Fit(Rect r)
    {
        if (!preserveAspect || sprite == null || sprite.rect.height <= 0 || r.height <= 0) return r;
        float aspect = sprite.rect.width / sprite.rect.height;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    /// <summary>Texture coordinates of a normalised point of the sprite (0,0 bottom-left).</summary>
    private static Vector2 Uv(Rect uvr, float nx, float ny) => new(uvr.x + nx * uvr.width, uvr.y + (1f - ny) * uvr.height);

    private void BuildSliced(Rect r, Rect uvr, Color32 c)
    {
        var s = sprite!;
        var b = s.border; // left, bottom, right, top in pixels
        float sw = s.rect.width, sh = s.rect.height;
        float kx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X * kx, r.xMax - b.Z * kx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y * ky, r.yMax - b.W * ky, r.yMax };
        Span<float> nxs = stackalloc float[] { 0, b.X / sw, 1 - b.Z / sw, 1 };
        Span<float> nys = stackalloc float[] { 0, b.Y / sh, 1 - b.W / sh, 1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                UIMesh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    Uv(uvr, nxs[i], nys[j]), Uv(uvr, nxs[i + 1], nys[j + 1]), c);
            }
    }

    private void BuildLinear(Rect r, Rect uvr, Color32 c)
    {
        float f = _fillAmount;
        float x0 = 0, x1 = 1, y0 = 0, y1 = 1;
        if (fillMethod == FillMethod.Horizontal)
        {
            if (fillOrigin == 1) x0 = 1 - f; else x1 = f;
        }
        else
        {
            if (fillOrigin == 1) y0 = 1 - f; else y1 = f;
        }
        UIMesh.AddQuad(new Vector2(r.x + x0 * r.width, r.y + y0 * r.height), new Vector2(r.x + x1 * r.width, r.y + y1 * r.height),
            Uv(uvr, x0, y0), Uv(uvr, x1, y1), c);
    }

    private void BuildRadial(Rect r, Rect uvr, Color32 c)
    {
        if (_fillAmount >= 1f)
        {
            UIMesh.AddQuad(r.min, r.max, Uv(uvr, 0, 0), Uv(uvr, 1, 1), c);
            return;
        }
        // Angles are taken in the rectangle's normalised square, so a quarter fill always ends at a corner's diagonal.
        float start = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * _fillAmount;
        float sign = fillClockwise ? -1f : 1f;
        Span<float> offsets = stackalloc float[6];
        int count = 0;
        offsets[count++] = 0f;
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            float d = ((corner - start) * sign % 360f + 360f) % 360f;
            if (d > 0f && d < sweep)
            {
                int at = count++;
                while (at > 1 && offsets[at - 1] > d) { offsets[at] = offsets[at - 1]; at--; }
                offsets[at] = d;
            }
        }
        offsets[count++] = sweep;
        var centre = r.center;
        int ci = UIMesh.AddVertex(centre, Uv(uvr, 0.5f, 0.5f), c);
        int prev = -1;
        for (int i = 0; i < count; i++)
        {
            float a = (start + sign * offsets[i]) * MathX.Deg2Rad;
            float cx = MathF.Cos(a), sy = MathF.Sin(a);
            float k = 1f / MathF.Max(MathF.Abs(cx), MathF.Abs(sy));
            float nx = 0.5f + 0.5f * cx * k, ny = 0.5f + 0.5f * sy * k;
            int v = UIMesh.AddVertex(new Vector2(r.x + nx * r.width, r.y + ny * r.height), Uv(uvr, nx, ny), c);
            if (prev >= 0) UIMesh.AddTriangle(ci, prev, v);
            prev = v;
        }
    }
}
