/// <summary>A text line's range in a stream of glyph vertices, six vertices per character.</summary>
public sealed class Line
{
    private readonly int _startVertexIndex;
    private readonly int _endVertexIndex;
    private readonly int _vertexCount;

    public Line(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _endVertexIndex = startVertexIndex + length * 6 - 1;
        _vertexCount = length * 6;
    }

    public int StartVertexIndex => _startVertexIndex;

    public int EndVertexIndex => _endVertexIndex;

    public int VertexCount => _vertexCount;
}
