using System.Buffers.Binary;
using System.Text;

namespace QEV.Tools;

/// <summary>Message-body writer: big-endian integers, UTF-8 characters and texts without length prefix, raw bytes.</summary>
public class BufferWrite
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private MemoryStream? mStream;
    private BinaryWriter? mWriter;

    public BufferWrite()
    {
        mStream = new MemoryStream();
        mWriter = new BinaryWriter(mStream, Utf8);
    }

    private BinaryWriter Writer => mWriter ?? throw new ObjectDisposedException(nameof(BufferWrite));

    public void WriteInt64(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteInt32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteInt16(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>One character in UTF-8 (1 to 3 bytes); a lone surrogate is an error.</summary>
    public void WriteInt8(char c)
    {
        if (char.IsSurrogate(c))
        {
            throw new ArgumentException("a lone surrogate has no UTF-8 form", nameof(c));
        }

        Writer.Write(c);
    }

    public void WriteString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var w = Writer;
        if (str.Length > 0)
        {
            w.Write(Utf8.GetBytes(str));
        }
    }

    public void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Writer.Write(bytes);
    }

    /// <summary>A copy of everything written so far; the writer stays usable.</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return mStream!.ToArray();
    }

    public void Flush() => Writer.Flush();

    public void Close()
    {
        mWriter?.Close();
        mStream?.Close();
        mWriter = null;
        mStream = null;
    }
}
