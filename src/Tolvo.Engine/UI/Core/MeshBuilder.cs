using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// Collects the vertices and triangles of an interface graphic while its mesh is built; mesh modifiers read and
/// rewrite it. Indices are 32-bit. Its buffers are reused between builds.
/// </summary>
public sealed class MeshBuilder
{
    private UiVertex[] _vertices = new UiVertex[64];
    private int[] _indices = new int[96];
    private int _vertexCount;
    private int _indexCount;

    public int CurrentVertexCount => _vertexCount;

    public int CurrentIndexCount => _indexCount;

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new UiVertex(position, color, uv0));

    public void AddVert(in UiVertex vertex)
    {
        if (_vertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        _vertices[_vertexCount++] = vertex;
    }

    public void AddTriangle(int a, int b, int c)
    {
        EnsureIndices(3);
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    /// <summary>Adds four vertices and the triangles 0-1-2 and 2-3-0 over them.</summary>
    public void AddQuad(in UiVertex v0, in UiVertex v1, in UiVertex v2, in UiVertex v3)
    {
        var start = _vertexCount;
        AddVert(v0);
        AddVert(v1);
        AddVert(v2);
        AddVert(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices and triangles whose indices count from the first added vertex.</summary>
    public void AddStream(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("indices must come in threes", nameof(indices));
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), "an index lies outside the added vertices");
            }
        }

        var start = _vertexCount;
        foreach (var v in vertices)
        {
            AddVert(v);
        }

        EnsureIndices(indices.Length);
        foreach (var i in indices)
        {
            _indices[_indexCount++] = start + i;
        }
    }

    /// <summary>Adds a triangle stream: every three vertices make one triangle.</summary>
    public void AddTriangleStream(IReadOnlyList<UiVertex> stream)
    {
        var start = _vertexCount;
        var count = stream.Count - (stream.Count % 3);
        for (var i = 0; i < count; i++)
        {
            AddVert(stream[i]);
        }

        EnsureIndices(count);
        for (var i = 0; i < count; i++)
        {
            _indices[_indexCount++] = start + i;
        }
    }

    /// <summary>Writes the mesh as a triangle stream (three vertices per triangle, so each quad as v0 v1 v2 v2 v3 v0) into a cleared list.</summary>
    public void GetTriangleStream(List<UiVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indexCount)
        {
            stream.Capacity = _indexCount;
        }

        for (var i = 0; i < _indexCount; i++)
        {
            stream.Add(_vertices[_indices[i]]);
        }
    }

    public UiVertex GetVert(int index)
    {
        CheckVertex(index);
        return _vertices[index];
    }

    public void PopulateVert(ref UiVertex vertex, int index)
    {
        CheckVertex(index);
        vertex = _vertices[index];
    }

    public void SetVert(in UiVertex vertex, int index)
    {
        CheckVertex(index);
        _vertices[index] = vertex;
    }

    /// <summary>Direct access to a vertex for in-place edits.</summary>
    public ref UiVertex VertRef(int index)
    {
        CheckVertex(index);
        return ref _vertices[index];
    }

    private void CheckVertex(int index)
    {
        if ((uint)index >= (uint)_vertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    private void EnsureIndices(int more)
    {
        if (_indexCount + more > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + more));
        }
    }
}
