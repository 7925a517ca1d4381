using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using Color = Quillane.Engine.Mathematics.Color;
using Color32 = Quillane.Engine.Mathematics.Color32;

/// <summary>
/// Draws a sprite as a grid mesh that a <see cref="SoftObject"/> on the same object bends vertex by vertex. The mesh
/// is built on creation, before the soft object reads it as its rest shape; the texture reaches the renderer through
/// a property block, so every candy can share one material.
/// </summary>
public class SoftSprite : Behaviour
{
    /// <summary>Name of the texture property the sprite's texture is written to.</summary>
    public const string MainTexShaderField = "_MainTex";

    /// <summary>The picture: its whole texture is drawn, its first physics shape is the soft body's outline.</summary>
    public Sprite? Sprite;

    /// <summary>Scale of the mesh size per axis; the soft body's outline is scaled with it.</summary>
    public Vector2 Scale = Vector2.One;

    /// <summary>Material drawn with; when unset one is made from the vertex-colour sprite shader.</summary>
    public Material? SpriteMaterial;

    /// <summary>Texture pixels per mesh unit.</summary>
    public float PixelPerMeter = 100f;

    /// <summary>Sorting layer of the renderer.</summary>
    public string? SortingLayer;

    /// <summary>Order of the renderer within its sorting layer.</summary>
    public int SortingOrder;

    /// <summary>Grid cells along the longer side of the mesh.</summary>
    public int Density = 3;

    /// <summary>Colour written into every vertex.</summary>
    public Color Color = Color.White;

    public MeshRenderer? meshRenderer;
    public MeshFilter? meshFilter;
    [KeptWhenReused] // the copy's own block, refilled by UpdatePropertyBlock
    public MaterialPropertyBlock? propertyBlock;

    // The copy's own mesh over the shared grid: a copy taken again from a pool bends it again instead of a new one.
    [KeptWhenReused]
    private Mesh? _ownMesh;

    private static readonly Dictionary<(Texture2D, float, float, int, int, Color32), Mesh> s_grids = new();

    // An engine reset forgets the grids; the next meshes build them again.
    static SoftSprite() => Runtime.ResetHooks += static () => s_grids.Clear();

    /// <summary>The unbent grid the mesh was made from, shared by every mesh of the same picture and grid.</summary>
    public Mesh? RestMesh { get; private set; }

    /// <summary>Cells across of the last mesh built (one vertex more per row).</summary>
    public int verticesHorizontalCount;

    /// <summary>Cells down of the last mesh built (one vertex more per column).</summary>
    public int verticesVerticalCount;

    protected override void Awake()
    {
        meshFilter = GetComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>();
        CreateSpriteMaterial();
        CreateMesh();
    }

    protected override void OnCloned()
    {
        // A copy draws through its own block; the template's (if any) must not be shared.
        propertyBlock = null;
        meshFilter = null;
        meshRenderer = null;
        _ownMesh = null;
    }

    protected override void OnReused(Component template)
    {
        // The block and the mesh are this copy's own already; Awake finds the components again.
        meshFilter = null;
        meshRenderer = null;
    }

    /// <summary>Builds the mesh, then sets up the material and the property block.</summary>
    public void CreateMesh()
    {
        UpdateMesh();
        CreateSpriteMaterial();
        UpdatePropertyBlock();
    }

    /// <summary>Same as <see cref="CreateMesh"/>: rebuild after the settings changed.</summary>
    public void ForceUpdate() => CreateMesh();

    /// <summary>Re-applies the material and the sprite's texture.</summary>
    public void UpdateMaterialSprite()
    {
        CreateSpriteMaterial();
        UpdatePropertyBlock();
    }

    /// <summary>Makes the material if none is set and hands it to the renderer.</summary>
    public void CreateSpriteMaterial()
    {
        if (SpriteMaterial == null)
        {
            var shader = Shader.Find(Shader.VertexColorSprite);
            if (shader != null) SpriteMaterial = new Material(shader);
        }
        if (meshRenderer != null) meshRenderer.sharedMaterial = SpriteMaterial;
    }

    /// <summary>Writes the sorting settings and the sprite's texture to the renderer; nothing without a sprite.</summary>
    public void UpdatePropertyBlock()
    {
        if (Sprite == null || meshRenderer == null) return;
        propertyBlock ??= new MaterialPropertyBlock();
        meshRenderer.sortingLayerName = SortingLayer ?? SortingLayers.DefaultName;
        meshRenderer.sortingOrder = SortingOrder;
        meshRenderer.GetPropertyBlock(propertyBlock);
        propertyBlock.SetTexture(MainTexShaderField, Sprite.texture);
        meshRenderer.SetPropertyBlock(propertyBlock);
    }

    /// <summary>
    /// Builds the grid mesh from the texture size: <see cref="Density"/> cells along the longer side, centred on the
    /// object, row 0 at the top. Nothing happens without a sprite, or when the grid would be too large.
    /// </summary>
    public void UpdateMesh()
    {
        var texture = Sprite?.texture;
        if (texture == null || meshFilter == null) return;
        float ppm = PixelPerMeter > 0 ? PixelPerMeter : 100f;
        float w = MathF.Abs(texture.width / ppm * Scale.X);
        float h = MathF.Abs(texture.height / ppm * Scale.Y);
        if (!SoftBodyMath.CellCounts(w, h, Density, out int across, out int down))
        {
            Log.Error($"SoftSprite {name}: a {Density}-cell grid over {texture.width} x {texture.height} pixels is too large for one mesh");
            return;
        }
        // Every candy of a kind has the same grid: it is built once, and each mesh bends its own vertices over it.
        var key = (texture, w, h, across, down, (Color32)Color);
        if (!s_grids.TryGetValue(key, out var rest))
        {
            int count = (across + 1) * (down + 1);
            var positions = new Vector3[count];
            var uvs = new Vector2[count];
            var colors = new Color32[count];
            var triangles = new int[6 * across * down];
            SoftBodyMath.BuildGrid(w, h, across, down, positions, uvs, triangles);
            Array.Fill(colors, (Color32)Color);
            rest = new Mesh(name);
            rest.SetVertices(positions);
            rest.SetUVs(uvs);
            rest.SetColors(colors);
            rest.SetTriangles(triangles);
            s_grids[key] = rest;
        }
        Mesh mesh;
        if (_ownMesh != null && ReferenceEquals(RestMesh, rest) && _ownMesh.vertexCount == rest.vertexCount)
        {
            mesh = _ownMesh;
            mesh.SetVertices(rest.VertexData);
        }
        else _ownMesh = mesh = rest.CloneSharingTopology();
        mesh.name = name;
        meshFilter.sharedMesh = mesh;
        RestMesh = rest;
        verticesHorizontalCount = across;
        verticesVerticalCount = down;
    }
}
