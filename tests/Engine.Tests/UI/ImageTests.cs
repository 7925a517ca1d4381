/*
 * Checks the geometry that images produce when filled, sliced or fitted to their sprite's aspect.
 * Each test places an image at the centre of the canvas, renders into a recorder and compares the
 * positions or triangle counts of the recorded mesh with screen coordinates. An image that has
 * nothing to show must record no mesh at all.
 */
using System.Numerics;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tests.UI;

public class ImageTests : UITestBase
{
    /// <summary>
    /// Returns the bounding box and triangle count of the one mesh drawn. It fails when there is
    /// none or more than one, so cases that draw nothing must look at Render directly.
    /// </summary>
    private (Vector2 min, Vector2 max, int triangles) Drawn(Image img)
    {
        var ctx = Render();
        var mesh = Assert.Single(ctx.Meshes);
        // Starting from the opposite extremes lets the first point replace both bounds.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in mesh.positions) { min = Vector2.Min(min, new Vector2(p.X, p.Y)); max = Vector2.Max(max, new Vector2(p.X, p.Y)); }
        return (min, max, mesh.triangles);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 440, 860, 490, 1060)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 590, 860, 640, 1060)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 440, 860, 640, 960)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 440, 960, 640, 1060)]
    public void Linear_fill_draws_the_filled_share_from_its_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        // The full image spans 440..640 by 860..1060. A horizontal fill of 0.25 keeps 50 pixels:
        // 440..490 from origin 0 and 590..640 from origin 1.
        var img = AddImage("i", Canvas.transform, new Vector2(200, 200));
        img.type = ImageType.Filled; img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        var (min, max, _) = Drawn(img);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_top_through_the_corners()
    {
        var img = AddImage("i", Canvas.transform, new Vector2(200, 200));
        img.type = ImageType.Filled; img.fillMethod = FillMethod.Radial360; img.fillOrigin = 2; img.fillAmount = 0.25f;
        var (min, max, tris) = Drawn(img);
        // Top centre -> top-right corner -> right centre: the upper-right quarter.
        Assert.Equal(2, tris);
        Assert.Equal(new Vector2(540, 960), min);
        Assert.Equal(new Vector2(640, 1060), max);

        img.fillAmount = 0f;
        Assert.Empty(Render().Meshes);
        img.fillAmount = 0.6f;
        Assert.Equal(3, Drawn(img).triangles); // 216 degrees pass two corners: start, two corners, end
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var tex = new Texture2D(60, 60);
        var sprite = Sprite.FromTexture(tex, 100, new Vector4(20, 20, 20, 20));
        var img = AddImage("i", Canvas.transform, new Vector2(300, 100));
        img.sprite = sprite; img.type = ImageType.Sliced;
        var mesh = Assert.Single(Render().Meshes);
        // The borders cut the image into 3 x 3 cells of two triangles each, which makes 18.
        Assert.Equal(18, mesh.triangles);
        // Distinct X values give the column edges: the outer ones at 540 - 150 and 540 + 150, the
        // inner ones 20 further in.
        var xs = mesh.positions.Select(p => p.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 390f, 410f, 670f, 690f }, xs);

        img.GetComponent<RectTransform>()!.sizeDelta = new Vector2(30, 100); // narrower than both borders: they shrink to fit
        xs = Render().Meshes[0].positions.Select(p => p.X).Distinct().OrderBy(x => x).ToArray();
        // Borders of 20 + 20 do not fit into 30, so both scale by 0.75 to 15. The middle column
        // has no width left and its two edges fall together at 540.
        Assert.Equal(new[] { 525f, 540f, 555f }, xs);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_and_canvas_group_alpha_multiplies()
    {
        var sprite = Sprite.FromTexture(new Texture2D(100, 50));
        var img = AddImage("i", Canvas.transform, new Vector2(200, 200));
        img.sprite = sprite; img.preserveAspect = true;
        // The 100 x 50 sprite is twice as wide as high, so in a 200 x 200 rect it becomes 200 x
        // 100, centred vertically at 910..1010.
        var (min, max, _) = Drawn(img);
        Assert.Equal(new Vector2(440, 910), min);
        Assert.Equal(new Vector2(640, 1010), max);

        // The group sits on the canvas object, so its zero alpha reaches the image below it and
        // nothing is drawn.
        Canvas.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        Assert.Empty(Render().Meshes);
    }
}
