using System.Text;

namespace Tolvo.Engine;

/// <summary>UTF-8 text from bytes, without a leading byte-order mark; invalid sequences become U+FFFD.</summary>
public static class TextCodec
{
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }

        return Encoding.UTF8.GetString(bytes);
    }
}
