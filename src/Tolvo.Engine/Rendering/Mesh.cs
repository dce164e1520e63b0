using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Triangle geometry: positions, normals, two texture-coordinate sets and colours per vertex, triangle lists per
/// sub-mesh, and for skinning up to four bone weights per vertex with the bind poses (world-to-bone matrices at bind
/// time). Front faces wind clockwise as seen from the camera (the world is left-handed). Every change raises
/// <see cref="Version"/>, which the backend compares before it draws.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color32[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public override AssetKind Kind => AssetKind.Model;

    public int VertexCount => _vertices.Length;

    /// <summary>Positions; setting them with another count drops the other per-vertex arrays of the old count.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            var v = value ?? [];
            if (v.Length != _vertices.Length)
            {
                _normals = Fit(_normals, v.Length);
                _uv = Fit(_uv, v.Length);
                _uv2 = Fit(_uv2, v.Length);
                _colors = Fit(_colors, v.Length);
                _boneWeights = Fit(_boneWeights, v.Length);
                for (var i = 0; i < _subMeshes.Length; i++)
                {
                    _subMeshes[i] = [];
                }
            }

            _vertices = v;
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set => Set(ref _normals, value);
    }

    public Vector2[] Uv
    {
        get => _uv;
        set => Set(ref _uv, value);
    }

    public Vector2[] Uv2
    {
        get => _uv2;
        set => Set(ref _uv2, value);
    }

    /// <summary>Vertex colours; white where none are given.</summary>
    public Color32[] Colors
    {
        get => _colors;
        set => Set(ref _colors, value);
    }

    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set => Set(ref _boneWeights, value);
    }

    /// <summary>Per bone: the matrix from the mesh's space to the bone's space at bind time (row vectors).</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            _bindPoses = value ?? [];
            Version++;
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            var n = Math.Max(1, value);
            if (n != _subMeshes.Length)
            {
                var old = _subMeshes;
                _subMeshes = new int[n][];
                for (var i = 0; i < n; i++)
                {
                    _subMeshes[i] = i < old.Length ? old[i] : [];
                }

                Version++;
            }
        }
    }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>Raised by every change; the backend uploads again when its copy is older.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The first sub-mesh's triangles, three vertex indices each.</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set => SetTriangles(value, 0);
    }

    public int[] GetTriangles(int subMesh) => (uint)subMesh < (uint)_subMeshes.Length ? _subMeshes[subMesh] : [];

    /// <summary>Sets one sub-mesh's triangles; indices outside the vertices and a trailing part of a triangle are refused.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("the triangle list is not a multiple of three", nameof(triangles));
        }

        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"vertex index {i} outside {_vertices.Length} vertices");
            }
        }

        if (subMesh >= _subMeshes.Length)
        {
            SubMeshCount = subMesh + 1;
        }

        _subMeshes[subMesh] = triangles;
        Version++;
    }

    /// <summary>Tells the backend that the arrays were changed in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            var min = _vertices[0];
            var max = min;
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            _bounds = Bounds.FromMinMax(min, max);
        }

        Version++;
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]];
                var b = _vertices[tris[i + 1]];
                var c = _vertices[tris[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        }

        Normals = normals;
    }

    /// <summary>A cube of edge <paramref name="size"/> about the origin, 24 vertices with face normals and UVs.</summary>
    public static Mesh CreateCube(float size = 1f)
    {
        var h = size * 0.5f;
        var vertices = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var tris = new List<int>(36);
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faces)
        {
            // Two axes in the face such that right × up = -n: corners (−,−), (−,+), (+,+), (+,−) then wind clockwise seen from outside.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(n, up);
            var start = vertices.Count;
            vertices.Add((n - right - up) * h);
            vertices.Add((n - right + up) * h);
            vertices.Add((n + right + up) * h);
            vertices.Add((n + right - up) * h);
            uv.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
            normals.AddRange([n, n, n, n]);
            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        var mesh = new Mesh { Name = "Cube", Vertices = [.. vertices], Normals = [.. normals], Uv = [.. uv] };
        mesh.Triangles = [.. tris];
        return mesh;
    }

    protected override void OnDestroyNow()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _uv2 = [];
        _colors = [];
        _boneWeights = [];
        _bindPoses = [];
        _subMeshes = [[]];
        Version++;
    }

    private static T[] Fit<T>(T[] array, int count) => array.Length == count || array.Length == 0 ? array : [];

    private void Set<T>(ref T[] field, T[]? value)
    {
        var v = value ?? [];
        if (v.Length != 0 && v.Length != _vertices.Length)
        {
            throw new ArgumentException($"{v.Length} values for {_vertices.Length} vertices");
        }

        field = v;
        Version++;
    }
}
