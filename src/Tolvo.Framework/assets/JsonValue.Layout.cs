using System.Globalization;
using System.Text;
using System.Text.Json;

public sealed partial class JsonValue
{
    private const string Indent = "    ";

    private static readonly HashSet<string> LuaReserved = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local",
        "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>
    /// True when, scanning <paramref name="strjson"/> from <paramref name="tag"/> + 1, a closing bracket comes before
    /// any opening one; false when an opening bracket comes first or the text ends.
    /// </summary>
    public static bool IsSmallContent(string? strjson, int tag)
    {
        if (strjson is null)
        {
            return false;
        }

        for (var i = Math.Max(tag + 1, 0); i < strjson.Length; i++)
        {
            switch (strjson[i])
            {
                case '{' or '[':
                    return false;
                case '}' or ']':
                    return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The JSON form laid out for files: a container without nested containers stays on one line; any other puts each
    /// member on its own line, four spaces deeper per level, and its closing bracket on a line of its own. Containers
    /// nested deeper than <see cref="MaxDepth"/> are an error.
    /// </summary>
    public string ToFileJson()
    {
        var sb = new StringBuilder(256);
        Layout(sb, this, "", 1, lua: false);
        return sb.ToString();
    }

    /// <summary>
    /// A Lua chunk, "return" and a line break, then the value as a table in the file layout; integers read back as
    /// the same Lua integers. Containers nested deeper than <see cref="MaxDepth"/> are an error.
    /// </summary>
    public string ToFileLua()
    {
        var sb = new StringBuilder(256);
        sb.Append("return\n");
        Layout(sb, this, "", 1, lua: true);
        return sb.ToString();
    }

    private static bool IsContainer(JsonValue? v) => v is { _type: JsonType.Object or JsonType.Array };

    private static bool IsSmall(JsonValue v) => v._type == JsonType.Object
        ? v._members!.TrueForAll(static m => !IsContainer(m.Value))
        : v._items!.TrueForAll(static i => !IsContainer(i));

    private static void Layout(StringBuilder sb, JsonValue? value, string indent, int depth, bool lua)
    {
        if (!IsContainer(value))
        {
            Leaf(sb, value, lua);
            return;
        }

        if (depth > MaxDepth)
        {
            throw new InvalidOperationException($"the JSON value nests containers deeper than {MaxDepth} levels");
        }

        var isObject = value!._type == JsonType.Object;
        var count = isObject ? value._members!.Count : value._items!.Count;
        var small = IsSmall(value);
        var inner = small ? indent : indent + Indent;
        sb.Append(isObject || lua ? '{' : '[');
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            if (!small)
            {
                sb.Append('\n').Append(inner);
            }

            if (isObject)
            {
                var (key, member) = value._members![i];
                Key(sb, key, lua);
                Layout(sb, member, inner, depth + 1, lua);
            }
            else
            {
                Layout(sb, value._items![i], inner, depth + 1, lua);
            }
        }

        if (!small)
        {
            sb.Append('\n').Append(indent);
        }

        sb.Append(isObject || lua ? '}' : ']');
    }

    private static void Key(StringBuilder sb, string key, bool lua)
    {
        if (!lua)
        {
            sb.Append('"').Append(JsonEncodedText.Encode(key, Encoder).ToString()).Append("\":");
        }
        else if (IsLuaName(key))
        {
            sb.Append(key).Append('=');
        }
        else
        {
            sb.Append('[');
            LuaString(sb, key);
            sb.Append("]=");
        }
    }

    private static void Leaf(StringBuilder sb, JsonValue? value, bool lua)
    {
        if (!lua)
        {
            sb.Append(value is null ? "null" : value.ToJson());
            return;
        }

        switch (value?._type)
        {
            case JsonType.String:
                LuaString(sb, value._string!);
                break;
            case JsonType.Int or JsonType.Long:
                // Lua reads "-9223372036854775808" as the negation of a literal too large for an integer: a float.
                sb.Append(value._long == long.MinValue ? "(-9223372036854775807-1)" : value._long.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonType.Double:
                sb.Append(double.IsFinite(value._double) ? DoubleText(value._double) : "nil");
                break;
            case JsonType.Boolean:
                sb.Append(value._bool ? "true" : "false");
                break;
            default:
                sb.Append("nil");
                break;
        }
    }

    private static bool IsLuaName(string key)
    {
        if (key.Length == 0 || char.IsAsciiDigit(key[0]) || LuaReserved.Contains(key))
        {
            return false;
        }

        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A Lua short string: quotes, backslashes and control characters escaped, everything else as it is.</summary>
    private static void LuaString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case < ' ' or '\x7f':
                    sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }

        sb.Append('"');
    }
}
