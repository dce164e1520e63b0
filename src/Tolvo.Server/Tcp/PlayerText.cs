using System.Text;

namespace Tolvo.Server.Tcp;

/// <summary>What a player typed, made fit to relay: control characters stripped, length capped without splitting a character.</summary>
public static class PlayerText
{
    /// <summary>Longest name, in characters (a character outside the basic plane counts once).</summary>
    public const int MaxNameLength = 32;

    /// <summary>Longest chat line, in UTF-8 bytes.</summary>
    public const int MaxChatBytes = 512;

    /// <summary>A name from its UTF-8 bytes: control characters stripped, then at most <see cref="MaxNameLength"/> characters.</summary>
    public static string Name(ReadOnlySpan<byte> utf8)
    {
        var text = new StringBuilder();
        var count = 0;
        while (count < MaxNameLength && Next(ref utf8) is { } rune)
        {
            if (!Rune.IsControl(rune))
            {
                text.Append(rune.ToString());
                count++;
            }
        }

        return text.ToString();
    }

    /// <summary>A chat line from its UTF-8 bytes: control characters stripped, then at most <see cref="MaxChatBytes"/> bytes, cut between characters.</summary>
    public static byte[] ChatLine(ReadOnlySpan<byte> utf8)
    {
        Span<byte> line = stackalloc byte[MaxChatBytes];
        var length = 0;
        while (Next(ref utf8) is { } rune)
        {
            if (Rune.IsControl(rune))
            {
                continue;
            }

            if (length + rune.Utf8SequenceLength > MaxChatBytes)
            {
                break;
            }

            length += rune.EncodeToUtf8(line[length..]);
        }

        return line[..length].ToArray();
    }

    /// <summary>The next character, or none at the end; a malformed sequence reads as the replacement character.</summary>
    private static Rune? Next(ref ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
        {
            return null;
        }

        Rune.DecodeFromUtf8(utf8, out var rune, out var consumed);
        utf8 = utf8[consumed..];
        return rune;
    }
}
