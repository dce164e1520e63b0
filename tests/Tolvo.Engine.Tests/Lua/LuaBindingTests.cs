/*
 * Checks how .NET types, members, values and delegates cross into Lua scripts and back through
 * LuaState. The constructor registers the fixture types on a fresh state, the tests run chunks
 * through Run and compare what comes back, with integers arriving as long and floats as double,
 * and Dispose closes the state. The fixtures keep data in static fields that outlive a state, so a
 * test that depends on one sets it first or restores it afterwards. The collection defined at the
 * end of the file keeps the class from running beside other tests.
 */
using System.Numerics;
using Tolvo.Engine.Lua;

namespace Tolvo.Engine.Tests.Lua;

/// <summary>
/// The string must equal the one in the CollectionDefinition below. With a different name the class
/// would lose DisableParallelization and could share the static fixtures with tests running at the
/// same time.
/// </summary>
[Collection("lua statics")]
public sealed class LuaBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so globals set by one case are gone
    /// in the next; the static fixture fields are not.
    /// </summary>
    private readonly LuaState _lua = new();

    public LuaBindingTests()
    {
        // A registered type becomes a global under its simple name. Thing is not in the list, so
        // scripts meet it through objects handed to them.
        foreach (var t in new[] { typeof(Settings), typeof(ScriptHost), typeof(Facade), typeof(Shapes), typeof(Vector2), typeof(Vector3), typeof(Phase) })
        {
            _lua.Register(t);
        }
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Returns the chunk's results in order. A Lua error leaves here as LuaScriptException, which
    /// the failure tests catch to read LuaMessage.
    /// </summary>
    private object?[] Run(string chunk) => _lua.Run(chunk, "test");

    [Fact]
    public void StaticFieldsPropertiesAndConstants()
    {
        Settings.counter = 1;
        // The int members come back as long because a Lua integer has 64 bits. The order covers a
        // plain field, a readonly field, a property, a get-only property and a constant.
        Assert.Equal(new object?[] { 1L, 9L, "title", 4L, "lanchcomres.dat" }, Run("return Settings.counter, Settings.Fixed, Settings.Title, Settings.ReadOnlyProperty, Settings.LuaBundle"));
        // Two writes and a read in one chunk: 41 is stored, read back, and 42 stored, so a script
        // sees its own write at once.
        Run("Settings.counter = 41 Settings.counter = Settings.counter + 1 Settings.Title = 'new'");
        Assert.Equal(42, Settings.counter);
        Assert.Equal("new", Settings.Title);
        // Puts the initial value back, since the first assertion of this test relies on it and the
        // static outlives the state.
        Settings.Title = "title";

        // Writes to a constant, a readonly field, a get-only property and an unknown name must
        // fail as script errors instead of being dropped silently.
        Assert.Contains("constant", Assert.Throws<LuaScriptException>(() => Run("Settings.LuaBundle = 'x'")).LuaMessage);
        Assert.Throws<LuaScriptException>(() => Run("Settings.Fixed = 1"));
        Assert.Throws<LuaScriptException>(() => Run("Settings.ReadOnlyProperty = 1"));
        Assert.Throws<LuaScriptException>(() => Run("Settings.NoSuchMember = 1"));
        Assert.Equal(9, Settings.Fixed);
    }

    [Fact]
    public void MembersCalledFromScriptsKnowIt()
    {
        // The flag is false before a script, true inside one and false again afterwards.
        Assert.False(Facade.InScriptCall());
        Assert.Equal(new object?[] { true }, Run("return Facade.InScriptCall()"));
        Assert.False(Facade.InScriptCall());
        // The chunk fails after the call has returned, which proves the flag is also cleared when
        // a script ends by an error.
        Assert.Throws<LuaScriptException>(() => Run("Facade.InScriptCall() error('after')"));
        Assert.False(Facade.InScriptCall());
    }

    [Fact]
    public void EnumsCrossAsIntegers()
    {
        // Running crosses as its value 5, and the integers 5 and 0 convert back to Phase for the
        // parameter, giving "Running" and "Idle".
        Assert.Equal(new object?[] { 5L, "Running", "Idle" }, Run("return Phase.Running, Facade.PhaseName(Phase.Running), Facade.PhaseName(0)"));
        Assert.Throws<LuaScriptException>(() => Run("Phase.Running = 1"));
        // The wrapper for the global table is disposed with the test; the enum itself sits in it
        // as a Lua table.
        using var globals = _lua.GlobalTable();
        Assert.IsType<LuaTable>(globals["Phase"]);
    }

    [Fact]
    public void SixtyFourBitIntegersAreExact()
    {
        Assert.Equal(new object?[] { 173L, "integer" }, Run("return Settings.fixedset, math.type(Settings.fixedset)"));
        // 9007199254740993 is 2^53 + 1, which a double would round to 9007199254740992, so
        // equality proves the value stayed an integer. 0xFF8040FF shifted right by 24 gives 255;
        // cut to 32 signed bits it would be negative and give -1.
        Assert.Equal(new object?[] { 9007199254740993L, long.MinValue, 255L, -1L, "integer" },
            Run("local v = Facade.Echo64(9007199254740993) return v, Facade.Echo64(math.mininteger), Facade.Red(0xFF8040FF), Facade.Red(-1), math.type(v)"));
        Assert.Equal(new object?[] { -1L }, Run("return Facade.EchoU64(-1)")); // unsigned max crosses as the same 64 bits
        // The expected value goes through float first: the widened float differs from the double
        // literal 0.00392157.
        Assert.Equal(new object?[] { (double)0.00392157f }, Run("return Settings.colorDiv"));
    }

    [Fact]
    public void StaticArraysAreWritableByElementAndWhole()
    {
        // Replaces the array so that the test does not depend on what an earlier one left there.
        Settings.values = [1, 2, 3];
        // Indexes follow .NET and start at 0, while # and Length both give the count.
        Assert.Equal(new object?[] { 3L, 1L, 3L }, Run("local v = Settings.values return #v, v[0], v.Length"));
        // The write reaches the array held by the static field, not a copy made for the script.
        Run("Settings.values[1] = 20");
        Assert.Equal([1, 20, 3], Settings.values);
        // Assigning a table builds a new array from its entries, so the length drops from 3 to 2.
        // Index 5 is then out of range and must surface as a script error.
        Run("Settings.values = { 7, 8 }");
        Assert.Equal([7, 8], Settings.values);
        Assert.Throws<LuaScriptException>(() => Run("Settings.values[5] = 1"));
    }

    [Fact]
    public void StaticsInheritedFromAGenericBase()
    {
        var host = new ScriptHost();
        // mIns and BaseCounter are declared on Singleton<ScriptHost>, yet scripts find them under
        // the name ScriptHost.
        ScriptHost.mIns = host;
        Assert.Equal(new object?[] { "host", true }, Run("return ScriptHost.mIns.Label, ScriptHost.mIns == ScriptHost.mIns"));
        // Assigning nil to a reference-typed static stores null, which also clears the instance
        // for later tests.
        Run("ScriptHost.BaseCounter = 12 ScriptHost.mIns = nil");
        Assert.Equal(12, Singleton<ScriptHost>.BaseCounter);
        Assert.Null(ScriptHost.mIns);
    }

    [Fact]
    public void UnregisteredObjectsExposePublicMembers()
    {
        _lua.SetGlobal("thing", new Thing());
        // Describe() without an argument falls back to its C# default, and Items[0] counts from 0.
        // The colon passes the object itself as the first argument.
        Assert.Equal(new object?[] { 1.0, "thing", 5L, "it is thing", "so thing", 2L, 1L },
            Run("return thing.X, thing.Name, thing:Add(2, 3), thing:Describe(), thing:Describe('so'), thing.Items.Count, thing.Items[0]"));
        // 9.5 is narrowed to the float field Y, and the added item raises the count of the very
        // list the object holds, from 2 to 3.
        Run("thing.Name = 'renamed' thing.Y = 9.5 thing.Items:Add(3)");
        var thing = (Thing)_lua.GetGlobal("thing")!;
        Assert.Equal(("renamed", 9.5f, 3), (thing.Name, thing.Y, thing.Items.Count));
        // Reading an unknown member gives nil, so scripts can test for one; writing an unknown
        // static fails, as the first test shows.
        Assert.Null(Run("return thing.Missing")[0]);
        // With a dot the number 1 lands in the place of the object, and the message tells the
        // script author to use a colon.
        Assert.Contains("call with ':'", Assert.Throws<LuaScriptException>(() => Run("return thing.Add(1, 2)")).LuaMessage);
        Assert.Contains("bad argument", Assert.Throws<LuaScriptException>(() => Run("return thing:Add('a', 2)")).LuaMessage);
    }

    [Fact]
    public void MembersMarkedHiddenAreInvisibleToScripts()
    {
        _lua.Register(typeof(PartlyHidden));
        _lua.SetGlobal("o", new DerivedFromPartlyHidden());
        // The visible members next to the hidden ones: a static, a field, a property, the int
        // overload of Pick, and Raise, which is reachable though its event is not.
        Assert.Equal(new object?[] { 7L, 1L, 3L, 5L, true }, Run("local p = PartlyHidden() return PartlyHidden.StaticShown, p.Shown, o.ShownProperty, o:Pick(5), o.Raise ~= nil"));
        // Changed covers the event and add_Changed its accessor. Secret is overridden in the
        // derived class without the attribute, so hiding must follow the base declaration too.
        foreach (var hidden in new[] { "PartlyHidden.StaticHidden", "PartlyHidden.StaticHiddenMethod", "o.HiddenField", "o.HiddenProperty", "o.Changed", "o.add_Changed", "o.Secret" })
        {
            Assert.True((bool)Run($"return {hidden} == nil")[0]!, hidden);
        }

        // Writing is refused as well, so a script cannot change what it is unable to read.
        Assert.Contains("cannot set 'StaticHidden'", Assert.Throws<LuaScriptException>(() => Run("PartlyHidden.StaticHidden = 1")).LuaMessage);
        Assert.Contains("cannot set 'HiddenProperty'", Assert.Throws<LuaScriptException>(() => Run("o.HiddenProperty = 1")).LuaMessage);
        // The string overload is hidden, leaving the int one to reject the text. The argument
        // counts as #2 because the object takes place 1.
        Assert.Contains("bad argument #2", Assert.Throws<LuaScriptException>(() => Run("return o:Pick('text')")).LuaMessage);
        // Running the hidden constructor would set Shown to 6, the length of 'secret'. The result
        // 1 shows that the parameterless one ran.
        Assert.Equal(1L, Run("return PartlyHidden('secret').Shown")[0]); // the hidden constructor never runs
    }

    [Fact]
    public void TheStateReachesScriptsAsAnOpaqueValue()
    {
        _lua.SetGlobal("env", _lua);
        Assert.Equal(new object?[] { true, "userdata" }, Run("return env ~= nil, type(env)"));
        // GetMembers also returns the public members inherited from object, so GetType and
        // ToString are covered; Distinct drops repeated names of overloads and accessors.
        foreach (var member in typeof(LuaState).GetMembers().Select(m => m.Name).Distinct())
        {
            Assert.True((bool)Run($"return env['{member}'] == nil")[0]!, member);
        }

        // The lookup gives nil, so the call fails as a Lua error naming the method, and the state
        // stays open.
        Assert.Contains("Shutdown", Assert.Throws<LuaScriptException>(() => Run("env:Shutdown()")).LuaMessage);
        Assert.False(_lua.IsClosed);
        // Registration by type is refused too, which would otherwise open the static members and
        // constructors.
        Assert.Throws<ArgumentException>(() => _lua.Register(typeof(LuaState)));
    }

    [Fact]
    public void ByReferenceNumbersComeBackAsFurtherResults()
    {
        _lua.SetGlobal("thing", new Thing { X = 4, Y = 5, Z = 6 });
        // The C# return value comes first, followed by the ref parameters in declaration order.
        Assert.Equal(new object?[] { true, 4.0, 5.0, 6.0 }, Run("return Facade.GetPosition(thing, 0, 0, 0)"));
        Assert.Equal(new object?[] { false, 1.0, 2.0, 3.0 }, Run("return Facade.GetPosition(nil, 1, 2, 3)")); // as passed
        Assert.Equal(new object?[] { false, 7.0, 0.0, 0.0 }, Run("return Facade.GetPosition(nil, 7)"));        // left out: 0
        Assert.Equal(new object?[] { 3L, 2.5 }, Run("return Facade.Untouched(3, 2.5)"));                       // void: only by-refs
        Assert.Equal(new object?[] { 0L, 0.0 }, Run("return Facade.Untouched()"));
    }

    /// <summary>
    /// Covers how arguments are matched. An omitted or nil argument takes its default, so
    /// Optional(1, nil, 'x') gives 1, 5 and x. A params array takes loose values or one table: { 4,
    /// 5 } sums to 9. Pick(nil) finds the Action overload, since int cannot be null and the third
    /// overload needs two arguments.
    /// </summary>
    [Theory]
    [InlineData("Facade.Optional(1)", "15d")]
    [InlineData("Facade.Optional(1, 2)", "12d")]
    [InlineData("Facade.Optional(1, 2, 'x')", "12x")]
    [InlineData("Facade.Optional(1, nil, 'x')", "15x")]
    [InlineData("Facade.Optional(1, 2, 'x', Facade.MakeThing())", "12xthing")]
    [InlineData("Facade.JoinAll('-', 1, 'a', true)", "1-a-True")]
    [InlineData("Facade.JoinAll('-')", "")]
    [InlineData("tostring(Facade.SumAll(1, 2, 3))", "6")]
    [InlineData("tostring(Facade.SumAll({ 4, 5 }))", "9")]
    [InlineData("tostring(Facade.SumAll())", "0")]
    [InlineData("Facade.Pick(3)", "number 3")]
    [InlineData("Facade.Pick(function() end)", "callback")]
    [InlineData("Facade.Pick(nil)", "callback nil")]
    [InlineData("Facade.Pick('a', 2)", "text a2")]
    public void OptionalParametersParamsAndOverloadsByArgumentKind(string call, string expected) =>
        Assert.Equal(new object?[] { expected }, Run("return " + call));

    /// <summary>
    /// A boolean fits neither int nor Action, and the text overload needs two arguments, so the
    /// choice fails before a method runs.
    /// </summary>
    [Fact]
    public void OverloadWithoutAMatchIsAScriptError() =>
        Assert.Contains("no overload", Assert.Throws<LuaScriptException>(() => Run("Facade.Pick(true)")).LuaMessage);

    /// <summary>
    /// Each row names a method of Shapes, which calls the function with fixed values. In
    /// IntIntText, + binds tighter than .., so 4 + 5 .. 'y' gives "9y".
    /// </summary>
    [Theory]
    [InlineData("Plain", "function() return 'called' end", "called")]
    [InlineData("Bool", "function(b) return tostring(b) end", "true")]
    [InlineData("Int", "function(i) return i end", "7")]
    [InlineData("Float", "function(f) return f end", "1.5")]
    [InlineData("Text", "function(s) return s end", "hello")]
    [InlineData("IntInt", "function(a, b) return a .. ',' .. b end", "1,2")]
    [InlineData("IntText", "function(a, b) return a .. b end", "3x")]
    [InlineData("FloatFloat", "function(a, b) return a + b end", "0.75")]
    [InlineData("TextObject", "function(k, o) return k .. o.Name end", "keything")]
    [InlineData("Progress", "function(a, b, c, d) return a .. '/' .. b .. ':' .. c .. d end", "5000000000/10000000000:12")]
    [InlineData("IntIntText", "function(a, b, c) return a + b .. c end", "9y")]
    public void LuaFunctionsBecomeDelegatesOfEveryShape(string method, string function, string expected)
    {
        // The delegates return nothing, so the wrapper stores the inner function's result in the
        // global seen. It is set to nil first, so a callback that is not invoked fails the
        // assertion.
        Run($"seen = nil Shapes.{method}(function(...) seen = tostring(({function})(...)) end)");
        Assert.Equal(expected, _lua.GetGlobal("seen"));
    }

    /// <summary>
    /// A fraction is cut, not rounded: 7.9 gives 7. A nil, a string or no result at all becomes 0
    /// instead of an error.
    /// </summary>
    [Theory]
    [InlineData("return 7", 7L)]
    [InlineData("return 7.9", 7L)]
    [InlineData("return nil", 0L)]
    [InlineData("return 'x'", 0L)]
    [InlineData("", 0L)]
    public void CallbackReturningAnIntegerGivesZeroForNonNumbers(string body, long expected) =>
        Assert.Equal(new object?[] { expected }, Run($"return Shapes.Number(function() {body} end)"));

    [Fact]
    public void DelegateStoredInCSharpReadsBackAsTheSameFunction()
    {
        // The function is stored as an Action<int>, yet reading it back yields the same Lua
        // function, so == holds and the script can call it directly with 7.
        Assert.Equal(new object?[] { true, 7L }, Run("""
            local got
            local f = function(n) got = n end
            Shapes.Stored = f
            local same = Shapes.Stored == f
            Shapes.Stored(7)
            return same, got
            """));
        // There is no local here, so got is a global that C# can read after invoking the delegate
        // itself.
        Run("Shapes.Stored = function(n) got = n end");
        Shapes.Stored!(8);
        Assert.Equal(8L, _lua.GetGlobal("got"));
        // A delegate born in C# has no Lua function behind it and therefore reaches the script as
        // an opaque userdata.
        Shapes.Stored = x => { };
        Assert.Equal(new object?[] { "userdata" }, Run("return type(Shapes.Stored)"));
        // Clears the shared static so that the delegate does not outlive the test.
        Shapes.Stored = null;
    }

    [Fact]
    public void CallbackReturningAnObject()
    {
        Assert.Equal(new object?[] { true }, Run("local t = {} return Shapes.Value(function() return t end) == t"));
        Assert.Equal(new object?[] { "s" }, Run("return Shapes.Value(function() return 's' end)"));
    }

    [Fact]
    public void TablesBecomeArraysAndLists()
    {
        // Objects reports what each element became: a Lua integer turns into Int64 and a nested
        // table into LuaTable. The 3 in "3:4,5,6" is the element count.
        Assert.Equal(new object?[] { "1.5,2", "1,2,3", "a,b", "Int64,String,LuaTable,Thing", "3:4,5,6", "x,y" }, Run("""
            return Facade.Floats({ 1.5, 2 }), Facade.Ints({ 1, 2, 3 }), Facade.Strings({ 'a', 'b' }),
              Facade.Objects({ 1, 's', {}, Facade.MakeThing() }), Facade.IntList({ 4, 5, 6 }), Facade.StringList({ 'x', 'y' })
            """));
        Assert.Equal(new object?[] { "" }, Run("return Facade.Ints({})"));
        // One entry of the wrong kind fails the whole call; it is not skipped or turned into 0.
        Assert.Contains("table of number", Assert.Throws<LuaScriptException>(() => Run("Facade.Ints({ 1, 'x' })")).LuaMessage);
    }

    [Fact]
    public void TableHandedToCSharpAndBackKeepsItsIdentity() =>
        Assert.Equal(new object?[] { true, true, 1L }, Run("""
            local t = { n = 1 }
            return Facade.Echo(t) == t, Facade.Keep(t) == t, Facade.Keep(t).n
            """));

    [Fact]
    public void ObjectsKeepTheirIdentityToo()
    {
        var thing = new Thing();
        _lua.SetGlobal("a", thing);
        _lua.SetGlobal("b", thing);
        // rawequal bypasses metamethods, so both globals must hold the very same userdata for the
        // one object.
        Assert.Equal(new object?[] { true, true }, Run("return rawequal(a, b), Facade.Echo(a) == a"));
    }

    [Fact]
    public void BytesCrossAsBinarySafeStrings()
    {
        // The bytes include zeros and 255, which is not valid UTF-8. Ending at a zero or decoding
        // as text would change the length 5 or the hex digits.
        Assert.Equal(new object?[] { 5L, 0L, 255L, "00FF0A0042" }, Run("""
            local s = Facade.Binary()
            return #s, s:byte(1), s:byte(2), Facade.Hex(s)
            """));
        // The doubled backslashes leave decimal escapes for Lua to read, so 254 and 255 arrive as
        // FE and FF.
        Assert.Equal(new object?[] { "0001FEFF" }, Run("return Facade.Hex('\\0\\1\\254\\255')"));
    }

    [Fact]
    public void VectorsAreConstructibleFromLua()
    {
        // Calling the type constructs a value, and without arguments gives zeros. The length of
        // (0, 3, 4) is 5, and half of (4, 6) has X = 2.
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 5.0, 0.0, 2.0 }, Run("""
            local v = Vector3(1, 2, 3)
            local zero = Vector3()
            local one = Vector3.One
            return v.X, v.Y, v.Z, Facade.Length(Vector3(0, 3, 4)), zero.X, Facade.Half(Vector2(4, 6)).X
            """));
        // A write to a field sticks on the value the script holds, although Vector3 is a struct.
        Assert.Equal(new object?[] { 9.0, 1.0 }, Run("local v = Vector3(1, 1, 1) v.X = 9 return v.X, Vector3.One.X"));
        Assert.Equal(new Vector3(1, 2, 3), Run("return Vector3(1, 2, 3)")[0]);
    }
}

/// <summary>
/// Members of this collection do not run in parallel with other collections, which protects the
/// static fixture fields.
/// </summary>
[CollectionDefinition("lua statics", DisableParallelization = true)]
public sealed class LuaStaticsCollection;
