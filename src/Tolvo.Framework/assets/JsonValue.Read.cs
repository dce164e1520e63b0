using System.Text;
using System.Text.Json;

public sealed partial class JsonValue
{
    /// <summary>Containers nested deeper than this are not read, nor laid out for files.</summary>
    public const int MaxDepth = 128;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    /// <summary>Parses JSON text; malformed text is a <see cref="JsonException"/>. A top-level null gives null.</summary>
    public static JsonValue? Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Parses UTF-8 JSON (a leading byte-order mark is skipped).</summary>
    public static JsonValue? Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        if (!reader.Read())
        {
            throw new JsonException("empty JSON text");
        }

        var value = ReadValue(ref reader);
        if (reader.Read())
        {
            throw new JsonException("text after the JSON value");
        }

        return value;
    }

    private static JsonValue? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var obj = new JsonValue();
                obj.AsObject();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    obj.SetMember(key, ReadValue(ref reader));
                }

                return obj;
            }

            case JsonTokenType.StartArray:
            {
                var array = new JsonValue();
                var items = array.AsArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(ReadValue(ref reader));
                }

                return array;
            }

            case JsonTokenType.String:
                return new JsonValue(reader.GetString());
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return new JsonValue(true);
            case JsonTokenType.False:
                return new JsonValue(false);
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException($"unexpected {reader.TokenType}");
        }
    }

    private static JsonValue ReadNumber(ref Utf8JsonReader reader)
    {
        ReadOnlySpan<byte> raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan;
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0)
        {
            if (reader.TryGetInt32(out var i))
            {
                return new JsonValue(i);
            }

            if (reader.TryGetInt64(out var l))
            {
                return new JsonValue(l);
            }
        }

        return new JsonValue(reader.GetDouble());
    }
}
