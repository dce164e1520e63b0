/*
 * Turns colour text into a Color without throwing on bad input. Text that starts with '#' and has
 * more after it is read as hex digits, and everything else is looked up in a table of names. The
 * colour is meaningful only when the result is true.
 */
using System.Globalization;

namespace Tolvo.Engine.UI;

/// <summary>Parses colours of rich text: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" and named colours.</summary>
public static class HtmlColor
{
    /// <summary>
    /// The comparer ignores case and also accepts spans, which the alternate lookup in TryParse
    /// depends on; another comparer must support both.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Rgb(0x00FFFF),
        ["black"] = Rgb(0x000000),
        ["blue"] = Rgb(0x0000FF),
        ["brown"] = Rgb(0xA52A2A),
        ["cyan"] = Rgb(0x00FFFF),
        ["darkblue"] = Rgb(0x0000A0),
        ["fuchsia"] = Rgb(0xFF00FF),
        ["green"] = Rgb(0x008000),
        ["grey"] = Rgb(0x808080),
        ["gray"] = Rgb(0x808080),
        ["lightblue"] = Rgb(0xADD8E6),
        ["lime"] = Rgb(0x00FF00),
        ["magenta"] = Rgb(0xFF00FF),
        ["maroon"] = Rgb(0x800000),
        ["navy"] = Rgb(0x000080),
        ["olive"] = Rgb(0x808000),
        ["orange"] = Rgb(0xFFA500),
        ["purple"] = Rgb(0x800080),
        ["red"] = Rgb(0xFF0000),
        ["silver"] = Rgb(0xC0C0C0),
        ["teal"] = Rgb(0x008080),
        ["white"] = Rgb(0xFFFFFF),
        ["yellow"] = Rgb(0xFFFF00),
    };

    /// <summary>
    /// Null becomes an empty span, which matches no name and gives false.
    /// </summary>
    public static bool TryParse(string? text, out Color color) => TryParse(text.AsSpan(), out color);

    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = Color.White;
        text = text.Trim();
        if (text.Length > 1 && text[0] == '#')
        {
            var hex = text[1..];
            // Checking the digits first means int.Parse below cannot throw.
            if (!IsHex(hex))
            {
                return false;
            }

            switch (hex.Length)
            {
                // Without alpha digits the colour is opaque.
                case 3:
                case 4:
                    color = new Color(Nib(hex[0]), Nib(hex[1]), Nib(hex[2]), hex.Length == 4 ? Nib(hex[3]) : 1f);
                    return true;
                case 6:
                case 8:
                    color = new Color(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), hex.Length == 8 ? Byte(hex, 6) : 1f);
                    return true;
                default:
                    return false;
            }
        }

        // Looks the name up without allocating a string. A lone "#" also ends here and fails.
        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(text, out color);
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Multiplying by 17 doubles the digit, so "8" becomes 0x88 (136) and "F" becomes 255, making
    /// "#F80" equal to "#FF8800".
    /// </summary>
    private static float Nib(char c) => int.Parse(c.ToString(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) * 17 / 255f;

    /// <summary>
    /// Reads two digits starting at the given index; "80" gives 128 / 255, about 0.502.
    /// </summary>
    private static float Byte(ReadOnlySpan<char> s, int at) =>
        int.Parse(s.Slice(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;

    private static Color Rgb(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
}
