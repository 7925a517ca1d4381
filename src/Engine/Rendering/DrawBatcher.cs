using System.Numerics;
using System.Runtime.InteropServices;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>A vertex as the host draws it: a clip-space position, a colour and texture coordinates (v down).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BatchVertex
{
    /// <summary>Position in the batch's space.</summary>
    public Vector3 Position;
    /// <summary>Vertex colour, multiplied with the texture.</summary>
    public Color32 Color;
    /// <summary>Texture coordinate.</summary>
    public Vector2 UV;

    /// <summary>A vertex from its position, colour and texture coordinate.</summary>
    public BatchVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }
}

/// <summary>
/// The batching half of a draw context, with no graphics device: a host derives from it and sends each finished
/// batch to the device in <see cref="Submit"/>. Everything drawn in a frame is collected first and sent at
/// <see cref="EndFrame"/>, so passes and camera changes never split a batch (positions go to clip space here).
/// <para>
/// Pictures are drawn from their <see cref="TextureAtlas"/> page, so most of a frame shares one texture. A draw joins
/// the latest batch with its texture, sampling and clip when nothing drawn since then overlaps it on screen, and
/// otherwise starts a new batch: draws change order only where the order cannot be seen, so a frame looks exactly as
/// drawn one by one. Text of the host joins the same way, so a panel's pictures and labels batch where they do not
/// cover each other. Buffers grow to the busiest frame and are reused: a steady frame allocates nothing.
/// </para>
/// </summary>
public abstract class DrawBatcher : IDrawContext
{
    private struct Item
    {
        public float x0, y0, x1, y1;
        public int vertexStart, vertexCount, indexStart, indexCount, next;
    }

    private struct Batch
    {
        public object texture;
        public bool smooth, clipped;
        public Rect clip;
        public float x0, y0, x1, y1;
        public int first, last, vertexCount, indexCount;
    }

    // Batches looked back over for a draw to join; beyond them a draw starts a batch of its own.
    private const int LookBack = 64;

    private readonly int _maxBatchVertices;
    private BatchVertex[] _vertices;
    private int[] _indices;
    private Item[] _items = new Item[256];
    private Batch[] _batches = new Batch[64];
    private int _vertexCount, _indexCount, _itemCount, _batchCount;
    private BatchVertex[] _sendVertices;
    private ushort[] _sendIndices;
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private bool _clipped;
    private Rect _clip;
    private float _clipX0, _clipY0, _clipX1, _clipY1;
    private int _width = 1, _height = 1;
    private int _drawCalls;

    /// <param name="maxBatchVertices">Vertices one draw call can hold (at most 65536, the reach of 16-bit indices).</param>
    protected DrawBatcher(int maxBatchVertices)
    {
        _maxBatchVertices = Math.Clamp(maxBatchVertices, 4, 65536);
        // Room for a full draw call from the start, so a board that grows to new highs during play does not grow the
        // buffers then; a soft candy's mesh has nearly five indices to a vertex.
        _vertices = new BatchVertex[_maxBatchVertices];
        _indices = new int[_maxBatchVertices * IndicesPerVertex];
        _sendVertices = new BatchVertex[_maxBatchVertices];
        _sendIndices = new ushort[_maxBatchVertices * IndicesPerVertex];
    }

    private const int IndicesPerVertex = 5;

    /// <summary>Draw calls of the last finished frame.</summary>
    public int LastFrameDrawCalls { get; private set; }

    /// <summary>Width and height in pixels of the area drawn into (clip rectangles are in its pixels).</summary>
    public (int width, int height) AreaSize => (_width, _height);

    /// <summary>The view-projection of the current pass.</summary>
    protected Matrix4x4 ViewProjection => _viewProjection;

    /// <summary>Starts a frame for an area of this many pixels.</summary>
    public void BeginFrame(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        _vertexCount = _indexCount = _itemCount = _batchCount = 0;
        _drawCalls = 0;
        _clipped = false;
        _viewProjection = Matrix4x4.Identity;
    }

    /// <summary>Sends the frame's batches in order and ends it.</summary>
    public void EndFrame()
    {
        for (int b = 0; b < _batchCount; b++) Send(ref _batches[b]);
        LastFrameDrawCalls = _drawCalls;
        for (int b = 0; b < _batchCount; b++) _batches[b].texture = null!;
        _vertexCount = _indexCount = _itemCount = _batchCount = 0;
    }

    /// <summary>
    /// Draws one batch: <paramref name="vertexCount"/> vertices in clip space and <paramref name="indexCount"/> indices
    /// (triangle lists), with <paramref name="texture"/> (an engine <see cref="Texture2D"/>, often an atlas page, or a
    /// host texture the host handed in), clipped to <paramref name="clip"/> in area pixels (bottom-left origin) when given.
    /// </summary>
    protected abstract void Submit(object texture, bool smooth, Rect? clip, BatchVertex[] vertices, int vertexCount, ushort[] indices, int indexCount);

    /// <inheritdoc/>
    public void BeginPass(in Matrix4x4 viewProjection) => _viewProjection = viewProjection;

    /// <inheritdoc/>
    public void SetClip(Rect? screenRect)
    {
        if (screenRect is not Rect r) { _clipped = false; return; }
        float x0 = Math.Clamp(MathF.Floor(r.xMin), 0, _width), x1 = Math.Clamp(MathF.Ceiling(r.xMax), 0, _width);
        float y0 = Math.Clamp(MathF.Floor(r.yMin), 0, _height), y1 = Math.Clamp(MathF.Ceiling(r.yMax), 0, _height);
        _clipped = true;
        _clip = Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        _clipX0 = _clip.xMin / _width * 2 - 1;
        _clipX1 = _clip.xMax / _width * 2 - 1;
        _clipY0 = _clip.yMin / _height * 2 - 1;
        _clipY1 = _clip.yMax / _height * 2 - 1;
    }

    /// <summary>Pixels on screen per unit of the current pass along its y axis (for rasterising text).</summary>
    public float PixelsPerUnit
    {
        get
        {
            float hx = _viewProjection.M21 * _width * 0.5f, hy = _viewProjection.M22 * _height * 0.5f;
            float s = MathF.Sqrt(hx * hx + hy * hy);
            return s > 0 && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <inheritdoc/>
    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices, in Matrix4x4 world)
    {
        int n = positions.Length;
        if (n == 0 || indices.Length < 3) return;
        foreach (int i in indices)
            if ((uint)i >= (uint)n)
            {
                Diagnostics.Log.Once(Diagnostics.LogLevel.Error, "draw:badindex", $"DrawTriangles: index {i} outside {n} vertices; draw skipped");
                return;
            }
        bool inRange = true;
        for (int i = 0; i < uvs.Length && inRange; i++) inRange = InUnitSquare(uvs[i]);
        var (key, smooth, region) = Resolve(texture, inRange);
        var m = world.IsIdentity ? _viewProjection : world * _viewProjection;
        var white = new Color32(255, 255, 255, 255);
        int count = indices.Length - indices.Length % 3;
        if (n <= _maxBatchVertices)
        {
            int v0 = Reserve(n, count);
            for (int i = 0; i < n; i++)
                _vertices[v0 + i] = new BatchVertex(ToClip(positions[i], m), i < colors.Length ? colors[i] : white,
                    Map(i < uvs.Length ? uvs[i] : default, region));
            indices[..count].CopyTo(_indices.AsSpan(_indexCount - count));
            AddItem(key, smooth, v0, n, count);
            return;
        }
        // Too big for one draw call: one triangle at a time.
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int v0 = Reserve(3, 3);
            for (int k = 0; k < 3; k++)
            {
                int i = indices[t + k];
                _vertices[v0 + k] = new BatchVertex(ToClip(positions[i], m), i < colors.Length ? colors[i] : white,
                    Map(i < uvs.Length ? uvs[i] : default, region));
                _indices[_indexCount - 3 + k] = k;
            }
            AddItem(key, smooth, v0, 3, 3);
        }
    }

    /// <inheritdoc/>
    public void DrawQuad(Texture2D? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Rect uv, Color32 color)
    {
        bool inRange = uv.xMin >= 0 && uv.yMin >= 0 && uv.xMax <= 1 && uv.yMax <= 1;
        var (key, smooth, region) = Resolve(texture, inRange);
        float u0 = uv.x, u1 = uv.x + uv.width, v0 = uv.y, v1 = uv.y + uv.height;
        var m = _viewProjection;
        AddQuadVertices(key, smooth,
            new BatchVertex(ToClip(bl, m), color, Map(new Vector2(u0, v1), region)),
            new BatchVertex(ToClip(br, m), color, Map(new Vector2(u1, v1), region)),
            new BatchVertex(ToClip(tr, m), color, Map(new Vector2(u1, v0), region)),
            new BatchVertex(ToClip(tl, m), color, Map(new Vector2(u0, v0), region)));
    }

    /// <inheritdoc/>
    public abstract void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color);

    /// <summary>
    /// Adds a quad of a host texture (glyphs): four vertices in the current pass's space (bottom-left, bottom-right,
    /// top-right, top-left) with texture coordinates of that texture.
    /// </summary>
    protected void AddHostQuad(object texture, bool smooth, BatchVertex bl, BatchVertex br, BatchVertex tr, BatchVertex tl)
    {
        var m = _viewProjection;
        bl.Position = ToClip(bl.Position, m);
        br.Position = ToClip(br.Position, m);
        tr.Position = ToClip(tr.Position, m);
        tl.Position = ToClip(tl.Position, m);
        AddQuadVertices(texture, smooth, bl, br, tr, tl);
    }

    private void AddQuadVertices(object key, bool smooth, in BatchVertex bl, in BatchVertex br, in BatchVertex tr, in BatchVertex tl)
    {
        int v = Reserve(4, 6);
        _vertices[v] = bl; _vertices[v + 1] = br; _vertices[v + 2] = tr; _vertices[v + 3] = tl;
        int i = _indexCount - 6;
        _indices[i] = 0; _indices[i + 1] = 1; _indices[i + 2] = 2;
        _indices[i + 3] = 0; _indices[i + 4] = 2; _indices[i + 5] = 3;
        AddItem(key, smooth, v, 4, 6);
    }

    private static bool InUnitSquare(Vector2 uv) => uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1;

    // Texture coordinates that leave the picture (tiling, clamping) only mean the same on the picture alone.
    private static (object key, bool smooth, Rect region) Resolve(Texture2D? texture, bool inUnitSquare)
    {
        var t = texture ?? Texture2D.White;
        if (inUnitSquare && TextureAtlas.TryGetRegion(t, out var page, out var region)) return (page, page.Smooth, region);
        return (t, t.Smooth, new Rect(0, 0, 1, 1));
    }

    private static Vector2 Map(Vector2 uv, in Rect region) => new(region.x + uv.X * region.width, region.y + uv.Y * region.height);

    private static Vector3 ToClip(Vector3 p, in Matrix4x4 m)
    {
        var c = Vector4.Transform(p, m);
        if (c.W != 1f && c.W != 0f) return new Vector3(c.X / c.W, c.Y / c.W, c.Z / c.W);
        return new Vector3(c.X, c.Y, c.Z);
    }

    /// <summary>Room for one draw's vertices and indices at the end of the frame's storage; answers its first vertex.</summary>
    private int Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
        int v = _vertexCount;
        _vertexCount += vertices;
        _indexCount += indices;
        return v;
    }

    private void AddItem(object key, bool smooth, int vertexStart, int vertexCount, int indexCount)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = vertexStart; i < vertexStart + vertexCount; i++)
        {
            var p = _vertices[i].Position;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        if (_clipped)
        {
            x0 = MathF.Max(x0, _clipX0); x1 = MathF.Min(x1, _clipX1);
            y0 = MathF.Max(y0, _clipY0); y1 = MathF.Min(y1, _clipY1);
        }
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int item = _itemCount++;
        _items[item] = new Item
        {
            x0 = x0, y0 = y0, x1 = x1, y1 = y1,
            vertexStart = vertexStart, vertexCount = vertexCount,
            indexStart = _indexCount - indexCount, indexCount = indexCount, next = -1,
        };

        // Walk back over the batches drawn after the latest one this draw could join; any that it overlaps pins it.
        int target = -1;
        for (int b = _batchCount - 1; b >= 0 && b >= _batchCount - LookBack; b--)
        {
            ref var batch = ref _batches[b];
            if (ReferenceEquals(batch.texture, key) && batch.smooth == smooth && batch.clipped == _clipped
                && (!_clipped || batch.clip == _clip) && batch.vertexCount + vertexCount <= _maxBatchVertices)
            {
                target = b;
                break;
            }
            if (Overlaps(in batch, in _items[item])) break;
        }
        if (target < 0)
        {
            if (_batchCount == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            target = _batchCount++;
            _batches[target] = new Batch
            {
                texture = key, smooth = smooth, clipped = _clipped, clip = _clip,
                x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue,
                first = item, last = item,
            };
        }
        else _items[_batches[target].last].next = item;
        ref var t = ref _batches[target];
        t.last = item;
        t.vertexCount += vertexCount;
        t.indexCount += indexCount;
        t.x0 = MathF.Min(t.x0, x0); t.y0 = MathF.Min(t.y0, y0);
        t.x1 = MathF.Max(t.x1, x1); t.y1 = MathF.Max(t.y1, y1);
    }

    // Touching edges do not overlap: a pixel on a shared edge belongs to one side only.
    private static bool Intersects(float ax0, float ay0, float ax1, float ay1, in Item b)
        => ax0 < b.x1 && b.x0 < ax1 && ay0 < b.y1 && b.y0 < ay1;

    private bool Overlaps(in Batch batch, in Item item)
    {
        if (!(item.x0 < batch.x1 && batch.x0 < item.x1 && item.y0 < batch.y1 && batch.y0 < item.y1)) return false;
        for (int i = batch.first; i >= 0; i = _items[i].next)
            if (Intersects(item.x0, item.y0, item.x1, item.y1, in _items[i])) return true;
        return false;
    }

    private void Send(ref Batch batch)
    {
        if (batch.indexCount == 0) return;
        if (_sendVertices.Length < batch.vertexCount) _sendVertices = new BatchVertex[Math.Max(batch.vertexCount, _sendVertices.Length * 2)];
        if (_sendIndices.Length < batch.indexCount) _sendIndices = new ushort[Math.Max(batch.indexCount, _sendIndices.Length * 2)];
        int v = 0, x = 0;
        for (int i = batch.first; i >= 0; i = _items[i].next)
        {
            ref var item = ref _items[i];
            Array.Copy(_vertices, item.vertexStart, _sendVertices, v, item.vertexCount);
            for (int k = 0; k < item.indexCount; k++) _sendIndices[x + k] = (ushort)(v + _indices[item.indexStart + k]);
            v += item.vertexCount;
            x += item.indexCount;
        }
        Submit(batch.texture, batch.smooth, batch.clipped ? batch.clip : null, _sendVertices, v, _sendIndices, x);
        _drawCalls++;
    }
}
