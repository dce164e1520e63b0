/*
 * Binds the Lua C API for the rest of the engine and adds small helpers for stack shuffling and
 * for moving strings across the boundary. Each import takes the Lua thread first and works on that
 * thread's stack, where positive indexes count from the bottom and negative ones from the top.
 * Callers must keep the stack balanced themselves, since many calls push or pop as a side effect.
 * Pointers to string bytes stay Lua's property, so ToString and ToBytes copy before returning.
 * LuaDebug is the record that lua_getinfo fills in.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tolvo.Engine.Lua;

/// <summary>
/// Direct entry points of the Lua 5.4 library shipped with KeraLua, for the hot paths of the binding layer.
/// Every call keeps the normal GC transition. A suppressed transition on the upvalue read at the top of the
/// unmanaged entry point made the runtime stop the process when a collection on another thread came at that moment
/// ("attempted to call a UnmanagedCallersOnly method from managed code"); the saving is too small to risk it elsewhere.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, that lies below the real stack indexes; upvalue 1 of the running
    /// function follows at -1001001.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int GlobalsSlot = 2;
    public const int MultipleResults = -1;

    /// <summary>
    /// Reported for an index above the top, which tells a left-out argument from an explicit nil.
    /// </summary>
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib)]
    public static extern int lua_gettop(IntPtr l);

    [DllImport(Lib)]
    public static extern void lua_settop(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern int lua_type(IntPtr l, int index);

    /// <summary>
    /// Yields 0 on failure, so only the flag tells a real zero from a non-number. Strings that read
    /// as numbers convert too.
    /// </summary>
    [DllImport(Lib)]
    public static extern double lua_tonumberx(IntPtr l, int index, int* isNumber);

    /// <summary>
    /// A float converts only if its value is integral: 3.0 gives 3, while 3.5 clears the flag and
    /// gives 0.
    /// </summary>
    [DllImport(Lib)]
    public static extern long lua_tointegerx(IntPtr l, int index, int* isNumber);

    [DllImport(Lib)]
    public static extern int lua_isinteger(IntPtr l, int index);

    /// <summary>
    /// Only nil, false and a missing value give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib)]
    public static extern int lua_toboolean(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern void* lua_touserdata(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern nuint lua_rawlen(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern int lua_rawequal(IntPtr l, int index1, int index2);

    /// <summary>Converts numbers in place (may allocate).</summary>
    [DllImport(Lib)]
    public static extern byte* lua_tolstring(IntPtr l, int index, nuint* length);

    [DllImport(Lib)]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Lib)]
    public static extern void lua_pushnumber(IntPtr l, double n);

    [DllImport(Lib)]
    public static extern void lua_pushinteger(IntPtr l, long n);

    [DllImport(Lib)]
    public static extern void lua_pushboolean(IntPtr l, int b);

    [DllImport(Lib)]
    public static extern void lua_pushvalue(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern int lua_rawgeti(IntPtr l, int index, long n);

    /// <summary>
    /// Lua makes its own copy, so the buffer may be released or reused straight after the call.
    /// </summary>
    [DllImport(Lib)]
    public static extern byte* lua_pushlstring(IntPtr l, byte* s, nuint length);

    [DllImport(Lib)]
    public static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged<IntPtr, int> fn, int upvalues);

    [DllImport(Lib)]
    public static extern void lua_rawseti(IntPtr l, int index, long n);

    [DllImport(Lib)]
    public static extern int lua_rawget(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern void lua_rawset(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern void lua_createtable(IntPtr l, int arrayCount, int recordCount);

    [DllImport(Lib)]
    public static extern void* lua_newuserdatauv(IntPtr l, nuint size, int userValues);

    [DllImport(Lib)]
    public static extern int lua_setmetatable(IntPtr l, int index);

    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib)]
    public static extern int lua_getmetatable(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern void lua_rotate(IntPtr l, int index, int n);

    [DllImport(Lib)]
    public static extern int lua_checkstack(IntPtr l, int n);

    [DllImport(Lib)]
    public static extern int lua_absindex(IntPtr l, int index);

    /// <summary>
    /// Pops the key, then pushes the next key and value, or nothing when it returns 0. Don't run
    /// lua_tolstring on a numeric key in between: the in-place conversion confuses the traversal.
    /// </summary>
    [DllImport(Lib)]
    public static extern int lua_next(IntPtr l, int index);

    /// <summary>
    /// Pops the function and its arguments. A nonzero status leaves exactly one error value,
    /// whatever result count was asked for.
    /// </summary>
    [DllImport(Lib)]
    public static extern int lua_pcallk(IntPtr l, int args, int results, int handler, nint context, IntPtr continuation);

    [DllImport(Lib)]
    public static extern int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);

    /// <summary>
    /// Pops the value. A nil gets a negative reference, which LuaReference's "greater than 0" tests
    /// treat as not held.
    /// </summary>
    [DllImport(Lib)]
    public static extern int luaL_ref(IntPtr l, int table);

    [DllImport(Lib)]
    public static extern void luaL_unref(IntPtr l, int table, int reference);

    [DllImport(Lib)]
    public static extern int lua_gc(IntPtr l, int what, int arg);

    /// <summary>
    /// GcCount gives whole kilobytes and GcCountBytes the remainder: 3 and 200 mean 3 * 1024 + 200
    /// = 3272 bytes.
    /// </summary>
    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcCountBytes = 4;

    /// <summary>Lua's count hook event code and mask.</summary>
    public const int HookCount = 3;
    public const int MaskCount = 1 << HookCount;

    /// <summary>Registry slot of the main thread.</summary>
    public const int MainThreadSlot = 1;

    [DllImport(Lib)]
    public static extern double lua_version(IntPtr l);

    /// <summary>
    /// Sets the hook of this one thread; coroutines copy it when created, so existing ones must be
    /// changed separately.
    /// </summary>
    [DllImport(Lib)]
    public static extern void lua_sethook(IntPtr l, IntPtr hook, int mask, int count);

    [DllImport(Lib)]
    public static extern IntPtr lua_getallocf(IntPtr l, IntPtr* userData);

    /// <summary>
    /// The new allocator also receives blocks made by the old one, so it must be able to resize and
    /// free them.
    /// </summary>
    [DllImport(Lib)]
    public static extern void lua_setallocf(IntPtr l, IntPtr allocator, IntPtr userData);

    /// <summary>
    /// A leading '&gt;' in the zero-terminated option string takes the function from the stack top
    /// and pops it.
    /// </summary>
    [DllImport(Lib)]
    public static extern int lua_getinfo(IntPtr l, byte* what, LuaDebug* record);

    [DllImport(Lib)]
    public static extern IntPtr lua_tothread(IntPtr l, int index);

    [DllImport(Lib)]
    public static extern int lua_pushthread(IntPtr l);

    [DllImport(Lib)]
    public static extern byte* lua_setupvalue(IntPtr l, int function, int n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Remove(IntPtr l, int index)
    {
        // Rotating by -1 brings the element to the top, where it is dropped: a, b, c with index 1
        // becomes b, c, a, then b, c.
        lua_rotate(l, index, -1);
        lua_settop(l, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Insert(IntPtr l, int index) => lua_rotate(l, index, 1);

    public static void PushString(IntPtr l, string s)
    {
        var count = System.Text.Encoding.UTF8.GetByteCount(s);
        // The limit counts UTF-8 bytes, not characters: 100 characters of three bytes each take
        // the heap path.
        if (count <= 256)
        {
            // An empty string still gets one byte, so that Lua is handed a real address.
            var buffer = stackalloc byte[count == 0 ? 1 : count];
            System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, count));
            lua_pushlstring(l, buffer, (nuint)count);
            return;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes)
        {
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            // Pinning an empty span yields null, so a local byte stands in as the address; with
            // length 0 it is not read.
            lua_pushlstring(l, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="index"/> (a number is converted), or null when it is neither.</summary>
    public static string? ToString(IntPtr l, int index)
    {
        nuint length;
        var p = lua_tolstring(l, index, &length);
        // Lua's length is used, so embedded zeros survive. Invalid UTF-8 turns into replacement
        // characters; ToBytes keeps the raw bytes.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)length));
    }

    public static byte[]? ToBytes(IntPtr l, int index)
    {
        nuint length;
        var p = lua_tolstring(l, index, &length);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    public static string TypeName(int type) => type switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData or TypeUserData => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeThread => "thread",
        _ => "?",
    };
}

/// <summary>
/// Lua 5.4's <c>lua_Debug</c> record (x64 layout, LUA_IDSIZE 60). Its first field is the event code, which the
/// count hook's overrun scheme relies on; the layout is pinned by a test.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    /// <summary>
    /// Native code writes by offset, so field order and sizes must not change. Four bytes of
    /// padding follow here, putting Name at offset 8.
    /// </summary>
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Upvalues;
    public byte Parameters;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransferred;
    public ushort Transferred;
    /// <summary>
    /// Zero-terminated text held in the record itself, at offset 68; its 60 bytes end at 128, where
    /// CallInfo is already aligned.
    /// </summary>
    public fixed byte ShortSource[60];
    public IntPtr CallInfo;
}
