namespace Tolvo.Engine.UI;

/// <summary>
/// Everything the interface draws in one frame, in drawing order: canvases by sorting order, then each canvas's
/// graphics in hierarchy order. Rebuilt every frame into reused buffers.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawVertex[] _vertices = new UiDrawVertex[1024];
    private int[] _indices = new int[1536];
    private UiDrawCommand[] _commands = new UiDrawCommand[64];
    private int _vertexCount;
    private int _indexCount;
    private int _commandCount;

    public ReadOnlySpan<UiDrawVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, _commandCount);

    public int TriangleCount => _indexCount / 3;

    internal void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        for (var i = 0; i < _commandCount; i++)
        {
            _commands[i] = default;
        }

        _commandCount = 0;
    }

    /// <summary>Room for <paramref name="vertexCount"/> more vertices; returns the span to fill and the first index.</summary>
    internal Span<UiDrawVertex> AddVertices(int vertexCount, out int baseVertex)
    {
        if (_vertexCount + vertexCount > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertexCount));
        }

        baseVertex = _vertexCount;
        _vertexCount += vertexCount;
        return _vertices.AsSpan(baseVertex, vertexCount);
    }

    /// <summary>Appends indices (relative to <paramref name="baseVertex"/>) under a command of the given state, merging with the last when it matches.</summary>
    internal void AddTriangles(ReadOnlySpan<int> indices, int baseVertex, in UiDrawCommand state)
    {
        if (indices.Length == 0)
        {
            return;
        }

        if (_indexCount + indices.Length > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices.Length));
        }

        var start = _indexCount;
        var dst = _indices.AsSpan(start, indices.Length);
        for (var i = 0; i < indices.Length; i++)
        {
            dst[i] = indices[i] + baseVertex;
        }

        _indexCount += indices.Length;
        if (_commandCount > 0 && _commands[_commandCount - 1].SameState(state)
            && _commands[_commandCount - 1].IndexStart + _commands[_commandCount - 1].IndexCount == start)
        {
            _commands[_commandCount - 1].IndexCount += indices.Length;
            return;
        }

        if (_commandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        var cmd = state;
        cmd.IndexStart = start;
        cmd.IndexCount = indices.Length;
        _commands[_commandCount++] = cmd;
    }
}
