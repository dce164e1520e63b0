/*
 * Presents the tail of a seekable stream as a stream of its own, whose position 0 is the inner
 * stream's byte at the offset. The view keeps its own position and sets the inner one before each
 * read, so moving the inner stream between reads does not shift the view. Disposing the view
 * disposes the inner stream too.
 */
namespace Tolvo.Engine;

/// <summary>A read-only, seekable view of a stream from a fixed offset to its end.</summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream _inner;
    private readonly long _offset;
    private long _position;

    public OffsetStream(Stream inner, long offset)
    {
        // An offset equal to the inner length passes and gives an empty view.
        if (offset < 0 || offset > inner.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset));
        }

        _inner = inner;
        _offset = offset;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => _inner.Length - _offset;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Seek accepts targets past the end, where the remaining count would be negative and the
        // slice below would throw.
        if (_position >= Length)
        {
            return 0;
        }

        _inner.Position = _offset + _position;
        // With inner length 100, offset 40 and position 50, a 64-byte buffer is cut to 10.
        var n = _inner.Read(buffer[..(int)Math.Min(buffer.Length, Length - _position)]);
        // The inner stream may return fewer bytes than asked, so only n counts.
        _position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        var target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => Length + offset,
        };
        if (target < 0)
        {
            throw new IOException("seek before the start of the stream");
        }

        _position = target;
        return _position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
