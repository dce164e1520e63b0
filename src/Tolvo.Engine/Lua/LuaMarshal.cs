/*
 * Picks and runs the conversion between one Lua stack slot and one C# type. ReaderFor and
 * PusherFor map a type to a method by reflection; that method then works on the stack directly,
 * without looking the type up again. Containers and nullables recurse: ReadArray, ReadList,
 * ReadParams and ReadNullable fetch their elements through Reader<T>, which caches what ReaderFor
 * chose. Accepts answers the separate question of whether a value fits a type, by its own rules
 * and without converting. ConvertResult serves the opposite direction of call, turning what a Lua
 * function returned to a delegate into the delegate's return type.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tolvo.Engine.Lua;

/// <summary>
/// Typed conversions between the Lua stack and C# values, used by the compiled call stubs. Readers take
/// (state, stack, index) and throw <see cref="LuaArgumentException"/> for a value they cannot take.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// Methods are looked up with these flags by name alone, so a reader or pusher named in
    /// ReaderFor or PusherFor must have no overloads, or GetMethod throws for an ambiguous match.
    /// </summary>
    private const BindingFlags Statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    // ---- readers ---------------------------------------------------------------------------------------------------

    public static double ReadDouble(LuaState s, IntPtr l, int index)
    {
        // Lua sets the flag to 0 when the value is no number. Without it a refused value could not
        // be told from a real 0. A string that spells a number, such as "1.5", counts as a number
        // here.
        int ok;
        var d = LuaNative.lua_tonumberx(l, index, &ok);
        return ok != 0 ? d : throw Bad(l, index, "number");
    }

    public static float ReadSingle(LuaState s, IntPtr l, int index) => (float)ReadDouble(s, l, index);

    /// <summary>
    /// Takes the integer path first because a long passed through double would lose digits above
    /// 2^53. The shorter integer readers all go through this method.
    /// </summary>
    public static long ReadInt64(LuaState s, IntPtr l, int index)
    {
        int ok;
        var i = LuaNative.lua_tointegerx(l, index, &ok);
        if (ok != 0)
        {
            return i;
        }

        // Reached for a number with a fraction, which Lua will not give as an integer. The cast
        // drops the fraction towards zero: 2.7 gives 2 and -2.7 gives -2.
        var d = LuaNative.lua_tonumberx(l, index, &ok);
        return ok != 0 ? (long)d : throw Bad(l, index, "number");
    }

    /// <summary>
    /// Keeps the low 32 bits and raises no error when the value is out of range. The other narrow
    /// readers wrap the same way, so 300 read as a byte gives 44 and -1 gives 255.
    /// </summary>
    public static int ReadInt32(LuaState s, IntPtr l, int index) => unchecked((int)ReadInt64(s, l, index));

    public static short ReadInt16(LuaState s, IntPtr l, int index) => unchecked((short)ReadInt64(s, l, index));

    public static ushort ReadUInt16(LuaState s, IntPtr l, int index) => unchecked((ushort)ReadInt64(s, l, index));

    public static byte ReadByte(LuaState s, IntPtr l, int index) => unchecked((byte)ReadInt64(s, l, index));

    public static sbyte ReadSByte(LuaState s, IntPtr l, int index) => unchecked((sbyte)ReadInt64(s, l, index));

    public static uint ReadUInt32(LuaState s, IntPtr l, int index) => unchecked((uint)ReadInt64(s, l, index));

    /// <summary>
    /// Reinterprets the 64 bits, so -1 becomes ulong.MaxValue. PushUInt64 does the reverse, which
    /// lets large values survive a round trip through Lua.
    /// </summary>
    public static ulong ReadUInt64(LuaState s, IntPtr l, int index) => unchecked((ulong)ReadInt64(s, l, index));

    public static char ReadChar(LuaState s, IntPtr l, int index) => unchecked((char)ReadInt64(s, l, index));

    /// <summary>
    /// Throws OverflowException, not LuaArgumentException, for NaN or a number beyond decimal's
    /// range. The cast keeps about 15 significant digits.
    /// </summary>
    public static decimal ReadDecimal(LuaState s, IntPtr l, int index) => (decimal)ReadDouble(s, l, index);

    /// <summary>Lua truth: nil and false are false, everything else true.</summary>
    public static bool ReadBoolean(LuaState s, IntPtr l, int index) => LuaNative.lua_toboolean(l, index) != 0;

    /// <summary>
    /// Takes numbers as well as strings. Nil gives null, but an absent argument has another type
    /// code and is refused, unlike in the function, table and object readers.
    /// </summary>
    public static string? ReadString(LuaState s, IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        return type switch
        {
            LuaNative.TypeNil => null,
            LuaNative.TypeString or LuaNative.TypeNumber => LuaNative.ToString(l, index),
            _ => throw Bad(l, index, "string"),
        };
    }

    public static byte[]? ReadBytes(LuaState s, IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type == LuaNative.TypeNil)
        {
            return null;
        }

        if (type == LuaNative.TypeString)
        {
            return LuaNative.ToBytes(l, index);
        }

        // A byte array object passed through Lua comes back as that same array, whereas a Lua
        // string goes through ToBytes.
        return s.TryGetObject(l, index, out var o) && o is byte[] bytes ? bytes : throw Bad(l, index, "string");
    }

    public static LuaFunction? ReadFunction(LuaState s, IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type is LuaNative.TypeNil or LuaNative.TypeNone)
        {
            return null;
        }

        return type == LuaNative.TypeFunction ? (LuaFunction)s.ToObject(l, index)! : throw Bad(l, index, "function");
    }

    public static LuaTable? ReadTable(LuaState s, IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type is LuaNative.TypeNil or LuaNative.TypeNone)
        {
            return null;
        }

        return type == LuaNative.TypeTable ? (LuaTable)s.ToObject(l, index)! : throw Bad(l, index, "table");
    }

    public static object? ReadAny(LuaState s, IntPtr l, int index) => s.ToObject(l, index);

    /// <summary>
    /// Takes either an object of exactly this enum or a number. The number is not checked against
    /// the declared members, so an undefined value passes through.
    /// </summary>
    public static T ReadEnum<T>(LuaState s, IntPtr l, int index)
        where T : struct, Enum
    {
        if (s.TryGetObject(l, index, out var o) && o is T e)
        {
            return e;
        }

        return (T)Enum.ToObject(typeof(T), ReadInt64(s, l, index));
    }

    public static T? ReadDelegate<T>(LuaState s, IntPtr l, int index)
        where T : Delegate
    {
        var type = LuaNative.lua_type(l, index);
        if (type is LuaNative.TypeNil or LuaNative.TypeNone)
        {
            return null;
        }

        if (type == LuaNative.TypeFunction)
        {
            // Each read of a Lua function makes a new delegate, even for the same function. Create
            // also records the pair, so that the delegate can be traced back to its function.
            return (T)LuaDelegates.Create(typeof(T), (LuaFunction)s.ToObject(l, index)!);
        }

        return s.TryGetObject(l, index, out var o) && o is T d ? d : throw Bad(l, index, "function");
    }

    public static T? ReadObject<T>(LuaState s, IntPtr l, int index)
        where T : class
    {
        var type = LuaNative.lua_type(l, index);
        if (type is LuaNative.TypeNil or LuaNative.TypeNone)
        {
            return null;
        }

        if (s.TryGetObject(l, index, out var o) && o is T t)
        {
            return t;
        }

        // A value that is itself convertible (string, number, table) for a parameter typed by an interface or base.
        var value = s.ToObject(l, index);
        return value as T ?? throw Bad(l, index, LuaTypeName(typeof(T)));
    }

    /// <summary>
    /// Nil is refused, since a struct has no null. The result is an unboxed copy, so changing it
    /// leaves the object held by Lua as it was.
    /// </summary>
    public static T ReadStruct<T>(LuaState s, IntPtr l, int index)
        where T : struct
    {
        return s.TryGetObject(l, index, out var o) && o is T t ? t : throw Bad(l, index, LuaTypeName(typeof(T)));
    }

    public static T? ReadNullable<T>(LuaState s, IntPtr l, int index)
        where T : struct
    {
        var type = LuaNative.lua_type(l, index);
        // Nil must be caught before the inner reader runs, because the readers of value types
        // other than bool refuse it.
        return type is LuaNative.TypeNil or LuaNative.TypeNone ? null : Reader<T>.Read(s, l, index);
    }

    /// <summary>
    /// A table is copied into a new array, so later writes to the array do not reach the script's
    /// table. An array object that Lua merely holds is returned itself.
    /// </summary>
    public static T[]? ReadArray<T>(LuaState s, IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type is LuaNative.TypeNil or LuaNative.TypeNone)
        {
            return null;
        }

        if (type != LuaNative.TypeTable)
        {
            return s.TryGetObject(l, index, out var o) && o is T[] a ? a : throw Bad(l, index, "table");
        }

        // This is the raw length, which ignores a __len metamethod. For a table with holes Lua may
        // report any border, so the count is only dependable for a gapless sequence.
        var count = checked((int)LuaNative.lua_rawlen(l, index));
        var result = new T[count];
        ReadElements<T>(s, l, index, count, (i, v) => result[i] = v);
        return result;
    }

    public static List<T>? ReadList<T>(LuaState s, IntPtr l, int index)
    {
        var type = LuaNative.lua_type(l, index);
        if (type is LuaNative.TypeNil or LuaNative.TypeNone)
        {
            return null;
        }

        if (type != LuaNative.TypeTable)
        {
            return s.TryGetObject(l, index, out var o) && o is List<T> a ? a : throw Bad(l, index, "table");
        }

        var count = checked((int)LuaNative.lua_rawlen(l, index));
        var result = new List<T>(count);
        ReadElements<T>(s, l, index, count, (_, v) => result.Add(v));
        return result;
    }

    /// <summary>The arguments from <paramref name="index"/> to <paramref name="top"/> as a params array.</summary>
    public static T[] ReadParams<T>(LuaState s, IntPtr l, int index, int top)
    {
        // A lone table or T[] stands for the whole list instead of its first element: f({1, 2})
        // and f(1, 2) both give two elements. Nil does not enter this branch, so ReadArray cannot
        // return null here.
        if (top == index && (LuaNative.lua_type(l, index) == LuaNative.TypeTable || s.TryGetObject(l, index, out var a) && a is T[]))
        {
            return ReadArray<T>(s, l, index)!;
        }

        // When no arguments were passed, top is index - 1 and the array is empty. With index 2 and
        // top 4 the count is 3, read from slots 2, 3 and 4.
        var count = Math.Max(0, top - index + 1);
        var result = new T[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = Reader<T>.Read(s, l, index + i);
        }

        return result;
    }

    private static void ReadElements<T>(LuaState s, IntPtr l, int index, int count, Action<int, T> add)
    {
        // Each element is pushed on top of the stack, which would shift what a negative index
        // refers to, so the index is made absolute first.
        index = LuaNative.lua_absindex(l, index);
        LuaNative.lua_checkstack(l, 2);
        for (var i = 0; i < count; i++)
        {
            // Lua sequences start at 1, hence i + 1. The raw read skips __index, in keeping with
            // the raw length used for the count.
            LuaNative.lua_rawgeti(l, index, i + 1);
            try
            {
                add(i, Reader<T>.Read(s, l, -1));
            }
            catch (LuaArgumentException e)
            {
                // The inner error carries the slot of the pushed element, which means nothing to
                // the script, so it is replaced by the table's own index. A boolean as third
                // element of an int array reports "table of number (element 3)" as expected.
                // Nested tables are rewrapped at each level.
                throw new LuaArgumentException(index, $"table of {e.Expected} (element {i + 1})", e.Actual);
            }
            finally
            {
                // Pops even when the reader throws, so the stack is level before the next element
                // or before the error leaves.
                LuaNative.Pop(l, 1);
            }
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so that callers can write it in a throw
    /// expression.
    /// </summary>
    private static LuaArgumentException Bad(IntPtr l, int index, string expected) =>
        new(index, expected, LuaNative.TypeName(LuaNative.lua_type(l, index)));

    internal static string LuaTypeName(Type t) => t.Name;

    /// <summary>The reader method for parameters of type <paramref name="t"/>.</summary>
    public static MethodInfo ReaderFor(Type t)
    {
        if (t.IsByRef)
        {
            t = t.GetElementType()!;
        }

        // The enum arm has to come first: GetTypeCode reports an enum's underlying type, so an int
        // enum would otherwise get ReadInt32 and an enum object would be refused.
        string? name = Type.GetTypeCode(t) switch
        {
            _ when t.IsEnum => null,
            TypeCode.Double => nameof(ReadDouble),
            TypeCode.Single => nameof(ReadSingle),
            TypeCode.Int32 => nameof(ReadInt32),
            TypeCode.Int64 => nameof(ReadInt64),
            TypeCode.Int16 => nameof(ReadInt16),
            TypeCode.UInt16 => nameof(ReadUInt16),
            TypeCode.Byte => nameof(ReadByte),
            TypeCode.SByte => nameof(ReadSByte),
            TypeCode.UInt32 => nameof(ReadUInt32),
            TypeCode.UInt64 => nameof(ReadUInt64),
            TypeCode.Char => nameof(ReadChar),
            TypeCode.Decimal => nameof(ReadDecimal),
            TypeCode.Boolean => nameof(ReadBoolean),
            TypeCode.String => nameof(ReadString),
            _ => null,
        };
        if (name is not null)
        {
            return typeof(LuaMarshal).GetMethod(name, Statics)!;
        }

        // Has to precede the general array case, where ReadArray<byte> would refuse a Lua string.
        if (t == typeof(byte[]))
        {
            return typeof(LuaMarshal).GetMethod(nameof(ReadBytes), Statics)!;
        }

        if (t == typeof(LuaFunction))
        {
            return typeof(LuaMarshal).GetMethod(nameof(ReadFunction), Statics)!;
        }

        if (t == typeof(LuaTable))
        {
            return typeof(LuaMarshal).GetMethod(nameof(ReadTable), Statics)!;
        }

        if (t == typeof(object))
        {
            return typeof(LuaMarshal).GetMethod(nameof(ReadAny), Statics)!;
        }

        string generic;
        Type argument = t;
        if (t.IsEnum)
        {
            generic = nameof(ReadEnum);
        }
        else if (typeof(Delegate).IsAssignableFrom(t))
        {
            generic = nameof(ReadDelegate);
        }
        else if (t.IsArray && t.GetArrayRank() == 1)
        {
            // Only one-dimensional arrays are built from tables. Arrays of higher rank fall
            // through to ReadObject.
            generic = nameof(ReadArray);
            argument = t.GetElementType()!;
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            generic = nameof(ReadList);
            argument = t.GetGenericArguments()[0];
        }
        else if (Nullable.GetUnderlyingType(t) is { } underlying)
        {
            // Tested before the value type case because Nullable<T> is itself a value type, but
            // does not satisfy the struct constraint of ReadStruct.
            generic = nameof(ReadNullable);
            argument = underlying;
        }
        else
        {
            generic = t.IsValueType ? nameof(ReadStruct) : nameof(ReadObject);
        }

        return typeof(LuaMarshal).GetMethod(generic, Statics)!.MakeGenericMethod(argument);
    }

    /// <summary>Cached typed reader of <typeparamref name="T"/> (table elements, delegate results).</summary>
    internal static class Reader<T>
    {
        /// <summary>
        /// Built once per T on first use; afterwards a read costs a delegate call and no
        /// reflection.
        /// </summary>
        public static readonly Func<LuaState, IntPtr, int, T> Read =
            ReaderFor(typeof(T)).CreateDelegate<Func<LuaState, IntPtr, int, T>>();
    }

    /// <summary>Whether the value at <paramref name="index"/> fits a parameter of type <paramref name="t"/> (overloads).</summary>
    public static bool Accepts(LuaState s, IntPtr l, int index, Type t)
    {
        if (t.IsByRef)
        {
            t = t.GetElementType()!;
        }

        var type = LuaNative.lua_type(l, index);
        if (t == typeof(object))
        {
            return true;
        }

        if (IsNumber(t) || t.IsEnum)
        {
            // Any number fits any numeric type, without regard to range or fraction: 2.5 fits int
            // and is later cut to 2.
            return type == LuaNative.TypeNumber || (t.IsEnum && s.TryGetObject(l, index, out var e) && e?.GetType() == t);
        }

        if (t == typeof(bool))
        {
            return type == LuaNative.TypeBoolean;
        }

        if (t == typeof(string) || t == typeof(byte[]))
        {
            return type is LuaNative.TypeString or LuaNative.TypeNil;
        }

        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction))
        {
            return type is LuaNative.TypeFunction or LuaNative.TypeNil || (s.TryGetObject(l, index, out var d) && t.IsInstanceOfType(d));
        }

        if (t == typeof(LuaTable))
        {
            return type is LuaNative.TypeTable or LuaNative.TypeNil;
        }

        if ((t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) && type == LuaNative.TypeTable)
        {
            // The elements are not looked at, so a table with wrong elements is accepted here and
            // fails only when it is read.
            return true;
        }

        // Comes before the nil test below, which would refuse nil for a nullable because it is a
        // value type.
        if (Nullable.GetUnderlyingType(t) is { } underlying)
        {
            return type == LuaNative.TypeNil || Accepts(s, l, index, underlying);
        }

        if (type == LuaNative.TypeNil)
        {
            return !t.IsValueType;
        }

        return s.TryGetObject(l, index, out var o) && t.IsInstanceOfType(o);
    }

    /// <summary>
    /// The enum exclusion applies to the whole list and not just to Char, since the pattern binds
    /// tighter than the &amp;&amp; operator.
    /// </summary>
    internal static bool IsNumber(Type t) => Type.GetTypeCode(t) is TypeCode.Double or TypeCode.Single or TypeCode.Int32
        or TypeCode.Int64 or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt32
        or TypeCode.UInt64 or TypeCode.Decimal or TypeCode.Char && !t.IsEnum;

    // ---- pushers ---------------------------------------------------------------------------------------------------

    public static void PushDouble(LuaState s, IntPtr l, double v) => LuaNative.lua_pushnumber(l, v);

    /// <summary>
    /// Widening to double is exact, so the script sees float rounding: 0.1f shows up as about
    /// 0.10000000149.
    /// </summary>
    public static void PushSingle(LuaState s, IntPtr l, float v) => LuaNative.lua_pushnumber(l, v);

    public static void PushInt32(LuaState s, IntPtr l, int v) => LuaNative.lua_pushinteger(l, v);

    public static void PushInt64(LuaState s, IntPtr l, long v) => LuaNative.lua_pushinteger(l, v);

    /// <summary>
    /// Values above long.MaxValue appear negative in Lua; ulong.MaxValue becomes -1.
    /// </summary>
    public static void PushUInt64(LuaState s, IntPtr l, ulong v) => LuaNative.lua_pushinteger(l, unchecked((long)v));

    public static void PushBoolean(LuaState s, IntPtr l, bool v) => LuaNative.lua_pushboolean(l, v ? 1 : 0);

    public static void PushString(LuaState s, IntPtr l, string? v)
    {
        if (v is null)
        {
            LuaNative.lua_pushnil(l);
        }
        else
        {
            LuaNative.PushString(l, v);
        }
    }

    public static void PushAny(LuaState s, IntPtr l, object? v) => s.PushValue(l, v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(LuaState s, IntPtr l, T v) => s.PushValue(l, v);

    /// <summary>The pusher method for results of type <paramref name="t"/>.</summary>
    public static MethodInfo PusherFor(Type t)
    {
        if (t.IsByRef)
        {
            t = t.GetElementType()!;
        }

        // Types without an arm here, such as byte, short, char, decimal and enums, go to the
        // generic PushValue as value types. Reference types other than string go to PushAny.
        string? name = Type.GetTypeCode(t) switch
        {
            _ when t.IsEnum => null,
            TypeCode.Double => nameof(PushDouble),
            TypeCode.Single => nameof(PushSingle),
            TypeCode.Int32 => nameof(PushInt32),
            TypeCode.Int64 => nameof(PushInt64),
            TypeCode.UInt64 => nameof(PushUInt64),
            TypeCode.Boolean => nameof(PushBoolean),
            TypeCode.String => nameof(PushString),
            _ => null,
        };
        return name is not null
            ? typeof(LuaMarshal).GetMethod(name, Statics)!
            : t.IsValueType
                ? typeof(LuaMarshal).GetMethod(nameof(PushValue), Statics)!.MakeGenericMethod(t)
                : typeof(LuaMarshal).GetMethod(nameof(PushAny), Statics)!;
    }

    /// <summary>Converts a result value from Lua (long, double, string, reference, object) to <typeparamref name="T"/>.</summary>
    public static T? ConvertResult<T>(object? value)
    {
        if (value is T t)
        {
            return t;
        }

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is long or double && (IsNumber(target) || target.IsEnum))
        {
            if (target.IsEnum)
            {
                // Convert.ToInt64 rounds to the nearest integer, so 2.7 selects 3, and it throws
                // when a double does not fit. Plain integers go through NumberAs, which truncates
                // to 2.
                return (T)Enum.ToObject(target, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            }

            return (T)NumberAs(value, target);
        }

        if (typeof(T) == typeof(bool))
        {
            // Follows Lua truth: only null gives false at this point, while 0 and an empty string
            // give true. Real booleans were returned at the top.
            return (T)(object)(value is not null and not false);
        }

        return default;
    }

    /// <summary>
    /// Expects a boxed long or double. The result must be boxed as exactly the target type, because
    /// the caller unboxes it and a boxed long cannot be unboxed as an int.
    /// </summary>
    private static object NumberAs(object value, Type target)
    {
        var code = Type.GetTypeCode(target);
        if (code is TypeCode.Double or TypeCode.Single or TypeCode.Decimal)
        {
            var d = value is long i ? i : (double)value;
            return code switch { TypeCode.Double => d, TypeCode.Single => (float)d, _ => (decimal)d };
        }

        // A boxed double has to be unboxed as double before it can be cast to long. Narrowing
        // below then wraps as in the readers.
        var n = value is long j ? j : (long)(double)value;
        return code switch
        {
            TypeCode.Int32 => unchecked((int)n),
            TypeCode.Int16 => unchecked((short)n),
            TypeCode.UInt16 => unchecked((ushort)n),
            TypeCode.Byte => unchecked((byte)n),
            TypeCode.SByte => unchecked((sbyte)n),
            TypeCode.UInt32 => unchecked((uint)n),
            TypeCode.UInt64 => unchecked((ulong)n),
            TypeCode.Char => unchecked((char)n),
            _ => n,
        };
    }
}
