/*
 * Checks the order in which WorldRenderPass lists renderers for a camera, and which renderers it
 * leaves out. The constructor adds a main camera at z -10 and the layers Back (-5) and Front (5)
 * to the empty engine that the base class prepares. Tests create sprites through Add and compare
 * the names that Order reads back, so a layer or renderer can be changed and the order asked for
 * again. The allocation test runs the whole RenderPipeline into a RecordingDrawContext instead.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.Tests.Rendering;

public class SortOrderTests : EngineTestBase
{
    private readonly Camera _cam;
    private readonly Texture2D _tex = new(8, 8);

    public SortOrderTests()
    {
        Screen.SetSize(540, 960);
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 0, -10);
        _cam = go.AddComponent<Camera>();
        SortingLayers.Set("Back", -5);
        SortingLayers.Set("Front", 5);
    }

    /// <summary>
    /// Sprites start at x = y = 0, so they differ only in layer, sorting order, z and creation
    /// order unless a test moves them.
    /// </summary>
    private SpriteRenderer Add(string name, string layer, int order, float z = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = new Vector3(0, 0, z);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.FromTexture(_tex);
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    private string[] Order() => WorldRenderPass.Instance.DrawOrder(_cam).Select(r => r.gameObject.name).ToArray();

    [Fact]
    public void Layer_order_then_sorting_order_then_distance_then_creation()
    {
        // Creation order is deliberately unlike the expected order. With the camera at z -10, the
        // three depths used with order 1 are 13 (z 3), 10 (z 0) and 8 (z -2) away, and the
        // farthest comes first. The two at z 0 tie on everything else, so the older one leads.
        Add("front0", "Front", 0);
        Add("default5", "Default", 5);
        Add("back9", "Back", 9);
        Add("default1-near", "Default", 1, z: -2);
        Add("default1-far", "Default", 1, z: 3);
        Add("default1-first", "Default", 1);
        Add("default1-second", "Default", 1);
        // An empty layer name sorts with Default, so order -1 puts this sprite after the whole
        // Back layer but before the other Default sprites.
        Add("default-1", "", -1);
        Assert.Equal(new[] { "back9", "default-1", "default1-far", "default1-first", "default1-second", "default1-near", "default5", "front0" }, Order());
    }

    [Fact]
    public void Changing_a_layer_order_or_a_renderer_reorders_the_next_frame()
    {
        var a = Add("a", "Back", 0);
        Add("b", "Front", 0);
        Assert.Equal(new[] { "a", "b" }, Order());
        // Raising Back from -5 to 50 puts it above Front (5) without touching either renderer.
        SortingLayers.Set("Back", 50);
        Assert.Equal(new[] { "b", "a" }, Order());
        a.sortingLayerName = "Default";
        Assert.Equal(new[] { "a", "b" }, Order());
    }

    [Fact]
    public void Unknown_layers_sort_as_Default_and_are_reported_once()
    {
        Add("x", "NoSuchLayer", 1);
        Add("y", "Default", 0);
        Add("z", "NoSuchLayer", 0);
        Assert.Equal(new[] { "y", "z", "x" }, Order());
        Order();
        // Two renderers use the unknown name and the order is read twice, yet only one warning may
        // appear.
        Assert.Single(Logged, l => l.level == LogLevel.Warning && l.text.Contains("NoSuchLayer"));
    }

    [Fact]
    public void Disabled_inactive_destroyed_and_off_screen_renderers_are_not_drawn()
    {
        var disabled = Add("disabled", "Default", 0);
        var parent = new GameObject("parent");
        Add("child", "Default", 0, parent: parent.transform);
        var doomed = Add("doomed", "Default", 0);
        var far = Add("far", "Default", 0);
        Add("kept", "Default", 0);
        disabled.enabled = false;
        parent.SetActive(false);
        EngineObject.Destroy(doomed.gameObject);
        // Moves the sprite sideways, out of the camera's view, while it stays enabled and active.
        far.transform.position = new Vector3(50, 0, 0);
        Step();
        Assert.Equal(new[] { "kept" }, Order());
        parent.SetActive(true);
        disabled.enabled = true;
        // Both sides are sorted by name because only membership matters here, not draw order.
        Assert.Equal(new[] { "disabled", "child", "kept" }.OrderBy(n => n), Order().OrderBy(n => n));
    }

    [Fact]
    public void Copies_of_a_template_draw_in_creation_order_within_their_order()
    {
        var template = GameObject.CreateTemplate("T");
        var r = template.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.FromTexture(_tex);
        var first = GameObject.Instantiate(template);
        var second = GameObject.Instantiate(template);
        first.name = "first"; second.name = "second";
        // The template has a sprite too, but only its two copies may be listed.
        Assert.Equal(new[] { "first", "second" }, Order());
    }

    [Fact]
    public void A_frame_of_many_sorted_renderers_allocates_nothing()
    {
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
        {
            // Spreads the sprites over three layers and the orders -3 to 3 (the upper bound of
            // Next is exclusive), so every level of the sort has work to do.
            var s = Add("s" + i, i % 3 == 0 ? "Back" : i % 3 == 1 ? "Default" : "Front", rng.Next(-3, 4), z: (float)rng.NextDouble());
            s.transform.position += new Vector3((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 8 - 4, 0);
        }
        var meshGo = new GameObject("mesh");
        meshGo.AddComponent<MeshFilter>().sharedMesh = Quad();
        meshGo.AddComponent<MeshRenderer>();
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.Play();
        var ctx = new RecordingDrawContext();
        // Warm-up frames let buffers grow and first-use costs fall outside the measured stretch.
        for (int i = 0; i < 3; i++) { Step(); ctx.Clear(); RenderPipeline.Render(ctx); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { ctx.Clear(); RenderPipeline.Render(ctx); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One draw per sprite, one for the mesh and one per particle. The sum must stay below the
        // context's 1024 slots, since it stops counting there.
        Assert.Equal(400 + 1 + ps.particleCount, ctx.Count);
        // Back to front: the recorded draws follow layer order.
        int lastLayer = int.MinValue;
        foreach (var r in WorldRenderPass.Instance.DrawOrder(_cam))
        {
            Assert.True(r.sortingLayerOrder >= lastLayer);
            lastLayer = r.sortingLayerOrder;
        }
    }

    /// <summary>
    /// A 2 by 2 square centred on the origin, made of two triangles that share the edge between
    /// corners 0 and 2.
    /// </summary>
    internal static Mesh Quad()
    {
        var m = new Mesh("quad");
        m.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) });
        m.SetUVs(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        return m;
    }
}
