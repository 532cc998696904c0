using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// A triangle mesh: vertex positions with optional per-vertex texture coordinates, normals and colours, and
/// triangles as triples of vertex indices. The arrays returned are the mesh's own: assign new ones to change
/// them. Main thread.
/// </summary>
public sealed class Mesh : Object
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Bounds _bounds;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var index in _triangles)
            {
                if (index >= value.Length) throw new ArgumentException("The triangles refer to vertex " + index + "; set fewer triangles first.", nameof(value));
            }
            _vertices = value;
            _bounds = BoundsOf(value);
        }
    }

    /// <summary>The smallest axis-aligned box holding every vertex, updated whenever <see cref="Vertices"/> is set; empty at the origin for no vertices.</summary>
    public Bounds Bounds => _bounds;

    /// <summary>Vertex indices, three a triangle; each must name an existing vertex.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("Triangles take three indices each; " + value.Length + " were given.", nameof(value));
            foreach (var index in value)
            {
                if ((uint)index >= (uint)_vertices.Length) throw new ArgumentException("Vertex index " + index + " is outside the " + _vertices.Length + " vertices.", nameof(value));
            }
            _triangles = value;
        }
    }

    /// <summary>Texture coordinates, one a vertex, or empty.</summary>
    public Vector2[] Uv { get; set; } = [];

    /// <summary>Normals, one a vertex, or empty.</summary>
    public Vector3[] Normals { get; set; } = [];

    /// <summary>Vertex colours, one a vertex, or empty.</summary>
    public Color[] Colors { get; set; } = [];

    protected override Object CloneAsset() => new Mesh
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _bounds = _bounds,
        _triangles = (int[])_triangles.Clone(),
        Uv = (Vector2[])Uv.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        Colors = (Color[])Colors.Clone(),
    };

    private static Bounds BoundsOf(Vector3[] vertices)
    {
        if (vertices.Length == 0) return default;
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }
}
