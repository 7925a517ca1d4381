using Microsoft.Xna.Framework.Graphics;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using EColor32 = Quillane.Engine.Mathematics.Color32;
using ERect = Quillane.Engine.Mathematics.Rect;
using NMatrix = System.Numerics.Matrix4x4;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Quillane.Engine.Desktop;

/// <summary>
/// The draw contract on MonoGame. Triangles are transformed on the CPU and collected in one vertex array; the batch
/// is sent as a single dynamic-buffer draw whenever the texture, its sampling, the pass or the clip changes, or the
/// buffer is full. Engine textures are uploaded on first use and again when their version changes.
/// </summary>
internal sealed class MonoGameDrawContext : IDrawContext, IDisposable
{
    private const int MaxVertices = 16384;
    private const int MaxIndices = MaxVertices * 3;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly DynamicVertexBuffer _vertexBuffer;
    private readonly DynamicIndexBuffer _indexBuffer;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private readonly RasterizerState _plain = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly XTexture _white;
    private int _vertexCount, _indexCount;
    private XTexture? _batchTexture;
    private bool _batchSmooth;
    private XRectangle _area;
    private XRectangle? _clip;
    private NMatrix _viewProjection = NMatrix.Identity;

    public MonoGameDrawContext(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        _vertexBuffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, MaxVertices, BufferUsage.WriteOnly);
        _indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.SixteenBits, MaxIndices, BufferUsage.WriteOnly);
        _white = new XTexture(device, 1, 1);
        _white.SetData(new[] { XColor.White });
    }

    /// <summary>Text drawing, set by the host once fonts are loaded.</summary>
    public FontService? Fonts { get; set; }

    /// <summary>Draw calls issued in the current frame (diagnostics).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw calls of the last finished frame.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>The game area in back-buffer pixels (top-left origin).</summary>
    public XRectangle Area => _area;

    /// <summary>Starts a frame drawing into <paramref name="area"/> of the back buffer.</summary>
    public void BeginFrame(XRectangle area)
    {
        _area = area;
        _clip = null;
        DrawCalls = 0;
        _device.Viewport = new Viewport(area);
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.None;
        // The scissor rectangle is reset too: the GL scissor test only follows the rasterizer state at the next draw,
        // so a clip left on by the last frame would otherwise still cut whatever is drawn or cleared before that.
        _device.ScissorRectangle = area;
        _device.RasterizerState = _plain;
        _viewProjection = NMatrix.Identity;
    }

    /// <summary>Sends what is left and ends the frame.</summary>
    public void EndFrame()
    {
        Flush();
        LastFrameDrawCalls = DrawCalls;
    }

    public void BeginPass(in NMatrix viewProjection)
    {
        Flush();
        _viewProjection = viewProjection;
    }

    /// <summary>Pixels on screen per unit of the current pass along its y axis (for rasterising text).</summary>
    public float PixelsPerUnit
    {
        get
        {
            float hx = _viewProjection.M21 * _area.Width * 0.5f, hy = _viewProjection.M22 * _area.Height * 0.5f;
            float s = MathF.Sqrt(hx * hx + hy * hy);
            return s > 0 && float.IsFinite(s) ? s : 1f;
        }
    }

    public void SetClip(ERect? screenRect)
    {
        Flush();
        if (screenRect is not ERect r)
        {
            _clip = null;
            _device.ScissorRectangle = _area;
            _device.RasterizerState = _plain;
            return;
        }
        // Screen rectangles have a bottom-left origin inside the game area; the scissor wants back-buffer pixels from the top-left.
        int x0 = _area.X + (int)MathF.Floor(r.xMin), x1 = _area.X + (int)MathF.Ceiling(r.xMax);
        int y0 = _area.Y + _area.Height - (int)MathF.Ceiling(r.yMax), y1 = _area.Y + _area.Height - (int)MathF.Floor(r.yMin);
        var rect = XRectangle.Intersect(new XRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), _area);
        _clip = rect;
        _device.ScissorRectangle = rect;
        _device.RasterizerState = _scissored;
    }

    public void DrawTriangles(Rendering.Texture2D? texture, ReadOnlySpan<NVector3> positions, ReadOnlySpan<NVector2> uvs,
        ReadOnlySpan<EColor32> colors, ReadOnlySpan<int> indices, in NMatrix world)
    {
        int n = positions.Length;
        if (n == 0 || indices.Length < 3) return;
        foreach (int i in indices)
            if ((uint)i >= (uint)n)
            {
                Log.Once(LogLevel.Error, "draw:badindex", $"DrawTriangles: index {i} outside {n} vertices; draw skipped");
                return;
            }
        var (tex, smooth) = Resolve(texture);
        bool identity = world.IsIdentity;
        if (n <= MaxVertices && indices.Length <= MaxIndices)
        {
            Reserve(tex, smooth, n, indices.Length);
            int baseVertex = _vertexCount;
            for (int i = 0; i < n; i++)
                _vertices[baseVertex + i] = Vertex(identity ? positions[i] : NVector3.Transform(positions[i], world),
                    i < uvs.Length ? uvs[i] : default, i < colors.Length ? colors[i] : new EColor32(255, 255, 255, 255));
            for (int i = 0; i < indices.Length; i++) _indices[_indexCount + i] = (short)(baseVertex + indices[i]);
            _vertexCount += n;
            _indexCount += indices.Length;
            return;
        }
        // Too big for one batch: unshare the vertices, one triangle at a time.
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            Reserve(tex, smooth, 3, 3);
            for (int k = 0; k < 3; k++)
            {
                int i = indices[t + k];
                _vertices[_vertexCount] = Vertex(identity ? positions[i] : NVector3.Transform(positions[i], world),
                    i < uvs.Length ? uvs[i] : default, i < colors.Length ? colors[i] : new EColor32(255, 255, 255, 255));
                _indices[_indexCount++] = (short)_vertexCount++;
            }
        }
    }

    public void DrawQuad(Rendering.Texture2D? texture, NVector3 bl, NVector3 br, NVector3 tr, NVector3 tl, ERect uv, EColor32 color)
    {
        var (tex, smooth) = Resolve(texture);
        var c = new XColor(color.r, color.g, color.b, color.a);
        float u0 = uv.x, u1 = uv.x + uv.width, v0 = uv.y, v1 = uv.y + uv.height;
        AddQuad(tex, smooth,
            new VertexPositionColorTexture(new XVector3(bl.X, bl.Y, bl.Z), c, new XVector2(u0, v1)),
            new VertexPositionColorTexture(new XVector3(br.X, br.Y, br.Z), c, new XVector2(u1, v1)),
            new VertexPositionColorTexture(new XVector3(tr.X, tr.Y, tr.Z), c, new XVector2(u1, v0)),
            new VertexPositionColorTexture(new XVector3(tl.X, tl.Y, tl.Z), c, new XVector2(u0, v0)));
    }

    public void DrawText(ReadOnlySpan<char> text, NVector2 origin, float size, EColor32 color)
    {
        if (text.IsEmpty || size <= 0 || Fonts == null) return;
        Fonts.Draw(this, text, origin, size, color, PixelsPerUnit);
    }

    /// <summary>Adds a quad of four ready vertices (bottom-left, bottom-right, top-right, top-left).</summary>
    internal void AddQuad(XTexture texture, bool smooth, in VertexPositionColorTexture bl, in VertexPositionColorTexture br,
        in VertexPositionColorTexture tr, in VertexPositionColorTexture tl)
    {
        Reserve(texture, smooth, 4, 6);
        int v = _vertexCount;
        _vertices[v] = bl; _vertices[v + 1] = br; _vertices[v + 2] = tr; _vertices[v + 3] = tl;
        int i = _indexCount;
        _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
        _indices[i + 3] = (short)v; _indices[i + 4] = (short)(v + 2); _indices[i + 5] = (short)(v + 3);
        _vertexCount += 4;
        _indexCount += 6;
    }

    private void Reserve(XTexture texture, bool smooth, int vertices, int indices)
    {
        if (_vertexCount > 0 && (texture != _batchTexture || smooth != _batchSmooth
            || _vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices))
            Flush();
        _batchTexture = texture;
        _batchSmooth = smooth;
    }

    private static VertexPositionColorTexture Vertex(NVector3 p, NVector2 uv, EColor32 c)
        => new(new XVector3(p.X, p.Y, p.Z), new XColor(c.r, c.g, c.b, c.a), new XVector2(uv.X, uv.Y));

    private void Flush()
    {
        if (_indexCount == 0 || _batchTexture == null) { _vertexCount = _indexCount = 0; return; }
        LibraryAllocations.Enter();
        try { Submit(); }
        finally { LibraryAllocations.Exit(); }
        DrawCalls++;
        _vertexCount = _indexCount = 0;
    }

    private void Submit()
    {
        _vertexBuffer.SetData(_vertices, 0, _vertexCount, SetDataOptions.Discard);
        _indexBuffer.SetData(_indices, 0, _indexCount, SetDataOptions.Discard);
        _device.SetVertexBuffer(_vertexBuffer);
        _device.Indices = _indexBuffer;
        _effect.World = XMatrix.Identity;
        _effect.View = XMatrix.Identity;
        _effect.Projection = ToXna(_viewProjection);
        _effect.Texture = _batchTexture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = _batchSmooth ? SamplerState.LinearClamp : SamplerState.PointClamp;
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, _indexCount / 3);
    }

    // Both sides use row vectors, so the layout carries over element for element.
    private static XMatrix ToXna(in NMatrix m) => new(
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);

    private (XTexture tex, bool smooth) Resolve(Rendering.Texture2D? texture)
    {
        if (texture == null) return (_white, false);
        return (Upload(texture), texture.Smooth);
    }

    /// <summary>The GPU copy of an engine texture, made or refreshed when its pixels changed.</summary>
    private XTexture Upload(Rendering.Texture2D texture)
    {
        if (texture.NativeHandle is GpuTexture g && !g.Texture.IsDisposed && g.Texture.GraphicsDevice == _device)
        {
            if (g.Version != texture.Version)
            {
                g.Texture.SetData(texture.Pixels);
                g.Version = texture.Version;
            }
            return g.Texture;
        }
        var t = new XTexture(_device, texture.width, texture.height, false, SurfaceFormat.Color);
        t.SetData(texture.Pixels);
        texture.NativeHandle = new GpuTexture(t, texture.Version);
        return t;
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
        _white.Dispose();
        _plain.Dispose();
        _scissored.Dispose();
    }
}
