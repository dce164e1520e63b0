using System.Buffers.Binary;
using QEV.Tools;

namespace QEV.Common;

/// <summary>One framed TCP message: 'V', 'X', a signed 16-bit command id, a signed 32-bit body length, the body.</summary>
public class Message
{
    public Message(short cid, byte[]? bytes)
    {
        magic1 = ProtocolDef.Magic1;
        magic2 = ProtocolDef.Magic2;
        this.cid = cid;
        msgsize = bytes?.Length ?? 0;
        msgbyte = bytes;
    }

    /// <summary>Reads the header from the start of <paramref name="bytedata"/>; the body stays unset.</summary>
    public Message(byte[] bytedata)
    {
        var reader = new BufferRead(bytedata);
        magic1 = reader.ReadInt8();
        magic2 = reader.ReadInt8();
        cid = reader.ReadInt16();
        msgsize = reader.ReadInt32();
        reader.Close();
    }

    internal Message(short cid, int msgsize, byte[]? msgbyte)
    {
        magic1 = ProtocolDef.Magic1;
        magic2 = ProtocolDef.Magic2;
        this.cid = cid;
        this.msgsize = msgsize;
        this.msgbyte = msgbyte;
    }

    public char magic1 { get; set; }

    public char magic2 { get; set; }

    public short cid { get; set; }

    public int msgsize { get; set; }

    public byte[]? msgbyte { get; set; }

    public byte[] GetBytes()
    {
        var writer = new BufferWrite();
        writer.WriteInt8(magic1);
        writer.WriteInt8(magic2);
        writer.WriteInt16(cid);
        writer.WriteInt32(msgsize);
        if (msgsize > 0)
        {
            writer.WriteBytes(msgbyte!);
        }

        var result = writer.ToBytes();
        writer.Close();
        return result;
    }

    /// <summary>Takes the body out of a whole message (header included).</summary>
    public void SetMsgBytes(byte[] bytedata)
    {
        if (msgsize > 0)
        {
            var reader = new BufferRead(bytedata);
            reader.ReadBytes(ProtocolDef.HeadLen);
            msgbyte = reader.ReadBytes(msgsize);
            reader.Close();
        }
        else
        {
            msgbyte = null;
        }
    }

    public bool IsHead() => magic1 == ProtocolDef.Magic1 && magic2 == ProtocolDef.Magic2;

    /// <summary>
    /// Reads a header from raw bytes. Only 'V' and 'X' decode to themselves as characters, so a header is good
    /// exactly when its first two bytes are 0x56 0x58, whatever the character decoding would make of other bytes.
    /// </summary>
    internal static bool TryReadHead(ReadOnlySpan<byte> head, out short cid, out int msgsize)
    {
        cid = BinaryPrimitives.ReadInt16BigEndian(head[2..]);
        msgsize = BinaryPrimitives.ReadInt32BigEndian(head[4..]);
        return head[0] == (byte)ProtocolDef.Magic1 && head[1] == (byte)ProtocolDef.Magic2;
    }

    /// <summary>Writes the 8-byte header of a message into <paramref name="head"/>.</summary>
    internal static void WriteHead(Span<byte> head, short cid, int msgsize)
    {
        head[0] = (byte)ProtocolDef.Magic1;
        head[1] = (byte)ProtocolDef.Magic2;
        BinaryPrimitives.WriteInt16BigEndian(head[2..], cid);
        BinaryPrimitives.WriteInt32BigEndian(head[4..], msgsize);
    }
}
