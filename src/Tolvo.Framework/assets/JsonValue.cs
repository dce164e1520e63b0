using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>
/// A dynamic JSON value: object (ordered members), array, string, 32- and 64-bit integer, double, boolean, or none.
/// A value of kind none becomes an object or an array at its first use as one. JSON null is held as a null member.
/// Numbers are read and written in the invariant culture.
/// </summary>
public sealed partial class JsonValue
{
    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private JsonType _type;
    private string? _string;
    private long _long;
    private double _double;
    private bool _bool;
    private List<KeyValuePair<string, JsonValue?>>? _members;
    private Dictionary<string, int>? _index;
    private List<JsonValue?>? _items;

    public JsonValue()
    {
    }

    public JsonValue(string? value)
    {
        _type = JsonType.String;
        _string = value ?? "";
    }

    public JsonValue(int value)
    {
        _type = JsonType.Int;
        _long = value;
    }

    public JsonValue(long value)
    {
        _type = JsonType.Long;
        _long = value;
    }

    public JsonValue(double value)
    {
        _type = JsonType.Double;
        _double = value;
    }

    public JsonValue(bool value)
    {
        _type = JsonType.Boolean;
        _bool = value;
    }

    public JsonType Type => _type;

    public JsonType GetJsonType() => _type;

    public bool IsObject => _type == JsonType.Object;

    public bool IsArray => _type == JsonType.Array;

    public bool IsString => _type == JsonType.String;

    public bool IsInt => _type == JsonType.Int;

    public bool IsLong => _type == JsonType.Long;

    public bool IsDouble => _type == JsonType.Double;

    public bool IsBoolean => _type == JsonType.Boolean;

    /// <summary>Members of an object or elements of an array; 0 for other kinds.</summary>
    public int Count => _type switch
    {
        JsonType.Object => _members!.Count,
        JsonType.Array => _items!.Count,
        _ => 0,
    };

    /// <summary>Member names of an object in their order.</summary>
    public IReadOnlyList<string> Keys => AsObject().ConvertAll(static m => m.Key);

    /// <summary>
    /// Reads a member (none when the object lacks it) or sets it (an existing member keeps its place, a new one goes
    /// to the end). A value of another kind than object is an error, and so is a value that holds this one.
    /// </summary>
    public JsonValue? this[string prop_name]
    {
        get
        {
            var members = AsObject();
            return _index!.TryGetValue(prop_name, out var i) ? members[i].Value : null;
        }

        set
        {
            RefuseCycle(value);
            SetMember(prop_name, value);
        }
    }

    /// <summary>The element at a position of an array (an error outside it), or the value of the n-th member.</summary>
    public JsonValue? this[int index]
    {
        get => _type == JsonType.Object ? _members![index].Value : AsArray()[index];
        set
        {
            RefuseCycle(value);
            if (_type == JsonType.Object)
            {
                _members![index] = new(_members[index].Key, value);
            }
            else
            {
                AsArray()[index] = value;
            }
        }
    }

    /// <summary>A new value of kind none.</summary>
    public static JsonValue New() => new();

    /// <summary>Whether an object has the member.</summary>
    public bool ContainsKey(string key) => _type == JsonType.Object && _index!.ContainsKey(key);

    /// <summary>Adds a member at the end; a key already present is an error, and so is a value that holds this one.</summary>
    public void Add(string key, object? value)
    {
        var wrapped = Wrap(value);
        RefuseCycle(wrapped);
        var members = AsObject();
        if (_index!.ContainsKey(key))
        {
            throw new ArgumentException($"the object already has a member \"{key}\"", nameof(key));
        }

        _index[key] = members.Count;
        members.Add(new(key, wrapped));
    }

    /// <summary>Appends an element to an array and returns its position; a value that holds this one is an error.</summary>
    public int Add(object? value)
    {
        var wrapped = Wrap(value);
        RefuseCycle(wrapped);
        var items = AsArray();
        items.Add(wrapped);
        return items.Count - 1;
    }

    /// <summary>Turns a value into a <see cref="JsonValue"/>: a value is taken as it is, null stays null.</summary>
    public static JsonValue? Wrap(object? value) => value switch
    {
        null => null,
        JsonValue v => v,
        string s => new JsonValue(s),
        bool b => new JsonValue(b),
        int i => new JsonValue(i),
        long l => new JsonValue(l),
        double d => new JsonValue(d),
        float f => new JsonValue((double)f),
        short or sbyte or byte or ushort => new JsonValue(Convert.ToInt32(value, CultureInfo.InvariantCulture)),
        uint u => new JsonValue((long)u),
        ulong ul => ul <= long.MaxValue ? new JsonValue((long)ul) : new JsonValue((double)ul),
        decimal m => new JsonValue((double)m),
        char c => new JsonValue(c.ToString()),
        _ => throw new ArgumentException($"a {value.GetType().Name} can't be held in a JSON value", nameof(value)),
    };

    public static implicit operator JsonValue(string value) => new(value);

    public static implicit operator JsonValue(int value) => new(value);

    public static implicit operator JsonValue(long value) => new(value);

    public static implicit operator JsonValue(double value) => new(value);

    public static implicit operator JsonValue(bool value) => new(value);

    public static explicit operator string(JsonValue value) =>
        value._type == JsonType.String ? value._string! : throw new InvalidCastException("the value is not a string");

    public static explicit operator int(JsonValue value) =>
        value._type == JsonType.Int ? (int)value._long : throw new InvalidCastException("the value is not an integer");

    public static explicit operator long(JsonValue value) =>
        value._type is JsonType.Int or JsonType.Long ? value._long : throw new InvalidCastException("the value is not a long");

    public static explicit operator double(JsonValue value) =>
        value._type == JsonType.Double ? value._double : throw new InvalidCastException("the value is not a double");

    public static explicit operator bool(JsonValue value) =>
        value._type == JsonType.Boolean ? value._bool : throw new InvalidCastException("the value is not a boolean");

    /// <summary>
    /// The text form: a string itself, a number's decimal text, "True" or "False"; containers give their JSON form
    /// and a value of kind none the empty text.
    /// </summary>
    public override string ToString() => _type switch
    {
        JsonType.String => _string!,
        JsonType.Int or JsonType.Long => _long.ToString(CultureInfo.InvariantCulture),
        JsonType.Double => _double.ToString("R", CultureInfo.InvariantCulture),
        JsonType.Boolean => _bool ? "True" : "False",
        JsonType.Object or JsonType.Array => ToJson(),
        _ => "",
    };

    /// <summary>Compact JSON without blanks or line breaks.</summary>
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder, SkipValidation = false }))
        {
            WriteTo(writer, this);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal static void WriteTo(Utf8JsonWriter writer, JsonValue? value)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        switch (value._type)
        {
            case JsonType.Object:
                writer.WriteStartObject();
                foreach (var (key, member) in value._members!)
                {
                    writer.WritePropertyName(key);
                    WriteTo(writer, member);
                }

                writer.WriteEndObject();
                break;
            case JsonType.Array:
                writer.WriteStartArray();
                foreach (var item in value._items!)
                {
                    WriteTo(writer, item);
                }

                writer.WriteEndArray();
                break;
            case JsonType.String:
                writer.WriteStringValue(value._string);
                break;
            case JsonType.Int:
            case JsonType.Long:
                writer.WriteNumberValue(value._long);
                break;
            case JsonType.Double:
                if (double.IsFinite(value._double))
                {
                    writer.WriteRawValue(DoubleText(value._double), skipInputValidation: true);
                }
                else
                {
                    writer.WriteNullValue();
                }

                break;
            case JsonType.Boolean:
                writer.WriteBooleanValue(value._bool);
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }

    /// <summary>Shortest round-trip text of a double, always with a fraction or an exponent so it reads back as one.</summary>
    internal static string DoubleText(double d)
    {
        var text = d.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') >= 0 ? text : text + ".0";
    }

    /// <summary>Sets a member without the cycle check, for values built here.</summary>
    private void SetMember(string key, JsonValue? value)
    {
        var members = AsObject();
        if (_index!.TryGetValue(key, out var i))
        {
            members[i] = new(key, value);
        }
        else
        {
            _index[key] = members.Count;
            members.Add(new(key, value));
        }
    }

    /// <summary>
    /// A value may not go inside itself or inside anything it holds: the layouts and the compact form would never end.
    /// Walks the child's containers once each, so shared parts cost nothing more.
    /// </summary>
    private void RefuseCycle(JsonValue? child)
    {
        if (!ReferenceEquals(child, this) && (!IsContainer(child) || child!.Count == 0))
        {
            return;
        }

        var seen = new HashSet<JsonValue>(ReferenceEqualityComparer.Instance);
        var todo = new Stack<JsonValue>();
        todo.Push(child!);
        while (todo.TryPop(out var v))
        {
            if (ReferenceEquals(v, this))
            {
                throw new ArgumentException("a JSON value can't be added inside itself", nameof(child));
            }

            if (!seen.Add(v))
            {
                continue;
            }

            if (v._type == JsonType.Object)
            {
                foreach (var m in v._members!)
                {
                    if (IsContainer(m.Value))
                    {
                        todo.Push(m.Value!);
                    }
                }
            }
            else if (v._type == JsonType.Array)
            {
                foreach (var item in v._items!)
                {
                    if (IsContainer(item))
                    {
                        todo.Push(item!);
                    }
                }
            }
        }
    }

    internal List<KeyValuePair<string, JsonValue?>> Members => AsObject();

    internal List<JsonValue?> Items => AsArray();

    private List<KeyValuePair<string, JsonValue?>> AsObject()
    {
        if (_type == JsonType.None)
        {
            _type = JsonType.Object;
            _members = [];
            _index = new Dictionary<string, int>(StringComparer.Ordinal);
        }

        if (_type != JsonType.Object)
        {
            throw new InvalidOperationException($"a JSON {_type} value has no members");
        }

        return _members!;
    }

    private List<JsonValue?> AsArray()
    {
        if (_type == JsonType.None)
        {
            _type = JsonType.Array;
            _items = [];
        }

        if (_type != JsonType.Array)
        {
            throw new InvalidOperationException($"a JSON {_type} value has no elements");
        }

        return _items!;
    }
}
