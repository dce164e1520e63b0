using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Tolvo.Engine.Lua;

/// <summary>
/// One Lua 5.4 state (created through NLua) with the engine's binding layer: sandboxed standard libraries, a module
/// searcher over a C# loader, explicitly registered types, and conversions between Lua values and C# values.
/// Every operation runs on the thread that created the state (the main thread); other threads get an error.
/// Scripts that are handed the state see an opaque value.
/// </summary>
[LuaHidden]
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly object SlotsGate = new();
    private static LuaState?[] _slots = new LuaState?[4];

    private readonly NLua.Lua _lua;
    private readonly int _slot;
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _abandoned = new();
    private readonly int _handlerRef;
    private long _releasedByHousekeeping;
    private volatile bool _closed;
    private bool _freed;
    private int _closedCallLogged;

    /// <summary>A state with the time and memory budgets (<see cref="TimeBudget"/>, <see cref="MemoryBudget"/>).</summary>
    public LuaState()
        : this(BudgetsByDefault)
    {
    }

    /// <param name="budgets">False leaves out the count hook and the counting allocator altogether.</param>
    public LuaState(bool budgets)
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        _lua = new NLua.Lua(openLibs: true);
        L = _lua.State.Handle;
        if (budgets)
        {
            InstallBudgets();
        }

        lock (SlotsGate)
        {
            var free = Array.IndexOf(_slots, null);
            if (free < 0)
            {
                free = _slots.Length;
                Array.Resize(ref _slots, _slots.Length * 2);
            }

            _slots[free] = this;
            _slot = free;
        }

        InitObjects();
        _handlerRef = RefChunk(
            "local traceback, tostring, type = debug.traceback, tostring, type\n" +
            "return function(m) if type(m) ~= 'string' then m = tostring(m) end return traceback(m, 2) end");
        InitBindingHelpers();
        ApplySandbox();
    }

    /// <summary>The native state (the main Lua thread).</summary>
    internal IntPtr L { get; }

    public bool IsClosed => _closed;

    /// <summary>Serves <c>require</c> through <c>package.searchers[2]</c>.</summary>
    public LuaScriptLoader? Loader { get; set; }

    /// <summary>References released by housekeeping steps so far (given up off the main thread or by finalizers).</summary>
    public long ReleasedByHousekeeping => Interlocked.Read(ref _releasedByHousekeeping);

    /// <summary>References given up and waiting for the next housekeeping step.</summary>
    public int PendingReleases => _abandoned.Count;

    /// <summary>
    /// True on the calling thread while a C# member called from a script is running, so that helpers shared by
    /// scripts and C# callers can hold script input to stricter rules.
    /// </summary>
    public static bool IsInScriptCall => LuaCallable.InScriptCall;

    internal static LuaState? FromSlot(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    // ---- chunks and calls ----------------------------------------------------------------------------------------

    /// <summary>Runs a text chunk and returns its results.</summary>
    public object?[] Run(string chunk, string chunkName = "chunk") => Run(Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] Run(byte[] chunk, string chunkName = "chunk")
    {
        EnsureUsable();
        var top = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _handlerRef);
        LoadOrThrow(chunk, chunkName, top);
        return PCallAndCollect(top, 0, chunkName);
    }

    /// <summary>Compiles a text chunk into a function without running it.</summary>
    public LuaFunction Compile(string chunk, string chunkName = "chunk")
    {
        EnsureUsable();
        var top = LuaNative.lua_gettop(L);
        LoadOrThrow(Encoding.UTF8.GetBytes(chunk), chunkName, top);
        return new LuaFunction(this, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
    }

    /// <summary>
    /// The function at a dotted path of the global table, read with raw gets; null when a step is not a table or
    /// the last value is not a function. Never raises a Lua error.
    /// </summary>
    public LuaFunction? GetFunction(string path)
    {
        EnsureUsable();
        var top = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, LuaNative.GlobalsSlot);
        foreach (var part in path.Split('.'))
        {
            if (LuaNative.lua_type(L, -1) != LuaNative.TypeTable)
            {
                LuaNative.lua_settop(L, top);
                return null;
            }

            LuaNative.PushString(L, part);
            LuaNative.lua_rawget(L, -2);
            LuaNative.Remove(L, -2);
        }

        if (LuaNative.lua_type(L, -1) != LuaNative.TypeFunction)
        {
            LuaNative.lua_settop(L, top);
            return null;
        }

        return new LuaFunction(this, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
    }

    /// <summary>Calls a function; nothing happens (and no results come) once its state has gone.</summary>
    public object?[] Call(LuaFunction function, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (_closed)
        {
            FinishClose();
            if (Interlocked.Exchange(ref _closedCallLogged, 1) == 0)
            {
                Log.Warning("A Lua function was called after its Lua state was shut down; such calls do nothing");
            }

            return [];
        }

        if (!function.IsAlive)
        {
            return [];
        }

        CheckThread();
        args ??= [null];
        var top = LuaNative.lua_gettop(L);
        LuaNative.lua_checkstack(L, args.Length + 4);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _handlerRef);
        function.Push(this, L);
        foreach (var arg in args)
        {
            PushValue(L, arg);
        }

        return PCallAndCollect(top, args.Length, function);
    }

    /// <summary>A new reference to the global table.</summary>
    public LuaTable GlobalTable()
    {
        EnsureUsable();
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, LuaNative.GlobalsSlot);
        return new LuaTable(this, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
    }

    /// <summary>A global value (raw read of the global table).</summary>
    public object? GetGlobal(string name)
    {
        EnsureUsable();
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, LuaNative.GlobalsSlot);
        LuaNative.PushString(L, name);
        LuaNative.lua_rawget(L, -2);
        var value = ToObject(L, -1);
        LuaNative.Pop(L, 2);
        return value;
    }

    public void SetGlobal(string name, object? value)
    {
        EnsureUsable();
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, LuaNative.GlobalsSlot);
        LuaNative.PushString(L, name);
        PushValue(L, value);
        LuaNative.lua_rawset(L, -3);
        LuaNative.Pop(L, 1);
    }

    // ---- tables --------------------------------------------------------------------------------------------------

    public int Length(LuaTable table)
    {
        if (!BeginTableRead(table))
        {
            return 0;
        }

        var n = (int)Math.Min(int.MaxValue, (ulong)LuaNative.lua_rawlen(L, -1));
        LuaNative.Pop(L, 1);
        return n;
    }

    public object? GetField(LuaTable table, long index)
    {
        if (!BeginTableRead(table))
        {
            return null;
        }

        LuaNative.lua_rawgeti(L, -1, index);
        var value = ToObject(L, -1);
        LuaNative.Pop(L, 2);
        return value;
    }

    public object? GetField(LuaTable table, string key)
    {
        if (!BeginTableRead(table))
        {
            return null;
        }

        LuaNative.PushString(L, key);
        LuaNative.lua_rawget(L, -2);
        var value = ToObject(L, -1);
        LuaNative.Pop(L, 2);
        return value;
    }

    public void SetField(LuaTable table, long index, object? value)
    {
        if (!BeginTableRead(table))
        {
            return;
        }

        PushValue(L, value);
        LuaNative.lua_rawseti(L, -2, index);
        LuaNative.Pop(L, 1);
    }

    public void SetField(LuaTable table, string key, object? value)
    {
        if (!BeginTableRead(table))
        {
            return;
        }

        LuaNative.PushString(L, key);
        PushValue(L, value);
        LuaNative.lua_rawset(L, -3);
        LuaNative.Pop(L, 1);
    }

    private bool BeginTableRead(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (_closed || !table.IsAlive || !ReferenceEquals(table.State, this))
        {
            return false;
        }

        CheckThread();
        table.Push(this, L);
        return true;
    }

    // ---- references, housekeeping, lifetime ----------------------------------------------------------------------

    /// <summary>Releases a reference now (main thread) or at the next housekeeping step (any other thread).</summary>
    public void Release(LuaReference reference) => reference?.Dispose();

    internal void Release(int reference)
    {
        if (_closed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == _ownerThread)
        {
            LuaNative.luaL_unref(L, LuaNative.RegistryIndex, reference);
        }
        else
        {
            _abandoned.Enqueue(reference);
        }
    }

    /// <summary>Called by finalizers: queue only, the registry is touched on the main thread.</summary>
    internal void Abandon(int reference)
    {
        if (!_closed)
        {
            _abandoned.Enqueue(reference);
        }
    }

    /// <summary>Releases the references given up by C# since the last step; returns how many.</summary>
    public int Housekeeping()
    {
        if (_closed)
        {
            FinishClose();
            return 0;
        }

        CheckThread();
        var released = 0;
        while (_abandoned.TryDequeue(out var reference))
        {
            LuaNative.luaL_unref(L, LuaNative.RegistryIndex, reference);
            released++;
        }

        Interlocked.Add(ref _releasedByHousekeeping, released);
        return released;
    }

    /// <summary>Runs a full garbage collection of the state.</summary>
    public void FullCollect()
    {
        EnsureUsable();
        LuaNative.lua_gc(L, LuaNative.GcCollect, 0);
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKilobytes
    {
        get
        {
            EnsureUsable();
            return LuaNative.lua_gc(L, LuaNative.GcCount, 0);
        }
    }

    /// <summary>
    /// Closes the state. Functions, tables and delegates made from it do nothing afterwards. Called while a call on
    /// the state is running (a script calling C# that shuts the state down), it takes effect at once for every
    /// caller, and the native state is freed when the outermost call has returned.
    /// </summary>
    public void Shutdown()
    {
        if (_freed)
        {
            return;
        }

        CheckThread();
        _closed = true;
        FinishClose();
    }

    /// <summary>Frees a closed state once no call on it is on the stack.</summary>
    private void FinishClose()
    {
        if (!_closed || _freed || _callDepth != 0 || Environment.CurrentManagedThreadId != _ownerThread)
        {
            return;
        }

        _freed = true;
        _lua.Dispose();
        lock (SlotsGate)
        {
            _slots[_slot] = null;
        }

        ClearObjects();
        _abandoned.Clear();
        if (_allocation != null)
        {
            NativeMemory.Free(_allocation);
            _allocation = null;
        }
    }

    public void Dispose() => Shutdown();

    internal void CheckThread()
    {
        var current = Environment.CurrentManagedThreadId;
        if (current != _ownerThread)
        {
            throw new InvalidOperationException(
                $"Lua was called from thread {current}; the Lua state belongs to the main thread {_ownerThread} and may only be used there.");
        }
    }

    private void EnsureUsable()
    {
        if (_closed)
        {
            FinishClose();
            throw new ObjectDisposedException(nameof(LuaState));
        }

        CheckThread();
    }

    internal bool RawEquals(LuaReference a, LuaReference b)
    {
        if (_closed || !ReferenceEquals(a.State, b.State) || !a.IsAlive || !b.IsAlive ||
            Environment.CurrentManagedThreadId != _ownerThread)
        {
            return false;
        }

        a.Push(this, L);
        b.Push(this, L);
        var same = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.Pop(L, 2);
        return same;
    }

    // ---- internals -----------------------------------------------------------------------------------------------

    private void LoadOrThrow(byte[] chunk, string chunkName, int top)
    {
        var status = Load(L, chunk, chunkName);
        if (status != 0)
        {
            var message = LuaNative.ToString(L, -1) ?? "error loading chunk";
            LuaNative.lua_settop(L, top);
            throw new LuaScriptException(message, "");
        }
    }

    /// <summary>Loads a text chunk (binary chunks are refused) and leaves the function or the error on the stack.</summary>
    internal static int Load(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (chunk.Length >= 3 && chunk[0] == 0xEF && chunk[1] == 0xBB && chunk[2] == 0xBF)
        {
            chunk = chunk[3..];
        }

        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        var mode = "t\0"u8;
        byte empty = 0;
        fixed (byte* p = chunk)
        fixed (byte* n = name)
        fixed (byte* m = mode)
        {
            return LuaNative.luaL_loadbufferx(l, p == null ? &empty : p, (nuint)chunk.Length, n, m);
        }
    }

    /// <summary>
    /// Stack: [top+1] handler, [top+2] function, then <paramref name="args"/> arguments. <paramref name="what"/> is
    /// the chunk name or the function, named when the call runs too long.
    /// </summary>
    private object?[] PCallAndCollect(int top, int args, object what)
    {
        var outermost = _callDepth == 0 && _hooked;
        var outer = outermost ? BeginTimedCall() : null;
        _callDepth++;
        var refusing = SetRefusing(1);
        var status = LuaNative.lua_pcallk(L, args, LuaNative.MultipleResults, top + 1, 0, IntPtr.Zero);
        SetRefusing(refusing);
        _callDepth--;
        var overran = _overrun;
        if (outermost)
        {
            EndTimedCall(outer);
        }

        // A call that overran fails even when a script's tail-called pcall let it return.
        if (status != 0 || overran)
        {
            var text = status == 0 ? "" : LuaNative.ToString(L, -1) ?? "error object is not a string";
            LuaNative.lua_settop(L, top);
            var error = overran ? TooLong(text, what, outermost) : LuaScriptException.FromErrorText(text);
            FinishClose();
            throw error;
        }

        if (_closed)
        {
            // Shut down by the call itself: its results belong to a state that is gone.
            LuaNative.lua_settop(L, top);
            FinishClose();
            return [];
        }

        var count = LuaNative.lua_gettop(L) - top - 1;
        var results = count == 0 ? [] : new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = ToObject(L, top + 2 + i);
        }

        LuaNative.lua_settop(L, top);
        return results;
    }

    /// <summary>Runs a setup chunk that returns one value and keeps that value as a registry reference.</summary>
    private int RefChunk(string chunk)
    {
        if (Load(L, Encoding.UTF8.GetBytes(chunk), "=binding") != 0 || LuaNative.lua_pcallk(L, 0, 1, 0, 0, IntPtr.Zero) != 0)
        {
            throw new InvalidOperationException("binding setup failed: " + LuaNative.ToString(L, -1));
        }

        return LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
    }

    /// <summary>Runs a setup chunk with the <paramref name="args"/> values on top of the stack as its arguments.</summary>
    private void RunSetup(string chunk, int args)
    {
        if (Load(L, Encoding.UTF8.GetBytes(chunk), "=binding") != 0)
        {
            throw new InvalidOperationException("binding setup failed: " + LuaNative.ToString(L, -1));
        }

        LuaNative.Insert(L, -args - 1);
        if (LuaNative.lua_pcallk(L, args, 0, 0, 0, IntPtr.Zero) != 0)
        {
            throw new InvalidOperationException("binding setup failed: " + LuaNative.ToString(L, -1));
        }
    }
}
