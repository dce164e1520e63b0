/*
 * Supplies the .NET types that the Lua tests register or hand to scripts: static values, a generic
 * base, overloaded and by-reference methods, callback shapes and partly hidden members. The
 * methods return simple, predictable results, so an assertion shows how the arguments were
 * converted on the way in. Initial values and returned texts are repeated in the tests and have to
 * change together with them. Static fields belong to the process and not to a LuaState, so a value
 * written by one test is seen by the next.
 */
using System.Numerics;
using Tolvo.Engine.Lua;

namespace Tolvo.Engine.Tests.Lua;

/// <summary>A generic base with a static instance field, as the managers have.</summary>
public class Singleton<T>
    where T : Singleton<T>
{
    /// <summary>
    /// A static of a generic type exists once per type argument, so ScriptHost.mIns and
    /// Singleton&lt;ScriptHost&gt;.mIns are the same field.
    /// </summary>
    public static T? mIns;

    public static int BaseCounter;
}

public sealed class ScriptHost : Singleton<ScriptHost>
{
    public string Label = "host";
}

public static class Settings
{
    public const float colorDiv = 0.00392157f;
    public const ulong fixedset = 173;
    public const string LuaBundle = "lanchcomres.dat";
    /// <summary>
    /// Has storage at run time, unlike the constants above; a script's write must fail for both
    /// kinds.
    /// </summary>
    public static readonly int Fixed = 9;
    public static int counter;
    public static int[] values = [1, 2, 3];
    /// <summary>
    /// The binding test expects this initial text and restores it after writing.
    /// </summary>
    public static string? Title { get; set; } = "title";

    public static int ReadOnlyProperty => 4;
}

/// <summary>Not registered: scripts reach its public members on objects handed to them.</summary>
public sealed class Thing
{
    public float X = 1;
    public float Y = 2;
    public float Z = 3;

    public string Name { get; set; } = "thing";

    /// <summary>
    /// The property has no setter, but the list itself can be changed, so a script can add items
    /// through it.
    /// </summary>
    public List<int> Items { get; } = [1, 2];

    public int Add(int a, int b) => a + b;

    public string Describe(string prefix = "it is") => prefix + " " + Name;
}

public static class Facade
{
    public static bool InScriptCall() => LuaState.IsInScriptCall;

    public static float Add(float a, float b) => a + b;

    /// <summary>
    /// With no target the three values stay as they were passed and the result is false, which lets
    /// a test see what the binding handed in.
    /// </summary>
    public static bool GetPosition(Thing? target, ref float x, ref float y, ref float z)
    {
        if (target is null)
        {
            return false;
        }

        (x, y, z) = (target.X, target.Y, target.Z);
        return true;
    }

    /// <summary>
    /// The empty body leaves both values alone, so the results a script gets are its own inputs, or
    /// 0 where it gave none.
    /// </summary>
    public static void Untouched(ref int a, ref double b)
    {
    }

    /// <summary>
    /// Joins the parts without separators: 1, 2, "x" and a new Thing give "12xthing", and a null d
    /// adds nothing.
    /// </summary>
    public static string Optional(int a, int b = 5, string c = "d", Thing? d = null) => $"{a}{b}{c}{d?.Name}";

    /// <summary>
    /// The three Pick overloads differ by argument kind: a number, a function or nil, and a text
    /// with a number. A boolean fits none of them.
    /// </summary>
    public static string Pick(int value) => "number " + value;

    public static string Pick(Action? callback)
    {
        // Runs before the answer is built, so an error in the Lua function would replace the
        // result.
        callback?.Invoke();
        return callback is null ? "callback nil" : "callback";
    }

    public static string Pick(string text, int count) => "text " + text + count;

    /// <summary>
    /// The shift keeps the sign: 0xFF8040FF as a positive long gives 255, and -1 stays -1.
    /// </summary>
    public static long Red(long colour) => colour >> 24;

    public static long Echo64(long value) => value;

    public static ulong EchoU64(ulong value) => value;

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Zeros in the middle and a 255 reveal a conversion that stops at a zero or decodes text.
    /// </summary>
    public static byte[] Binary() => [0, 255, 10, 0, 66];

    public static string Floats(float[] a) => string.Join(",", a);

    public static string Ints(int[] a) => string.Join(",", a);

    public static string Strings(string[] a) => string.Join(",", a);

    /// <summary>
    /// Names the run-time type of each element, so the result shows what the Lua values became.
    /// </summary>
    public static string Objects(object?[] a) => string.Join(",", a.Select(o => o?.GetType().Name ?? "null"));

    public static string IntList(List<int> a) => a.Count + ":" + string.Join(",", a);

    public static string StringList(List<string> a) => string.Join(",", a);

    public static object? Echo(object? value) => value;

    /// <summary>
    /// Takes the table as LuaTable where Echo takes object, so both parameter kinds can be checked
    /// for identity.
    /// </summary>
    public static LuaTable? Keep(LuaTable? table) => table;

    public static float Length(Vector3 v) => v.Length();

    public static Vector2 Half(Vector2 v) => v / 2;

    public static Thing MakeThing() => new();

    public static string PhaseName(Phase phase) => phase.ToString();

    public static string JoinAll(string separator, params object?[] parts) => string.Join(separator, parts);

    /// <summary>
    /// Without arguments the array is empty and the sum is 0.
    /// </summary>
    public static int SumAll(params int[] values) => values.Sum();
}

/// <summary>One method per delegate shape; each invokes its callback with fixed arguments.</summary>
public static class Shapes
{
    public static void Plain(Action a) => a();

    public static void Bool(Action<bool> a) => a(true);

    public static void Int(Action<int> a) => a(7);

    public static void Float(Action<float> a) => a(1.5f);

    public static void Text(Action<string> a) => a("hello");

    public static void IntInt(Action<int, int> a) => a(1, 2);

    public static void IntText(Action<int, string> a) => a(3, "x");

    public static void FloatFloat(Action<float, float> a) => a(0.5f, 0.25f);

    public static void TextObject(Action<string, object> a) => a("key", new Thing());

    /// <summary>
    /// Both long arguments exceed the 32-bit range, so a narrowing delegate wrapper would alter
    /// them.
    /// </summary>
    public static void Progress(Action<long, long, int, int> a) => a(5_000_000_000L, 10_000_000_000L, 1, 2);

    public static void IntIntText(Action<int, int, string> a) => a(4, 5, "y");

    public static int Number(Func<int> f) => f();

    /// <summary>
    /// Keeps its delegate beyond the state that made it, so a test that sets it has to reset it to
    /// null.
    /// </summary>
    public static Action<int>? Stored;

    public static object? Value(Func<object?> f) => f();
}

public enum Phase
{
    /// <summary>
    /// Has the value 0, while Running jumps to 5, so a test can tell the value from the position in
    /// the list.
    /// </summary>
    Idle,
    Running = 5,
}

public static class Failing
{
    public static int Throw(string message) => throw new InvalidOperationException(message);

    /// <summary>Calls back into Lua; a Lua error there travels through this C# frame to the outer script.</summary>
    public static void CallBack(Action callback) => callback();
}

/// <summary>Members marked not for scripts beside ones that are.</summary>
public class PartlyHidden
{
    public static int StaticShown = 7;

    [LuaHidden]
    public static int StaticHidden = 8;

    public int Shown = 1;

    [LuaHidden]
    public int HiddenField = 2;

    public PartlyHidden()
    {
    }

    /// <summary>
    /// Sets Shown to the length of the text, 6 for "secret" against the initial 1, so a test can
    /// see whether this constructor ran.
    /// </summary>
    [LuaHidden]
    public PartlyHidden(string secret) => Shown = secret.Length;

    [LuaHidden]
    public event Action? Changed;

    public int ShownProperty => 3;

    [LuaHidden]
    public int HiddenProperty { get; set; } = 4;

    [LuaHidden]
    public static int StaticHiddenMethod() => 9;

    public int Pick(int value) => value;

    /// <summary>
    /// Shares its name with a visible overload, so hiding has to work per method and not per name.
    /// </summary>
    [LuaHidden]
    public int Pick(string value) => value.Length;

    [LuaHidden]
    public virtual int Secret() => 6;

    /// <summary>
    /// Does nothing while the event has no subscribers.
    /// </summary>
    public void Raise() => Changed?.Invoke();
}

public sealed class DerivedFromPartlyHidden : PartlyHidden
{
    /// <summary>
    /// Carries no LuaHidden itself; the tests expect it to stay hidden because the base method is
    /// marked.
    /// </summary>
    public override int Secret() => 10;
}

/// <summary>Shuts its state down when a script asks.</summary>
public sealed class Closer(LuaState state)
{
    /// <summary>
    /// Called from a script, this enters Shutdown while that script is still running.
    /// </summary>
    public void Close() => state.Shutdown();
}
