/*
 * Checks the mesh and renderer settings that SoftSprite derives from its sprite. Make assembles
 * the components on an inactive object and activates it, which builds the mesh; the tests then
 * read the result from the filter and the renderer. Later changes to a live sprite take effect
 * through ForceUpdate or UpdateMaterialSprite. The cases cover grid and size, texture and
 * material, a missing sprite, and copies of a template.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Rendering;

namespace Quillane.Game.Tests.SoftBody;

public class SoftSpriteTests : SceneTestBase
{
    private static Sprite SpriteOf(int width, int height) => Sprite.FromTexture(new Texture2D(width, height, $"{width}x{height}"));

    private static (GameObject go, SoftSprite soft, MeshFilter filter, MeshRenderer renderer) Make(Sprite? sprite, int density = 3)
    {
        // Built inactive so the settings are in place before the sprite awakes, as on a template.
        var go = new GameObject("Soft");
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        var soft = go.AddComponent<SoftSprite>();
        soft.Sprite = sprite;
        soft.Density = density;
        soft.SortingLayer = "Candy";
        soft.SortingOrder = 4;
        go.SetActive(true);
        return (go, soft, filter, renderer);
    }

    /// <summary>
    /// The longer side gets the density as its cell count and the shorter side a rounded share: 200
    /// x 100 gives 3 across and 3 x 100 / 200 = 1.5, so 2 down; 100 x 250 gives 1.2, so 1 across.
    /// Sizes are pixels over 100.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 3, 3, 2f / 2, 1f)]
    [InlineData(200, 100, 3, 2, 2f, 1f)]
    [InlineData(100, 250, 1, 3, 1f, 2.5f)]
    public void The_grid_follows_the_texture_size(int width, int height, int across, int down, float sizeX, float sizeY)
    {
        var (_, soft, filter, _) = Make(SpriteOf(width, height));
        var mesh = filter.sharedMesh!;
        Assert.Equal((across, down), (soft.verticesHorizontalCount, soft.verticesVerticalCount));
        // Cells share their corners, so each direction has one more vertex than cells; each cell
        // is two triangles, six indices.
        Assert.Equal((across + 1) * (down + 1), mesh.vertexCount);
        Assert.Equal(6 * across * down, mesh.TriangleData.Length);
        Assert.Equal(mesh.vertexCount, mesh.UVData.Length);
        Assert.Equal(mesh.vertexCount, mesh.ColorData.Length);
        Assert.Equal(sizeX, mesh.bounds.size.X, 4);
        Assert.Equal(sizeY, mesh.bounds.size.Y, 4);
        Assert.Equal(Vector3.Zero, mesh.bounds.center);
    }

    [Fact]
    public void A_square_texture_with_density_three_gives_four_by_four_vertices_and_54_indices()
    {
        var (_, _, filter, _) = Make(SpriteOf(64, 64));
        Assert.Equal(16, filter.sharedMesh!.vertexCount);
        Assert.Equal(54, filter.sharedMesh.TriangleData.Length);
    }

    [Fact]
    public void Scale_and_pixels_per_metre_size_the_mesh()
    {
        // Assembled by hand because Make has no parameters for the pixel density and scale, which
        // must be set before activation.
        var go = new GameObject("Soft");
        go.SetActive(false);
        var filter = go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        var soft = go.AddComponent<SoftSprite>();
        soft.Sprite = SpriteOf(200, 100);
        soft.PixelPerMeter = 50;
        soft.Scale = new Vector2(-0.5f, 2f);
        go.SetActive(true);
        // Width is 200 / 50 x 0.5 = 2 and height 100 / 50 x 2 = 4; the negative scale still gives
        // a positive size.
        Assert.Equal(2f, filter.sharedMesh!.bounds.size.X, 4);
        Assert.Equal(4f, filter.sharedMesh.bounds.size.Y, 4);
    }

    [Fact]
    public void The_renderer_gets_the_texture_through_its_block_the_sorting_settings_and_one_shared_material()
    {
        var sprite = SpriteOf(100, 100);
        var shared = new Material(Shader.Find(Shader.VertexColorSprite)!);
        var (_, soft, _, renderer) = Make(sprite);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        // The texture travels in the property block, not in the material, so sprites with
        // different pictures can share one material.
        Assert.Same(sprite.texture, block.GetTexture(SoftSprite.MainTexShaderField));
        Assert.Equal("Candy", renderer.sortingLayerName);
        Assert.Equal(4, renderer.sortingOrder);
        Assert.NotNull(renderer.sharedMaterial);

        soft.SpriteMaterial = shared;
        soft.UpdateMaterialSprite();
        // The renderer must hold the very material it was given, not a copy.
        Assert.Same(shared, renderer.sharedMaterial);
    }

    [Fact]
    public void Without_a_sprite_the_mesh_and_the_block_are_left_as_they_were()
    {
        var (_, soft, filter, renderer) = Make(SpriteOf(100, 100));
        var mesh = filter.sharedMesh;
        // Clearing the sprite on a built object must not strip what is already drawn: ForceUpdate
        // keeps the same mesh and the old texture.
        soft.Sprite = null;
        soft.ForceUpdate();
        Assert.Same(mesh, filter.sharedMesh);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.NotNull(block.GetTexture(SoftSprite.MainTexShaderField));

        // An object that never had a sprite gets neither a mesh nor a block.
        var (_, _, emptyFilter, emptyRenderer) = Make(null);
        Assert.Null(emptyFilter.sharedMesh);
        Assert.False(emptyRenderer.HasPropertyBlock());
    }

    [Fact]
    public void Each_copy_of_a_template_builds_its_own_mesh()
    {
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>();
        template.AddComponent<SoftSprite>().Sprite = SpriteOf(100, 100);
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        Assert.NotNull(a.GetComponent<MeshFilter>()!.sharedMesh);
        // Soft bodies deform by writing vertices into the filter's mesh, so a shared one would
        // bend both copies together.
        Assert.NotSame(a.GetComponent<MeshFilter>()!.sharedMesh, b.GetComponent<MeshFilter>()!.sharedMesh);
    }
}
