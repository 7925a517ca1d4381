using System.Numerics;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;

namespace Quillane.Engine.Rendering;

/// <summary>
/// Triangles built at run time: vertex positions, texture coordinates (v up from the bottom of the texture, as for
/// sprites), vertex colours and triangle indices. Array properties hand out and take copies; the span properties and
/// <see cref="SetVertices(ReadOnlySpan{Vector3})"/> reuse the mesh's own storage, so a soft body can rewrite every
/// vertex each physics step without allocating. Bounds follow the vertices.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int _maxIndex = -1;
    private Bounds _bounds;
    // Triangles, coordinates and colours borrowed from another mesh (see CloneSharingTopology): copied on first change.
    private bool _borrowed;

    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "") => this.name = name;

    /// <summary>Name for logs.</summary>
    public string name { get; set; }

    /// <summary>Bumped whenever vertices, indices, coordinates or colours change.</summary>
    public int Version { get; private set; }

    /// <summary>Number of vertices.</summary>
    public int vertexCount => _vertices.Length;

    /// <summary>A copy of the positions; assigning copies them in (reusing storage when the count is unchanged).</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertices(value);
    }

    /// <summary>A copy of the triangle indices, three per triangle; assigning validates and copies them in.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set => SetTriangles(value);
    }

    /// <summary>A copy of the texture coordinates, one per vertex.</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetUVs(value);
    }

    /// <summary>A copy of the vertex colours, one per vertex (empty: white).</summary>
    public Color32[] colors32
    {
        get => (Color32[])_colors.Clone();
        set => SetColors(value);
    }

    /// <summary>Vertex colours as floating-point colours.</summary>
    public Color[] colors
    {
        get
        {
            var c = new Color[_colors.Length];
            for (int i = 0; i < c.Length; i++) c[i] = _colors[i];
            return c;
        }
        set => SetColors(value);
    }

    /// <summary>Box around the vertices in the mesh's own space, kept up to date by every vertex change.</summary>
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    /// <summary>The positions in place (no copy).</summary>
    public ReadOnlySpan<Vector3> VertexData => _vertices;

    /// <summary>The triangle indices in place (no copy).</summary>
    public ReadOnlySpan<int> TriangleData => _triangles;

    /// <summary>The texture coordinates in place; empty or of the vertex count.</summary>
    public ReadOnlySpan<Vector2> UVData => _uv;

    /// <summary>The vertex colours in place; empty or of the vertex count.</summary>
    public ReadOnlySpan<Color32> ColorData => _colors;

    /// <summary>True when there is something to draw: triangles whose indices all name existing vertices.</summary>
    public bool IsDrawable => _triangles.Length >= 3 && _maxIndex < _vertices.Length;

    /// <summary>Copies positions in. Same count: into the existing storage; otherwise the storage is replaced.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != _vertices.Length) _vertices = new Vector3[positions.Length];
        positions.CopyTo(_vertices);
        Changed();
        RecalculateBounds();
    }

    /// <summary>Copies positions in from a list; see <see cref="SetVertices(ReadOnlySpan{Vector3})"/>.</summary>
    public void SetVertices(List<Vector3> positions) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));

    /// <summary>Copies the positions into <paramref name="into"/> (cleared first).</summary>
    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.EnsureCapacity(_vertices.Length);
        foreach (var v in _vertices) into.Add(v);
    }

    /// <summary>Sets triangle indices; a count that is not a multiple of three or a negative index is refused and logged.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        Unborrow();
        if (indices.Length % 3 != 0)
        {
            Log.Error($"Mesh {name}: {indices.Length} triangle indices is not a multiple of 3; ignored");
            return;
        }
        int max = -1;
        foreach (int i in indices)
        {
            if (i < 0)
            {
                Log.Error($"Mesh {name}: negative triangle index {i}; ignored");
                return;
            }
            if (i > max) max = i;
        }
        if (indices.Length != _triangles.Length) _triangles = new int[indices.Length];
        indices.CopyTo(_triangles);
        _maxIndex = max;
        Changed();
    }

    /// <summary>Copies texture coordinates in, one per vertex.</summary>
    public void SetUVs(ReadOnlySpan<Vector2> uvs)
    {
        Unborrow();
        if (uvs.Length != _uv.Length) _uv = new Vector2[uvs.Length];
        uvs.CopyTo(_uv);
        Changed();
    }

    /// <summary>Copies vertex colours in, one per vertex.</summary>
    public void SetColors(ReadOnlySpan<Color32> values)
    {
        Unborrow();
        if (values.Length != _colors.Length) _colors = new Color32[values.Length];
        values.CopyTo(_colors);
        Changed();
    }

    /// <summary>Copies vertex colours in, one per vertex.</summary>
    public void SetColors(ReadOnlySpan<Color> values)
    {
        Unborrow();
        if (values.Length != _colors.Length) _colors = new Color32[values.Length];
        for (int i = 0; i < values.Length; i++) _colors[i] = values[i];
        Changed();
    }

    /// <summary>Fits <see cref="bounds"/> to the vertices (an empty mesh has empty bounds at the origin).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 lo = _vertices[0], hi = lo;
        for (int i = 1; i < _vertices.Length; i++)
        {
            lo = Vector3.Min(lo, _vertices[i]);
            hi = Vector3.Max(hi, _vertices[i]);
        }
        _bounds.SetMinMax(lo, hi);
    }

    /// <summary>Removes all vertices, indices, coordinates and colours.</summary>
    public void Clear()
    {
        _borrowed = false;
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color32>();
        _maxIndex = -1;
        _bounds = default;
        Changed();
    }

    /// <summary>Hint that the vertices change often; every mesh is streamed each frame, so this changes nothing.</summary>
    public void MarkDynamic() { }

    /// <summary>
    /// A copy with its own vertex positions that shares this mesh's triangles, texture coordinates and colours until
    /// either side changes them (the changed side then copies first). Many soft bodies of one kind bend their own
    /// vertices over one topology this way.
    /// </summary>
    public Mesh CloneSharingTopology()
    {
        _borrowed = true;
        return new Mesh(name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _triangles = _triangles,
            _uv = _uv,
            _colors = _colors,
            _maxIndex = _maxIndex,
            _bounds = _bounds,
            _borrowed = true,
        };
    }

    private void Unborrow()
    {
        if (!_borrowed) return;
        _borrowed = false;
        _triangles = (int[])_triangles.Clone();
        _uv = (Vector2[])_uv.Clone();
        _colors = (Color32[])_colors.Clone();
    }

    /// <summary>An independent copy.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _triangles = (int[])_triangles.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color32[])_colors.Clone(),
            _maxIndex = _maxIndex,
            _bounds = _bounds,
        };
        return m;
    }

    private void Changed() => Version++;

    /// <inheritdoc/>
    public override string ToString() => $"Mesh {name} ({_vertices.Length} vertices, {_triangles.Length / 3} triangles)";
}
