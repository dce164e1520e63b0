using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tolvo.Engine.Lua;

/// <summary>
/// Time and memory budgets of the host's calls into Lua.
/// <para>
/// Time: a count hook on the main thread (inherited by every coroutine) looks at the clock every
/// <see cref="HookInterval"/> instructions. Past the deadline it swaps itself, on the running thread and on the main
/// thread, for <c>luaL_error</c> called every instruction, so the error is raised by native code and unwinds native
/// frames only; the swap holds until the outermost host call has returned, so a script's <c>pcall</c> cannot swallow
/// it. <c>luaL_error</c> takes the hook's <c>lua_Debug*</c> as its format: the record starts with the event code
/// (3), so the text is "\x03" and holds no '%'.
/// </para>
/// <para>
/// Memory: the state's allocator is wrapped by one that counts the bytes in use and refuses growth past the budget,
/// which scripts see as "not enough memory". It refuses only while a host-made Lua call runs with no C# function on
/// top, where the error unwinds to that call's <c>lua_pcallk</c> through native frames; host pushes, result
/// conversions and C# functions called from Lua go on past the budget, and such a function that comes back over it
/// returns the "not enough memory" error instead of its results.
/// </para>
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>Instructions between two looks at the clock.</summary>
    internal const int HookInterval = 1_000_000;

    /// <summary>Guard table slots: [1] the overrun flag, then coroutines whose hook was swapped.</summary>
    private const int GuardSlots = 1 + 16;

    /// <summary>Whether <c>new LuaState()</c> installs the budgets (benchmarks measure both ways).</summary>
    internal static bool BudgetsByDefault = true;

    internal static readonly IntPtr RaiseError = NativeLibrary.GetExport(
        NativeLibrary.Load("lua54", typeof(LuaState).Assembly, null), "luaL_error");

    private static readonly IntPtr CountHookEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&CountHook;

    /// <summary>The state whose outermost host call is running on this thread.</summary>
    [ThreadStatic]
    private static LuaState? _timedCall;

    private bool _hooked;
    private Allocation* _allocation;
    /// <summary>Milliseconds of <see cref="Environment.TickCount64"/>: cheap to read, fine enough for budgets.</summary>
    private long _timeBudgetMilliseconds = 5000;
    private long _deadline;
    private int _callDepth;
    private bool _overrun;
    private int _anchored;
    private int _guardRef;

    [StructLayout(LayoutKind.Sequential)]
    private struct Allocation
    {
        public delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr> Original;
        public IntPtr OriginalData;
        public long Used;
        public long Budget;

        /// <summary>1 while growth past the budget is refused.</summary>
        public int Refusing;
    }

    /// <summary>
    /// Wall time one call of the host into Lua may run (default 5 s), calls that scripts make back into the host
    /// included; <see cref="Timeout.InfiniteTimeSpan"/> for none. Has no effect on a state made without budgets.
    /// </summary>
    public TimeSpan TimeBudget
    {
        get => _timeBudgetMilliseconds == long.MaxValue ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(_timeBudgetMilliseconds);
        set
        {
            if (value != Timeout.InfiniteTimeSpan && value < TimeSpan.FromMilliseconds(1))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time budget must be at least a millisecond");
            }

            _timeBudgetMilliseconds = value == Timeout.InfiniteTimeSpan ? long.MaxValue : (long)value.TotalMilliseconds;
        }
    }

    /// <summary>
    /// Bytes the state may hold while scripts run (default 1 GiB). Has no effect on a state made without budgets.
    /// </summary>
    public long MemoryBudget
    {
        get => _allocation == null ? long.MaxValue : _allocation->Budget;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            CheckThread();
            if (_allocation != null)
            {
                _allocation->Budget = value;
            }
        }
    }

    /// <summary>Bytes the state holds, as counted by the budget's allocator (0 without it).</summary>
    internal long MemoryCounted => _allocation == null ? 0 : _allocation->Used;

    /// <summary>Bytes the state holds, as Lua counts them.</summary>
    internal long MemoryByLua => LuaNative.lua_gc(L, LuaNative.GcCount, 0) * 1024L + LuaNative.lua_gc(L, LuaNative.GcCountBytes, 0);

    private void InstallBudgets()
    {
        IntPtr data;
        var original = LuaNative.lua_getallocf(L, &data);
        var a = (Allocation*)NativeMemory.AllocZeroed((nuint)sizeof(Allocation));
        a->Original = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)original;
        a->OriginalData = data;
        a->Used = MemoryByLua;
        a->Budget = 1L << 30;
        _allocation = a;
        LuaNative.lua_setallocf(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)a);

        // Before any script runs, so that every coroutine inherits it.
        LuaNative.lua_sethook(L, CountHookEntry, LuaNative.MaskCount, HookInterval);
        _hooked = true;
    }

    private void CreateGuard()
    {
        LuaNative.lua_createtable(L, GuardSlots, 0);
        LuaNative.lua_pushboolean(L, 0);
        LuaNative.lua_rawseti(L, -2, 1);
        LuaNative.lua_pushvalue(L, -1);
        _guardRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr data, IntPtr block, nuint oldSize, nuint newSize)
    {
        var a = (Allocation*)data;
        var growth = (long)newSize - (block == IntPtr.Zero ? 0 : (long)oldSize); // oldSize is a type tag for a new block
        if (growth > 0 && a->Refusing != 0 && a->Used + growth > a->Budget)
        {
            return IntPtr.Zero;
        }

        var result = a->Original(a->OriginalData, block, oldSize, newSize);
        if (result != IntPtr.Zero || newSize == 0)
        {
            a->Used += growth;
        }

        return result;
    }

    /// <summary>Sets whether growth past the budget is refused and returns the previous setting.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int SetRefusing(int refusing)
    {
        var a = _allocation;
        if (a == null)
        {
            return 0;
        }

        var previous = a->Refusing;
        a->Refusing = refusing;
        return previous;
    }

    /// <summary>Entry of a C# function called from Lua: closing waits, and its allocations are never refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int EnterCallable()
    {
        _callDepth++;
        return SetRefusing(0);
    }

    /// <summary>
    /// Exit of a C# function called from Lua with <paramref name="results"/> on the stack. Over the memory budget on
    /// its way back to a script, the garbage is collected (as Lua does before it fails an allocation), and when that
    /// is not enough its results become the "not enough memory" error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int ExitCallable(IntPtr l, int refusing, int results)
    {
        if (refusing != 0 && _allocation->Used > _allocation->Budget)
        {
            LuaNative.lua_gc(l, LuaNative.GcCollect, 0);
            if (_allocation->Used > _allocation->Budget)
            {
                PushErrorMarker(l);
                LuaNative.PushString(l, "not enough memory");
                results = 2;
            }
        }

        SetRefusing(refusing);
        _callDepth--;
        return results;
    }

    /// <summary>A protected call made from a C# function called from Lua (the scripts' reader functions).</summary>
    internal int ProtectedCall(IntPtr l, int args, int results)
    {
        var refusing = SetRefusing(1);
        var status = LuaNative.lua_pcallk(l, args, results, 0, 0, IntPtr.Zero);
        SetRefusing(refusing);
        return status;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountHook(IntPtr l, IntPtr record)
    {
        var state = _timedCall;
        if (state is not null && Environment.TickCount64 > state._deadline)
        {
            state.Overrun(l);
        }
    }

    /// <summary>Called by the hook past the deadline: from the next instruction on, the thread raises errors.</summary>
    private void Overrun(IntPtr l)
    {
        // A hook of another state's setup code running under this state's call is not this state's overrun.
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, LuaNative.MainThreadSlot);
        var main = LuaNative.lua_tothread(l, -1);
        LuaNative.Pop(l, 1);
        if (main != L)
        {
            return;
        }

        _overrun = true;
        LuaNative.lua_sethook(l, RaiseError, LuaNative.MaskCount, 1);

        // Nothing here allocates (the guard table's slots exist already); were it to, no refusal may jump over
        // this managed frame.
        var refusing = SetRefusing(0);
        LuaNative.lua_rawgeti(l, LuaNative.RegistryIndex, _guardRef);
        LuaNative.lua_pushboolean(l, 1);
        LuaNative.lua_rawseti(l, -2, 1);
        if (l != L)
        {
            LuaNative.lua_sethook(L, RaiseError, LuaNative.MaskCount, 1);

            // Kept alive until the call returns, when its hook is put back: it may have yielded before raising.
            if (_anchored < GuardSlots - 1)
            {
                LuaNative.lua_pushthread(l);
                LuaNative.lua_rawseti(l, -2, 2 + _anchored++);
            }
        }

        LuaNative.Pop(l, 1);
        SetRefusing(refusing);
    }

    /// <summary>Starts the clock of an outermost host call; returns the state timed before it on this thread.</summary>
    private LuaState? BeginTimedCall()
    {
        var outer = _timedCall;
        _timedCall = this;
        var now = Environment.TickCount64;
        _deadline = _timeBudgetMilliseconds > long.MaxValue - now ? long.MaxValue : now + _timeBudgetMilliseconds;
        return outer;
    }

    /// <summary>Ends an outermost host call: the managed hook comes back wherever an overrun replaced it.</summary>
    private void EndTimedCall(LuaState? outer)
    {
        _timedCall = outer;
        if (!_overrun)
        {
            return;
        }

        LuaNative.lua_sethook(L, CountHookEntry, LuaNative.MaskCount, HookInterval);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _guardRef);
        for (var i = 0; i < _anchored; i++)
        {
            LuaNative.lua_rawgeti(L, -1, 2 + i);
            var thread = LuaNative.lua_tothread(L, -1);
            if (thread != IntPtr.Zero)
            {
                LuaNative.lua_sethook(thread, CountHookEntry, LuaNative.MaskCount, HookInterval);
            }

            LuaNative.lua_pushboolean(L, 0);
            LuaNative.lua_rawseti(L, -3, 2 + i);
            LuaNative.Pop(L, 1);
        }

        LuaNative.lua_pushboolean(L, 0);
        LuaNative.lua_rawseti(L, -2, 1);
        LuaNative.Pop(L, 1);
        _anchored = 0;
        _overrun = false;
    }

    /// <summary>The error of a host call stopped by the time budget; the outermost call logs it.</summary>
    private LuaScriptException TooLong(string errorText, object what, bool outermost)
    {
        var description = what as string ?? Describe((LuaFunction)what);
        var seconds = TimeBudget.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        if (outermost)
        {
            Log.Error($"script ran too long: {description} was stopped after its budget of {seconds} s");
        }

        return new LuaScriptException("script ran too long: " + description, LuaScriptException.FromErrorText(errorText).Traceback);
    }

    /// <summary>Where a function was defined: "source:line".</summary>
    internal string Describe(LuaFunction function)
    {
        if (!function.IsAlive)
        {
            return "a released function";
        }

        function.Push(this, L);
        LuaDebug record;
        var what = ">S\0"u8;
        fixed (byte* w = what)
        {
            LuaNative.lua_getinfo(L, w, &record);
        }

        return Marshal.PtrToStringUTF8((IntPtr)record.ShortSource) + ":" + record.LineDefined.ToString(CultureInfo.InvariantCulture);
    }
}
