using System.Buffers.Binary;
using System.Text;

namespace QEV.Tools;

/// <summary>Message-body reader over a byte array (not copied); the counterpart of <see cref="BufferWrite"/>.</summary>
public class BufferRead
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private MemoryStream? mStream;
    private BinaryReader? mReader;

    public BufferRead(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        mStream = new MemoryStream(bytes, writable: false);
        mReader = new BinaryReader(mStream, Utf8);
    }

    private BinaryReader Reader => mReader ?? throw new ObjectDisposedException(nameof(BufferRead));

    public long ReadInt64()
    {
        Span<byte> b = stackalloc byte[8];
        Reader.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadInt64BigEndian(b);
    }

    public int ReadInt32()
    {
        Span<byte> b = stackalloc byte[4];
        Reader.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadInt32BigEndian(b);
    }

    public short ReadInt16()
    {
        Span<byte> b = stackalloc byte[2];
        Reader.BaseStream.ReadExactly(b);
        return BinaryPrimitives.ReadInt16BigEndian(b);
    }

    /// <summary>The next UTF-8 character (1 to 3 bytes).</summary>
    public char ReadInt8() => Reader.ReadChar();

    /// <summary>The next <paramref name="len"/> bytes (fewer when the data ends first) as UTF-8 text.</summary>
    public string ReadString(int len) => Utf8.GetString(ReadBytes(len));

    /// <summary>The next <paramref name="len"/> bytes, shorter when the data ends first.</summary>
    public byte[] ReadBytes(int len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        var reader = Reader;
        var left = reader.BaseStream.Length - reader.BaseStream.Position;
        return reader.ReadBytes((int)Math.Min(len, Math.Max(left, 0)));
    }

    public void Close()
    {
        mReader?.Close();
        mStream?.Close();
        mReader = null;
        mStream = null;
    }
}
