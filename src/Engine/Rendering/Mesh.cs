using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
}

/// <summary>
/// Triangle mesh in the engine's axes. A triangle's front is the side from which its corners run clockwise
/// (so cross(b - a, c - a) points out of the front). At most 65,535 vertices.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices a mesh may have (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[]? _colors;
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change; the backend uploads again when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>A number that tells meshes apart for the backend's cache.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    private static int _nextId;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            if (value.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices, got {value.Length}");
            _vertices = value;
            Changed();
        }
    }

    public Vector3[] Normals { get => _normals; set { _normals = value; Changed(); } }

    public Vector2[] Uv { get => _uv; set { _uv = value; Changed(); } }

    /// <summary>Per-vertex colours multiplied into the material's colour; null for white.</summary>
    public Color32[]? Colors { get => _colors; set { _colors = value; Changed(); } }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes");
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Changed();
        }
    }

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get; private set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Changed();

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals from the triangles' front sides.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Sets every array at once (one version bump).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color32[]? colors = null)
    {
        if (vertices.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices, got {vertices.Length}");
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors is not null && colors.Length != vertices.Length))
            throw new ArgumentException("Normals, uv and colours need one entry per vertex");
        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _colors = colors;
        _triangles = [];
        Triangles = triangles;
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {_triangles.Length / 3} triangles)";
}
