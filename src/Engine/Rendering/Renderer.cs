using System.Numerics;
using Quillane.Engine.Core;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Something the world cameras draw. Enabled renderers on active objects are drawn once per frame by each camera
/// whose culling mask includes their object's layer, sorted back to front by sorting layer order, then
/// <see cref="sortingOrder"/>, then distance from the camera (further first), then creation order.
/// Subclasses draw in <see cref="Draw"/>; lifecycle hooks for them are <see cref="OnRendererEnable"/> and
/// <see cref="OnRendererDisable"/>.
/// </summary>
public abstract class Renderer : Behaviour
{
    private string _layerName = SortingLayers.DefaultName;
    private int _layerOrder, _layerVersion = -1;
    [KeptWhenReused] // a pooled copy refills its own block (see OnReused)
    private MaterialPropertyBlock? _block;
    internal int registrySlot = -1;

    /// <summary>Name of the sorting layer ("Default" unless set).</summary>
    public string sortingLayerName
    {
        get => _layerName;
        set { _layerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value; _layerVersion = -1; }
    }

    /// <summary>Order of the sorting layer (from <see cref="SortingLayers"/>).</summary>
    public int sortingLayerOrder
    {
        get
        {
            if (_layerVersion != SortingLayers.Version)
            {
                _layerOrder = SortingLayers.GetOrder(_layerName);
                _layerVersion = SortingLayers.Version;
            }
            return _layerOrder;
        }
    }

    /// <summary>Order within the sorting layer; higher draws later (in front).</summary>
    public int sortingOrder { get; set; }

    /// <summary>The material shared with other renderers (may be null: texture times vertex colour).</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>This renderer's own material: the shared one is copied on first read.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial != null && !_ownMaterial) { sharedMaterial = new Material(sharedMaterial); _ownMaterial = true; }
            return sharedMaterial;
        }
        set { sharedMaterial = value; _ownMaterial = value != null; }
    }
    private bool _ownMaterial;

    /// <summary>Box around what is drawn, in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when the renderer is enabled on an active object (it draws).</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>Copies the renderer's property overrides into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block == null) into.Clear();
        else into.CopyFrom(_block);
    }

    /// <summary>Copies <paramref name="block"/> in as the renderer's overrides (null removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>True when the renderer has property overrides.</summary>
    public bool HasPropertyBlock() => _block != null && !_block.isEmpty;

    /// <summary>The texture to draw with: the property block's "_MainTex", else the material's, else <paramref name="fallback"/>.</summary>
    protected Texture2D? ResolveMainTexture(Texture2D? fallback = null)
    {
        var t = _block?.GetTexture(Material.MainTexProperty);
        if (t != null) return t;
        return sharedMaterial?.mainTexture ?? fallback;
    }

    /// <summary>The tint: the property block's "_Color", else the material's, else white.</summary>
    protected Mathematics.Color ResolveTint()
    {
        if (_block != null && _block.TryGetColor(Material.ColorProperty, out var c)) return c;
        return sharedMaterial?.color ?? Mathematics.Color.White;
    }

    /// <summary>Draws in world coordinates; the camera's pass has begun.</summary>
    protected internal abstract void Draw(IDrawContext ctx, Camera camera);

    /// <summary>Called after the renderer starts drawing (enabled on an active object).</summary>
    protected virtual void OnRendererEnable() { }

    /// <summary>Called after the renderer stops drawing.</summary>
    protected virtual void OnRendererDisable() { }

    /// <inheritdoc/>
    protected sealed override void OnEnable()
    {
        RendererRegistry.Add(this);
        OnRendererEnable();
    }

    /// <inheritdoc/>
    protected sealed override void OnDisable()
    {
        RendererRegistry.Remove(this);
        OnRendererDisable();
    }

    internal override void ResetCloneState()
    {
        base.ResetCloneState();
        registrySlot = -1;
        _ownMaterial = false;
        if (_block != null) { var b = new MaterialPropertyBlock(); b.CopyFrom(_block); _block = b; }
    }

    /// <inheritdoc/>
    protected internal override void OnReused(Component template)
    {
        base.OnReused(template);
        var from = ((Renderer)template)._block;
        if (from == null) _block?.Clear();
        else (_block ??= new MaterialPropertyBlock()).CopyFrom(from);
    }

    /// <summary>World-space box of a local box under this renderer's transform.</summary>
    protected Bounds WorldBounds(in Bounds local) => local.Transformed(transform.localToWorldMatrix);

    /// <summary>A point in world space from the renderer's local space.</summary>
    protected Vector3 ToWorld(Vector3 local, in Matrix4x4 m) => Vector3.Transform(local, m);
}
