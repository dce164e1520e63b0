/*
 * Converts single values between .NET and JSON nodes. IsSupported decides which types may be
 * members at all, Write picks the form from the runtime value, and TryRead picks the parser from
 * the declared type, so a new kind of value needs a matching branch in all three. Data types
 * recurse through TemplateMembers, and engine references are left to the contexts. Nodes reach the
 * readers either parsed from text or straight from a capture, and the number helpers accept both.
 * A value that does not fit is reported by a false result, not by an exception.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Tolvo.Engine;

/// <summary>
/// The JSON form of template values: numbers, truth values, texts, enums by name, vectors, quaternions, colours and
/// rectangles as number arrays, arrays and lists, [Serializable] data types as objects, and references to engine
/// objects (<c>{"$ref": id}</c> inside the tree, <c>{"$ext": i}</c> for a live object outside it, and
/// <c>{"bundle": ..., "path": ...}</c> for an asset).
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// Bounds the recursion through lists and data types on both sides. A data object that holds
    /// itself is written at depths 0 to 16 and then ends in null instead of recursing without end.
    /// </summary>
    private const int MaxDepth = 16;
    private static readonly ConcurrentDictionary<Type, bool> Supported = new();

    public static bool IsSupported(Type type)
    {
        if (Supported.TryGetValue(type, out var known))
        {
            return known;
        }

        // Guard against recursive data types while the answer is worked out.
        Supported[type] = true;
        // Compute comes back here only for element types of arrays and lists. Members of a data
        // type are checked when TemplateMembers collects them, so one unsupported field does not
        // rule out the whole type.
        var result = Compute(type);
        Supported[type] = result;
        return result;
    }

    private static bool Compute(Type t)
    {
        if (t.IsPrimitive)
        {
            // Native-sized integers are refused; decimal is not a primitive and ends at the
            // namespace test in IsDataType.
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        }

        if (t == typeof(string) || t.IsEnum || IsVectorLike(t) || typeof(EngineObject).IsAssignableFrom(t))
        {
            return true;
        }

        if (t.IsArray)
        {
            // One dimension only: int[][] passes, as an array of int[], while int[,] does not.
            return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsSupported(t.GetGenericArguments()[0]);
        }

        return IsDataType(t);
    }

    /// <summary>
    /// TryRead creates instances through Activator, hence the demand for a value type or a public
    /// parameterless constructor. The attribute is not inherited, so a subclass needs its own.
    /// Types in System namespaces, such as DateTime, are refused even though they are marked.
    /// </summary>
    private static bool IsDataType(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.IsPointer
        && !typeof(Delegate).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private static bool IsVectorLike(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect);

    // ---- writing --------------------------------------------------------------------------------------------------

    public static JsonNode? Write(object? value, Type type, TemplateWriteContext ctx, int depth = 0)
    {
        if (value is null || depth > MaxDepth)
        {
            return null;
        }

        switch (value)
        {
            case bool b:
                return JsonValue.Create(b);
            case string s:
                return JsonValue.Create(s);
            case char c:
                return JsonValue.Create(c.ToString());
            case float f:
                // JSON has no number for NaN or the infinities, so they are written as text, for
                // example "Infinity", which TryNumber parses again.
                return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture));
            case double d:
                return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
            case Enum e:
                // Combined flags give "A, B" and a value without a name gives its digits;
                // Enum.TryParse reads both forms.
                return JsonValue.Create(e.ToString());
            case ulong ul:
                // Kept apart from the other integers because Convert.ToInt64 would overflow above
                // long.MaxValue.
                return JsonValue.Create(ul);
            case sbyte or byte or short or ushort or int or uint or long:
                return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case Vector2 v:
                return Floats(v.X, v.Y);
            case Vector3 v:
                return Floats(v.X, v.Y, v.Z);
            case Vector4 v:
                return Floats(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return Floats(q.X, q.Y, q.Z, q.W);
            case Color c:
                return Floats(c.R, c.G, c.B, c.A);
            case Color32 c:
                return new JsonArray((int)c.R, (int)c.G, (int)c.B, (int)c.A); // an int node reads back as a number; a byte node does not
            case Rect r:
                return Floats(r.X, r.Y, r.Width, r.Height);
            case EngineObject obj:
                return ctx.Reference(obj);
        }

        // The declared type supplies the element type here. A null item is written as null, so the
        // count and positions stay as they were.
        if (value is IList list && (type.IsArray || type.IsGenericType))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var array = new JsonArray();
            foreach (var item in list)
            {
                array.Add(Write(item, elementType, ctx, depth + 1));
            }

            return array;
        }

        var members = new JsonObject();
        // Members come from the runtime type, while TryRead creates the declared type and takes
        // only the keys that type knows.
        foreach (var m in TemplateMembers.For(value.GetType()))
        {
            members[TemplateKeys.Escape(m.Name)] = Write(m.Get(value), m.Type, ctx, depth + 1);
        }

        return members;
    }

    private static JsonArray Floats(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
        {
            // Unlike a single float, a component that is not finite becomes 0, so the array holds
            // only numbers.
            a.Add(float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(0f));
        }

        return a;
    }

    // ---- reading --------------------------------------------------------------------------------------------------

    /// <summary>Reads <paramref name="node"/> as <paramref name="type"/>; false when it does not fit (the caller keeps its value).</summary>
    public static bool TryRead(JsonNode? node, Type type, TemplateReadContext ctx, out object? value, int depth = 0)
    {
        value = null;
        if (depth > MaxDepth)
        {
            return false;
        }

        if (node is null)
        {
            // Null is a valid value for a reference type and clears the member; for a value type
            // it does not fit, and the caller keeps what it has.
            return !type.IsValueType;
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // Counts as read even if the target is not found, so the member is then set to null
            // and does not keep its old value.
            value = ctx.Reference(node, type);
            return true;
        }

        if (type == typeof(string))
        {
            return TryString(node, out var s) && Set(out value, s);
        }

        if (type == typeof(bool))
        {
            return node is JsonValue v && v.TryGetValue<bool>(out var b) && Set(out value, b);
        }

        if (type.IsEnum)
        {
            // Names are case-sensitive. A text that does not parse is refused at once; the integer
            // path below is for number nodes.
            if (TryString(node, out var name))
            {
                return Enum.TryParse(type, name, false, out value);
            }

            return TryInteger(node, out var n) && Set(out value, Enum.ToObject(type, n));
        }

        if (type == typeof(char))
        {
            return TryString(node, out var s) && s.Length == 1 && Set(out value, s[0]);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (!TryNumber(node, out var d))
            {
                return false;
            }

            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }

        if (type.IsPrimitive)
        {
            if (!TryInteger(node, out var n))
            {
                return false;
            }

            // Both conversions check the range: 300 for a byte or -1 for a ulong overflows, and
            // the value is refused instead of wrapped.
            try
            {
                value = type == typeof(ulong) ? (ulong)checked((ulong)n) : Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is OverflowException or InvalidCastException)
            {
                return false;
            }
        }

        if (IsVectorLike(type))
        {
            return TryVectorLike(node, type, out value);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (node is not JsonArray array)
            {
                return false;
            }

            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // Items are gathered in a List of the element type for both cases, and copied over
            // when an array is wanted.
            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), array.Count)!;
            foreach (var item in array)
            {
                // An item that does not fit becomes the default instead of being dropped, so later
                // items keep their index: [1, "x", 3] read as int[] gives 1, 0, 3.
                items.Add(TryRead(item, elementType, ctx, out var element, depth + 1) ? element : Default(elementType));
            }

            if (type.IsArray)
            {
                var result = Array.CreateInstance(elementType, items.Count);
                items.CopyTo(result, 0);
                value = result;
            }
            else
            {
                value = items;
            }

            return true;
        }

        if (node is not JsonObject obj || !IsSupported(type))
        {
            return false;
        }

        // Held as object on purpose: a struct stays in one box, and the reflection setters change
        // that box. Members without a key keep what the constructor gave them.
        var instance = Activator.CreateInstance(type)!;
        ReadMembers(obj, instance, ctx, depth + 1);
        value = instance;
        return true;
    }

    /// <summary>Sets the members of <paramref name="target"/> that <paramref name="obj"/> holds; others keep their values.</summary>
    public static void ReadMembers(JsonObject obj, object target, TemplateReadContext ctx, int depth = 0)
    {
        // Driven by the type's members, not by the node's keys, so format keys, component state
        // and unknown keys are passed over.
        foreach (var m in TemplateMembers.For(target.GetType()))
        {
            // The key must be escaped as in Write: a field named "type" is stored under "$type".
            if (!obj.TryGetPropertyValue(TemplateKeys.Escape(m.Name), out var node))
            {
                continue;
            }

            if (TryRead(node, m.Type, ctx, out var v, depth))
            {
                // A property setter may run code that throws; the failure is logged and the
                // remaining members are still set.
                try
                {
                    m.Set(target, v);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"template field {target.GetType().Name}.{m.Name}");
                }
            }
            else
            {
                Log.Warning($"template field {target.GetType().Name}.{m.Name}: value does not fit {m.Type.Name}");
            }
        }
    }

    public static bool TryNumber(JsonNode? node, out double d)
    {
        d = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        // A parsed node converts to double directly, but a node made by Write may give back only
        // the exact type it was created with, so the other types are tried in turn.
        if (v.TryGetValue(out d) || (v.TryGetValue<float>(out var f) && Set(out d, f)) || (v.TryGetValue<long>(out var l) && Set(out d, l))
            || (v.TryGetValue<int>(out var i) && Set(out d, i)) || (v.TryGetValue<ulong>(out var ul) && Set(out d, ul)))
        {
            return true;
        }

        // Numbers given as text are accepted too, which brings back the non-finite values.
        return v.TryGetValue<string>(out var s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    public static bool TryInteger(JsonNode? node, out long n)
    {
        n = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        if (v.TryGetValue(out n) || (v.TryGetValue<int>(out var i) && Set(out n, i)) || (v.TryGetValue<ulong>(out var ul) && ul <= long.MaxValue && Set(out n, (long)ul)))
        {
            return true;
        }

        // Accepts whole numbers in other forms: 3.0 and "3" give 3, while 3.5 is refused. The
        // bound keeps the cast inside the range of long, and NaN fails the comparison.
        if (TryNumber(node, out var d) && Math.Abs(d) < 9e18 && d == Math.Floor(d))
        {
            n = (long)d;
            return true;
        }

        return false;
    }

    private static bool TryString(JsonNode node, out string s)
    {
        s = "";
        if (node is JsonValue v && v.TryGetValue<string>(out var text) && text is not null)
        {
            s = text;
            return true;
        }

        return false;
    }

    private static bool TryVectorLike(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (node is not JsonArray a)
        {
            return false;
        }

        // The remaining types, Vector4, Quaternion, Color, Color32 and Rect, have four components.
        // The count must match exactly; a shorter array is not padded.
        var n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (a.Count != n)
        {
            return false;
        }

        Span<float> f = stackalloc float[4];
        for (var i = 0; i < n; i++)
        {
            if (!TryNumber(a[i], out var d))
            {
                // One bad component refuses the whole value, so a vector is never half read.
                return false;
            }

            f[i] = (float)d;
        }

        // The component order must match that in Write, for example x, y, width, height for a
        // Rect.
        value = type == typeof(Vector2) ? new Vector2(f[0], f[1])
            : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
            : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
            : type == typeof(Quaternion) ? new Quaternion(f[0], f[1], f[2], f[3])
            : type == typeof(Color) ? new Color(f[0], f[1], f[2], f[3])
            : type == typeof(Color32) ? new Color32(ToByte(f[0]), ToByte(f[1]), ToByte(f[2]), ToByte(f[3]))
            : new Rect(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>
    /// Rounds, then limits to the byte range: 127.6 gives 128, 300 gives 255 and -4 gives 0.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f), 0, 255);

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Assigns and returns true, so that a conversion can end an &amp;&amp; chain with its
    /// assignment.
    /// </summary>
    private static bool Set<T>(out T target, T value)
    {
        target = value;
        return true;
    }
}
