/*
 * Checks who owns a mesh's data and what reaches the screen from it. Vertex storage is reused when
 * the count stays the same, copies share their data until one side changes it, and a MeshFilter
 * makes its own copy when its mesh property is read. Identity of storage is tested by comparing
 * references to the first element, since equal values would not prove sharing. The rendering test
 * follows one quad through RenderPipeline into a recording context, and the refusal tests count
 * entries in Logged.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.Tests.Rendering;

public class MeshTests : EngineTestBase
{
    [Fact]
    public void Rewriting_vertices_of_the_same_count_reuses_storage_and_moves_the_bounds()
    {
        var mesh = SortOrderTests.Quad();
        // Holds the place of the first vertex, not its value, so the later comparison can tell
        // reused storage from a new array with equal contents.
        ref readonly var before = ref MemoryMarshal.GetReference(mesh.VertexData);
        var moved = new Vector3[4];
        mesh.VertexData.CopyTo(moved);
        for (int i = 0; i < moved.Length; i++) moved[i] = moved[i] * 2 + new Vector3(3, 0, 0);

        mesh.SetVertices(moved); // warm-up outside the measured window
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 100; k++) mesh.SetVertices(moved);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);

        Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(in before, in MemoryMarshal.GetReference(mesh.VertexData)));
        // The quad reaches from -1 to 1. Doubling makes it 4 wide and high, and the shift then
        // puts its centre at x = 3.
        Assert.Equal(new Vector3(3, 0, 0), mesh.bounds.center);
        Assert.Equal(new Vector3(4, 4, 0), mesh.bounds.size);
        // The array property is a copy: writing into it changes nothing.
        mesh.vertices[0] = new Vector3(99, 99, 99);
        Assert.Equal(moved[0], mesh.VertexData[0]);
    }

    [Fact]
    public void A_copy_sharing_the_topology_bends_its_own_vertices_and_copies_what_either_side_changes()
    {
        var grid = SortOrderTests.Quad();
        grid.SetUVs(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) });
        var a = grid.CloneSharingTopology();
        var b = grid.CloneSharingTopology();
        // Both copies read the very same index array, not two equal ones.
        Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(in MemoryMarshal.GetReference(a.TriangleData), in MemoryMarshal.GetReference(b.TriangleData)));

        var bent = a.VertexData.ToArray();
        bent[0] += new Vector3(0.5f, 0, 0);
        a.SetVertices(bent);
        // Only a has moved: b still reads the vertices it shares with the original.
        Assert.NotEqual(a.VertexData[0], b.VertexData[0]);
        Assert.Equal(grid.VertexData[0], b.VertexData[0]);

        a.SetUVs(new Vector2[] { new(9, 9), new(1, 0), new(1, 1), new(0, 1) });
        // This time the original changes, down to three indices. The copies must keep the six they
        // had, so a write on either side has to leave the shared array alone.
        grid.SetTriangles(new[] { 2, 1, 0 });
        Assert.Equal(new Vector2(0, 0), b.UVData[0]);
        Assert.Equal(new Vector2(0, 0), grid.UVData[0]);
        Assert.Equal(6, b.TriangleData.Length);
        Assert.Equal(6, a.TriangleData.Length);
    }

    [Fact]
    public void Bad_indices_are_refused_and_meshes_whose_indices_outgrow_the_vertices_are_not_drawn()
    {
        var mesh = SortOrderTests.Quad();
        // Two indices make no whole triangle, and the next call has a negative one. Each is
        // refused with one log entry, and the six old indices stay.
        mesh.SetTriangles(new[] { 0, 1 });
        mesh.SetTriangles(new[] { 0, -1, 2 });
        Assert.Equal(6, mesh.TriangleData.Length);
        Assert.True(mesh.IsDrawable);
        // Unlike bad indices, this is accepted without logging, which is why the count below stays
        // at 2. The old indices now point past the three vertices, so the mesh only stops being
        // drawable.
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY });
        Assert.False(mesh.IsDrawable);
        Assert.Equal(2, Logged.Count);
    }

    [Fact]
    public void Mesh_property_copies_a_shared_mesh_once_and_template_copies_get_their_own()
    {
        var shared = SortOrderTests.Quad();
        var template = GameObject.CreateTemplate("T");
        template.AddComponent<MeshFilter>().sharedMesh = shared;
        var a = GameObject.Instantiate(template).GetComponent<MeshFilter>()!;
        var b = GameObject.Instantiate(template).GetComponent<MeshFilter>()!;
        Assert.Same(shared, a.sharedMesh);

        // Reading mesh makes the copy and also puts it in this filter's sharedMesh. A second read
        // returns that copy, so code that asks for it every frame does not create more.
        var own = a.mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.mesh);
        Assert.Same(own, a.sharedMesh);
        // Collapses the own copy to the origin; the shared mesh must still have its first corner
        // at (-1, -1).
        own.SetVertices(new Vector3[4]);
        Assert.Equal(new Vector3(-1, -1, 0), shared.VertexData[0]);
        Assert.Same(shared, b.sharedMesh);
    }

    [Fact]
    public void Mesh_renderer_draws_with_the_block_texture_over_the_material_and_tints_vertex_colours()
    {
        Screen.SetSize(540, 960);
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>();

        var go = new GameObject("m");
        go.transform.position = new Vector3(1, 0, 0);
        var mesh = SortOrderTests.Quad();
        // Only the first vertex has a colour of its own, because that is the one checked after
        // tinting.
        mesh.SetColors(new[] { new Color(1, 0.5f, 0, 1), Color.White, Color.White, Color.White });
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var materialTex = new Texture2D(2, 2);
        var blockTex = new Texture2D(2, 2);
        r.sharedMaterial = new Material(Shader.Find(Shader.VertexColorSprite)!) { mainTexture = materialTex };

        var ctx = new RecordingDrawContext();
        RenderPipeline.Render(ctx);
        Assert.Same(materialTex, ctx.Textures[0]);
        // The quad's corner (-1, -1) moved by the object's x of 1.
        Assert.Equal(new Vector3(0, -1, 0), ctx.FirstPositions[0]);

        var block = new MaterialPropertyBlock();
        // Reading the block before changing it keeps whatever overrides the renderer already has.
        r.GetPropertyBlock(block);
        block.SetTexture("_MainTex", blockTex);
        r.SetPropertyBlock(block);
        block.SetTexture("_MainTex", null); // the renderer keeps its own copy
        r.material!.color = new Color(1, 1, 1, 0.5f);
        // Without clearing, index 0 would still be the draw of the first render.
        ctx.Clear();
        RenderPipeline.Render(ctx);
        Assert.Same(blockTex, ctx.Textures[0]);
        // Vertex colour times material colour: green 0.5 * 255 = 127.5 rounds to 128, and the
        // material's alpha of 0.5 becomes 128 likewise. Red stays 255, so the colour is not
        // multiplied by alpha here.
        Assert.Equal(new Color32(255, 128, 0, 128), ctx.Colors[0]);
    }

    [Fact]
    public void Missing_shader_answers_null_and_is_logged_once()
    {
        Assert.Null(Shader.Find("No/Such"));
        Assert.Null(Shader.Find("No/Such"));
        // The second miss for the same name adds no entry.
        Assert.Single(Logged);
        Assert.NotNull(Shader.Find(Shader.VertexColorSprite));
    }
}
