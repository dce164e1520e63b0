/*
 * Pins down the wire format of messages and the primitive reader and writer for it. A frame is two
 * fixed bytes, a big-endian 16-bit cid, a big-endian 32-bit body length, then the body. Tests
 * build bytes with Message or BufferWrite, compare them with literal arrays, and read them back
 * through a second object. Reading a Message takes two steps: the constructor parses the header,
 * and SetMsgBytes then takes the same whole frame to extract the body.
 */
using QEV.Common;
using QEV.Tools;

namespace Tolvo.Framework.Tests.Net.Sockets;

public class CodecTests
{
    [Theory]
    [InlineData((short)5, new byte[] { 0x56, 0x58, 0x00, 0x05, 0x00, 0x00, 0x00, 0x00 })]
    [InlineData((short)-2, new byte[] { 0x56, 0x58, 0xFF, 0xFE, 0x00, 0x00, 0x00, 0x00 })]
    [InlineData((short)32767, new byte[] { 0x56, 0x58, 0x7F, 0xFF, 0x00, 0x00, 0x00, 0x00 })]
    [InlineData((short)-32768, new byte[] { 0x56, 0x58, 0x80, 0x00, 0x00, 0x00, 0x00, 0x00 })]
    public void HeaderOnlyMessageBytes(short cid, byte[] expected)
    {
        var msg = new Message(cid, null);
        Assert.Equal(expected, msg.GetBytes());
        Assert.True(msg.IsHead());

        var back = new Message(expected);
        Assert.Equal(cid, back.cid);
        Assert.Equal(0, back.msgsize);
        // SetMsgBytes relies on the msgsize parsed by the constructor; with a length of 0 the body
        // stays null instead of becoming an empty array.
        back.SetMsgBytes(expected);
        Assert.Null(back.msgbyte);
    }

    [Fact]
    public void BodyLengthIsBigEndianAndBodyRoundTrips()
    {
        // 258 is 0x0102, so two different length bytes expose a wrong byte order; the frame is 8 +
        // 258 = 266 bytes.
        var wire = new Message(7, new byte[258]).GetBytes();
        Assert.Equal(new byte[] { 0x00, 0x00, 0x01, 0x02 }, wire[4..8]);
        Assert.Equal(266, wire.Length);

        var small = new Message(9, [1, 2, 3]).GetBytes();
        Assert.Equal(11, small.Length);
        var read = new Message(small);
        Assert.Equal(3, read.msgsize);
        read.SetMsgBytes(small);
        Assert.Equal(new byte[] { 1, 2, 3 }, read.msgbyte);
    }

    /// <summary>
    /// The rows sit on the edges of the UTF-8 lengths: 0x7F is the last one-byte code, 0x80 to
    /// 0x7FF take two bytes, and 0x800 up to the largest char take three.
    /// </summary>
    [Theory]
    [InlineData(65, new byte[] { 0x41 })]
    [InlineData(0x7F, new byte[] { 0x7F })]
    [InlineData(0x80, new byte[] { 0xC2, 0x80 })]
    [InlineData(233, new byte[] { 0xC3, 0xA9 })]
    [InlineData(0x7FF, new byte[] { 0xDF, 0xBF })]
    [InlineData(0x800, new byte[] { 0xE0, 0xA0, 0x80 })]
    [InlineData(20013, new byte[] { 0xE4, 0xB8, 0xAD })]
    [InlineData(0xFFFF, new byte[] { 0xEF, 0xBF, 0xBF })]
    public void Int8CarriesOneCharacterInUtf8(int code, byte[] expected)
    {
        var w = new BufferWrite();
        w.WriteInt8((char)code);
        var bytes = w.ToBytes();
        Assert.Equal(expected, bytes);
        Assert.Equal((char)code, new BufferRead(bytes).ReadInt8());
    }

    [Fact]
    public void LoneSurrogateIsAnError()
    {
        var w = new BufferWrite();
        // Half of a surrogate pair has no UTF-8 form, and the failure has to come before any byte
        // reaches the buffer.
        Assert.ThrowsAny<ArgumentException>(() => w.WriteInt8('\uD800'));
        Assert.Empty(w.ToBytes());
    }

    [Fact]
    public void IntegersAndTextsRoundTripBigEndianWithoutPrefix()
    {
        var w = new BufferWrite();
        w.WriteInt64(-2);
        w.WriteInt32(0x01020304);
        w.WriteInt16(-32768);
        w.WriteString(string.Empty);
        w.WriteString("你好a");
        w.WriteBytes([9, 8]);
        var bytes = w.ToBytes();
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFE, 1, 2, 3, 4, 0x80, 0x00 }, bytes[..14]);
        // The integers take 8 + 4 + 2 = 14 bytes, the text 3 + 3 + 1 = 7. The empty string adds
        // nothing, and with no prefix the reader must be told the byte count.
        Assert.Equal(14 + 7 + 2, bytes.Length);

        var r = new BufferRead(bytes);
        Assert.Equal(-2L, r.ReadInt64());
        Assert.Equal(0x01020304, r.ReadInt32());
        Assert.Equal((short)-32768, r.ReadInt16());
        Assert.Equal(string.Empty, r.ReadString(0));
        Assert.Equal("你好a", r.ReadString(7));
        // Two bytes are left, so a request for 10 returns both. At the end, variable-length reads
        // give empty results while fixed-size reads throw.
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes(10));
        Assert.Empty(r.ReadBytes(10));
        Assert.Equal(string.Empty, r.ReadString(int.MaxValue));
        Assert.Throws<EndOfStreamException>(() => r.ReadInt16());
        Assert.Throws<EndOfStreamException>(() => r.ReadInt8());
    }

    [Fact]
    public void ReadsClampToWhatIsLeftAndRejectNegativeLengths()
    {
        var r = new BufferRead([1, 2, 3, 4]);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, r.ReadBytes(int.MaxValue));
        // The reader is already exhausted here, so a negative length is refused before clamping
        // could turn it into an empty result.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadBytes(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.ReadString(-1));
        Assert.Throws<EndOfStreamException>(() => new BufferRead([1, 2, 3]).ReadInt32());
        Assert.Throws<ArgumentNullException>(() => new BufferRead(null!));
        Assert.Throws<ArgumentNullException>(() => new BufferWrite().WriteString(null!));
    }

    [Fact]
    public void ToBytesIsASnapshotAndCloseEndsTheObject()
    {
        var w = new BufferWrite();
        w.WriteInt16(1);
        var first = w.ToBytes();
        Assert.Equal(first, w.ToBytes());
        w.WriteInt16(2);
        // The earlier array keeps its two bytes after a later write, so it shares no growing
        // storage with the writer.
        Assert.Equal(new byte[] { 0, 1 }, first);
        Assert.Equal(new byte[] { 0, 1, 0, 2 }, w.ToBytes());
        w.Close();
        Assert.Throws<ObjectDisposedException>(() => w.WriteInt16(3));

        var r = new BufferRead([0, 1]);
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => r.ReadInt16());
    }

    [Fact]
    public void HeaderWithMultiByteFirstCharacterShiftsOrFails()
    {
        // 0xC3 0xA9 decodes as one character: the later fields shift and 8 bytes no longer suffice.
        Assert.Throws<EndOfStreamException>(() => new Message(new byte[] { 0xC3, 0xA9, 0x58, 0, 1, 0, 0, 0 }));
        // The first character takes C3 A9, the second 58, the cid 00 01 and the length 00 00 00
        // 05, which is why nine bytes are needed.
        var shifted = new Message(new byte[] { 0xC3, 0xA9, 0x58, 0, 1, 0, 0, 0, 5 });
        Assert.False(shifted.IsHead());
    }
}
