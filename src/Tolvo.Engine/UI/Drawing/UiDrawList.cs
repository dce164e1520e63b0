using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    /// <summary>Takes back the vertices from <paramref name="baseVertex"/> on, added last and not yet used by any triangle.</summary>
    internal void RemoveVerticesFrom(int baseVertex) => _vertexCount = Math.Min(_vertexCount, baseVertex);

    /// <summary>Appends indices (relative to <paramref name="baseVertex"/>) under a command of the given state, merging with the last when it matches.</summary>
    internal void AddTriangles(ReadOnlySpan<int> indices, int baseVertex, in UiDrawCommand state)
    {
        var count = indices.Length;
        if (count == 0)
        {
            return;
        }

        var start = _indexCount;
        if (start + count > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, start + count));
        }

        // The span checks the room once; the loop then runs without a check per index.
        var dst = _indices.AsSpan(start, count);
        ref var d = ref MemoryMarshal.GetReference(dst);
        ref var s = ref MemoryMarshal.GetReference(indices);
        for (var i = 0; i < count; i++)
        {
            Unsafe.Add(ref d, i) = Unsafe.Add(ref s, i) + baseVertex;
        }

        _indexCount = start + count;
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.IndexStart + last.IndexCount == start && last.SameState(state))
            {
                last.IndexCount += count;
                return;
            }
        }

        if (_commandCount == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        ref var cmd = ref _commands[_commandCount++];
        cmd = state;
        cmd.IndexStart = start;
        cmd.IndexCount = count;
    }
}
