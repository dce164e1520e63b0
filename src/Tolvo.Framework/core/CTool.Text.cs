using System.Globalization;
using System.Numerics;
using System.Text;
using Tolvo.Engine;

public static partial class CTool
{
    /// <summary>The message in a rich-text colour tag; unchanged (nil stays nil) when either text is empty or missing.</summary>
    public static string? Rich(string? msg, string? color)
    {
        if (string.IsNullOrEmpty(msg) || string.IsNullOrEmpty(color))
        {
            return msg;
        }

        return string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", color, msg);
    }

    /// <summary>The colour of "#" + <paramref name="color"/> + "ff" read as an HTML colour; (0, 0, 0, 0) when unreadable.</summary>
    public static Color ConvertColor(string? color) =>
        TryParseHtmlColor(string.Format(CultureInfo.InvariantCulture, "#{0}ff", color), out var c) ? c : new Color(0, 0, 0, 0);

    /// <summary>1 − edit distance / longer length; equal texts give 1.</summary>
    public static float CompareStr(string? str1, string? str2)
    {
        str1 ??= "";
        str2 ??= "";
        var longer = Math.Max(str1.Length, str2.Length);
        if (longer == 0)
        {
            return 1f;
        }

        var previous = new int[str2.Length + 1];
        var current = new int[str2.Length + 1];
        for (var j = 0; j <= str2.Length; j++)
        {
            previous[j] = j;
        }

        for (var i = 1; i <= str1.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= str2.Length; j++)
            {
                var cost = str1[i - 1] == str2[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
            }

            (previous, current) = (current, previous);
        }

        return 1f - (float)previous[str2.Length] / longer;
    }

    /// <summary>Every UTF-8 byte as "%" and two lowercase hexadecimal digits.</summary>
    public static string UrlEncode(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return "";
        }

        var bytes = Encoding.UTF8.GetBytes(str);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }

    /// <summary>
    /// The point at <paramref name="t"/> (0 at the second point, 1 at the next-to-last) of a Catmull-Rom curve through
    /// the points; with fewer than four points the results stay as they are.
    /// </summary>
    public static void Interp(Vector3[]? pts, float t, ref float x, ref float y, ref float z)
    {
        if (pts is null || pts.Length < 4)
        {
            return;
        }

        var n = pts.Length;
        var s = (n - 3) * t;
        var i = Math.Clamp((int)MathF.Floor(s), 0, n - 4);
        var u = s - i;
        Vector3 a = pts[i], b = pts[i + 1], c = pts[i + 2], d = pts[i + 3];
        var p = 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u) + (2f * a - 5f * b + 4f * c - d) * (u * u) + (-a + c) * u + 2f * b);
        x = p.X;
        y = p.Y;
        z = p.Z;
    }

    /// <summary>HTML colour text: "#" and 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB, RRGGBBAA).</summary>
    private static bool TryParseHtmlColor(string text, out Color color)
    {
        color = default;
        if (text.Length < 4 || text[0] != '#')
        {
            return false;
        }

        var digits = text[1..];
        foreach (var ch in digits)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }

        int Hex(int at, int len) => int.Parse(digits.AsSpan(at, len), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        int Short(int at) => Hex(at, 1) * 17;
        switch (digits.Length)
        {
            case 3:
                color = new Color(Short(0) / 255f, Short(1) / 255f, Short(2) / 255f, 1f);
                return true;
            case 4:
                color = new Color(Short(0) / 255f, Short(1) / 255f, Short(2) / 255f, Short(3) / 255f);
                return true;
            case 6:
                color = new Color(Hex(0, 2) / 255f, Hex(2, 2) / 255f, Hex(4, 2) / 255f, 1f);
                return true;
            case 8:
                color = new Color(Hex(0, 2) / 255f, Hex(2, 2) / 255f, Hex(4, 2) / 255f, Hex(6, 2) / 255f);
                return true;
            default:
                return false;
        }
    }
}
