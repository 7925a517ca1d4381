using Microsoft.Xna.Framework.Graphics;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using EColor32 = Quillane.Engine.Mathematics.Color32;
using ERect = Quillane.Engine.Mathematics.Rect;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quillane.Engine.Desktop;

/// <summary>
/// The draw contract on MonoGame. The engine's <see cref="DrawBatcher"/> collects the frame in clip space and hands
/// over each batch; this sends it as one dynamic-buffer draw with its texture, sampling and scissor. Engine textures
/// (mostly atlas pages) are uploaded on first use and again, only the changed rectangle, when their version changes.
/// </summary>
internal sealed class MonoGameDrawContext : DrawBatcher, IDisposable
{
    private const int MaxVertices = 16384;
    private const int MaxIndices = MaxVertices * 3;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly DynamicVertexBuffer _vertexBuffer;
    private readonly DynamicIndexBuffer _indexBuffer;
    private readonly List<(int x, int y, int w, int h)> _changes = new();
    private EColor32[] _region = Array.Empty<EColor32>();
    private readonly RasterizerState _plain = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private XRectangle _area;

    public MonoGameDrawContext(GraphicsDevice device) : base(MaxVertices)
    {
        _device = device;
        // Positions arrive in clip space: every matrix of the effect stays the identity.
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false,
            World = XMatrix.Identity, View = XMatrix.Identity, Projection = XMatrix.Identity };
        _vertexBuffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, MaxVertices, BufferUsage.WriteOnly);
        _indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, MaxIndices, BufferUsage.WriteOnly);
    }

    /// <summary>Text drawing, set by the host once fonts are loaded.</summary>
    public FontService? Fonts { get; set; }

    /// <summary>The game area in back-buffer pixels (top-left origin).</summary>
    public XRectangle Area => _area;

    /// <summary>Starts a frame drawing into <paramref name="area"/> of the back buffer.</summary>
    public void BeginFrame(XRectangle area)
    {
        _area = area;
        BeginFrame(area.Width, area.Height);
        _device.Viewport = new Viewport(area);
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.None;
        // The scissor rectangle is reset too: the GL scissor test only follows the rasterizer state at the next draw,
        // so a clip left on by the last frame would otherwise still cut whatever is drawn or cleared before that.
        _device.ScissorRectangle = area;
        _device.RasterizerState = _plain;
    }

    public override void DrawText(ReadOnlySpan<char> text, NVector2 origin, float size, EColor32 color)
    {
        if (text.IsEmpty || size <= 0 || Fonts == null) return;
        Fonts.Draw(this, text, origin, size, color, PixelsPerUnit);
    }

    private XTexture? _glyphPageTexture;
    private Rendering.Texture2D? _glyphPage;

    /// <summary>
    /// The GPU texture of an atlas page whose reserved part the font draws its glyphs into; glyph quads of that texture
    /// then batch as the page's own draws, so text and pictures share draw calls.
    /// </summary>
    internal XTexture ShareWithGlyphs(Rendering.Texture2D page)
    {
        var tex = Upload(page);
        _glyphPage = page;
        _glyphPageTexture = tex;
        return tex;
    }

    /// <summary>Adds a glyph quad of the font's texture, vertices in the current pass's space.</summary>
    internal void AddGlyph(XTexture texture, in VertexPositionColorTexture bl, in VertexPositionColorTexture br,
        in VertexPositionColorTexture tr, in VertexPositionColorTexture tl)
    {
        object key = _glyphPage != null && ReferenceEquals(texture, _glyphPageTexture) ? _glyphPage : texture;
        AddHostQuad(key, true, ToBatch(bl), ToBatch(br), ToBatch(tr), ToBatch(tl));
    }

    private static BatchVertex ToBatch(in VertexPositionColorTexture v) => new(
        new NVector3(v.Position.X, v.Position.Y, v.Position.Z), new EColor32(v.Color.R, v.Color.G, v.Color.B, v.Color.A),
        new NVector2(v.TextureCoordinate.X, v.TextureCoordinate.Y));

    protected override void Submit(object texture, bool smooth, ERect? clip, BatchVertex[] vertices, int vertexCount, ushort[] indices, int indexCount)
    {
        var tex = texture switch
        {
            XTexture x => x,
            Rendering.Texture2D t => Upload(t),
            _ => null,
        };
        if (tex == null) return;
        LibraryAllocations.Enter();
        try
        {
            if (clip is ERect r)
            {
                // Clip rectangles have a bottom-left origin inside the game area; the scissor wants back-buffer pixels from the top-left.
                int x0 = _area.X + (int)r.xMin, x1 = _area.X + (int)r.xMax;
                int y0 = _area.Y + _area.Height - (int)r.yMax, y1 = _area.Y + _area.Height - (int)r.yMin;
                _device.ScissorRectangle = XRectangle.Intersect(new XRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), _area);
                _device.RasterizerState = _scissored;
            }
            else
            {
                _device.ScissorRectangle = _area;
                _device.RasterizerState = _plain;
            }
            _vertexBuffer.SetData(vertices, 0, vertexCount, SetDataOptions.Discard);
            _indexBuffer.SetData(indices, 0, indexCount, SetDataOptions.Discard);
            _device.SetVertexBuffer(_vertexBuffer);
            _device.Indices = _indexBuffer;
            _effect.Texture = tex;
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.SamplerStates[0] = smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, indexCount / 3);
        }
        finally { LibraryAllocations.Exit(); }
    }

    /// <summary>The GPU copy of an engine texture, made or refreshed (only its changed rectangle) when its pixels changed.</summary>
    private XTexture Upload(Rendering.Texture2D texture)
    {
        AllocationProfile.Enter(typeof(MonoGameDrawContext), "texture upload");
        try { return UploadNow(texture); }
        finally { AllocationProfile.Exit(); }
    }

    private XTexture UploadNow(Rendering.Texture2D texture)
    {
        if (texture.NativeHandle is GpuTexture g && !g.Texture.IsDisposed && g.Texture.GraphicsDevice == _device)
        {
            if (g.Version != texture.Version)
            {
                _changes.Clear();
                bool whole = texture.TakeChanges(_changes);
                LibraryAllocations.Enter();
                try
                {
                    if (whole) g.Texture.SetData(texture.Pixels);
                    else SetRegions(g.Texture, texture);
                }
                finally { LibraryAllocations.Exit(); }
                g.Version = texture.Version;
            }
            return g.Texture;
        }
        _changes.Clear();
        bool all = texture.TakeChanges(_changes);
        var t = new XTexture(_device, texture.width, texture.height, false, SurfaceFormat.Color);
        LibraryAllocations.Enter();
        try
        {
            if (all) t.SetData(texture.Pixels);
            else SetRegions(t, texture);
        }
        finally { LibraryAllocations.Exit(); }
        texture.NativeHandle = new GpuTexture(t, texture.Version);
        return t;
    }

    // Each changed rectangle on its own: a packed picture and its frame, through one scratch array that grows to the
    // largest picture once.
    private void SetRegions(XTexture target, Rendering.Texture2D texture)
    {
        foreach (var (x, y, w, h) in _changes)
        {
            if (w <= 0 || h <= 0) continue;
            if (_region.Length < w * h) _region = new EColor32[w * h];
            for (int row = 0; row < h; row++) Array.Copy(texture.Pixels, (y + row) * texture.width + x, _region, row * w, w);
            target.SetData(0, new XRectangle(x, y, w, h), _region, 0, w * h);
        }
    }

    private sealed class GpuTexture
    {
        public GpuTexture(XTexture texture, int version) { Texture = texture; Version = version; }
        public readonly XTexture Texture;
        public int Version;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _vertexBuffer.Dispose();
        _indexBuffer.Dispose();
        _plain.Dispose();
        _scissored.Dispose();
    }
}
