/*
 * Drives the script-side button helpers from a Lua state and checks what they do to buttons on a
 * canvas. The constructor registers the bindings and defines a shared Lua log, a maker of logging
 * callbacks and a check for collected ones. A test places a button under a Lua global, hands it
 * callbacks through the helpers, taps it and compares the log with the expected order of events.
 * The same callbacks sit in a weak table, so a test can also tell whether the engine side still
 * holds one.
 */
using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Buttons;

/// <summary>The scripts' button helpers, called from real Lua, with real taps on the buttons.</summary>
public sealed class UButtonExLuaTests : IDisposable
{
    /// <summary>
    /// The middle of the button that Place puts at 100, 100 with a size of 100 by 100, so touches
    /// here land on it.
    /// </summary>
    private static readonly Vector2 Centre = new(150, 150);

    private readonly EngineFixture _f = new();
    private readonly LuaState _lua = new();
    private readonly Canvas _canvas;

    public UButtonExLuaTests()
    {
        ScriptBindings.RegisterAll(_lua);
        _canvas = UiBuilder.Canvas();
        // The weak table does not keep a callback alive, so its entry turns nil once nothing else
        // refers to the function. Released collects garbage before it looks; without that, a
        // dropped callback could still be found. A name used twice tracks the later function, so
        // tests give their callbacks different names.
        _lua.Run("""
            log = {}
            weak = setmetatable({}, { __mode = 'v' })
            function callback(name)
              local f = function() log[#log + 1] = name end
              weak[name] = f
              return f
            end
            function released(name) collectgarbage() collectgarbage() return weak[name] == nil end
            """);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Lua gets the scene object, not the button component, under the same name as the object. The
    /// frame stepped here comes before any touch.
    /// </summary>
    private SceneObject Place<T>(string name)
        where T : Button
    {
        var button = ControlBuilder.Selectable<T>(_canvas, name, 100, 100, 100, 100);
        _lua.SetGlobal(name, button.SceneObject);
        _f.Step();
        return button.SceneObject;
    }

    /// <summary>
    /// Joins what the chunk returns with commas. A Lua true reads "True", and a chunk that returns
    /// nothing gives an empty string.
    /// </summary>
    private string Run(string chunk) => string.Join(",", _lua.Run(chunk).Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Moving the pointer off the button after the touch is what brings the Exit event. The log is
    /// emptied as it is read, so the next tap starts from nothing.
    /// </summary>
    private string TapAndLog(float hold = 0.1f)
    {
        _f.Input.TouchBegin(Centre);
        _f.Host.StepSeconds(hold);
        _f.Input.TouchEnd();
        _f.Input.MovePointer(new Vector2(900, 600));
        _f.Step();
        return Run("local s = table.concat(log, ',') log = {} return s");
    }

    [Fact]
    public void OnClickOnAPlainButtonReplacesItsListenersAndNilClearsThem()
    {
        var obj = Place<Button>("plain");
        // Writes to the same log as the scripts, so if this listener survived the helper's call,
        // "csharp" would show up in the first result.
        obj.GetComponent<Button>()!.OnClick.Add(() => _lua.Run("log[#log + 1] = 'csharp'"));
        Run("UButtonEx.OnClick(plain, callback('first'))");
        Assert.Equal("first", TapAndLog());

        Run("UButtonEx.OnClick(plain, callback('second'))");
        Assert.Equal("second", TapAndLog());
        Assert.Equal("True", Run("return released('first')"));

        Run("UButtonEx.OnClick(plain, nil)");
        Assert.Equal("", TapAndLog());
        Assert.Equal("True", Run("return released('second')"));

        Run("UButtonEx.OnClick(plain, callback('third'))");
        // The third callback is still set here, so destroying the object has to release it without
        // a clearing call.
        EngineObject.DestroyImmediate(obj);
        Assert.Equal("True", Run("return released('third')"));
    }

    [Fact]
    public void TheExtendedEventsTakeOneScriptCallbackEachAndReleaseItWhenClearedOrDestroyed()
    {
        var obj = Place<ButtonEx>("ex");
        // Sets each of the five events twice. The "old" callbacks must be let go by the second
        // call and must not appear in the log.
        Run("""
            for _, name in ipairs({ 'Hover', 'Exit', 'Press', 'LongPress', 'Up' }) do
              UButtonEx['On' .. name](ex, callback('old' .. name))
              UButtonEx['On' .. name](ex, callback(name))
            end
            UButtonEx.OnClick(ex, callback('Click'))
            """);
        Assert.Equal("True", Run("return released('oldHover') and released('oldExit') and released('oldPress') and released('oldLongPress') and released('oldUp')"));
        // A hold of 0.1 s ends in a click. One of 0.7 s raises LongPress while still down, and
        // then no Click follows Up.
        Assert.Equal("Hover,Press,Up,Click,Exit", TapAndLog());
        Assert.Equal("Hover,Press,LongPress,Up,Exit", TapAndLog(hold: 0.7f));

        Run("UButtonEx.CLearButtonEvents(ex)");
        // Hover and Exit outlive the clearing call, which drops click, press, long press and up.
        // Their callbacks go when the component is destroyed, even though its object stays.
        Assert.Equal("Hover,Exit", TapAndLog(hold: 0.7f));
        Assert.Equal("True,True,True,True,False", Run("return released('Click'), released('Press'), released('LongPress'), released('Up'), released('Hover')"));

        EngineObject.DestroyImmediate(obj.GetComponent<ButtonEx>()!);
        Assert.Equal("True,True", Run("return released('Hover'), released('Exit')"));
    }

    [Fact]
    public void CallbacksForAMissingButtonAreReleasedAtOnce()
    {
        var plain = Place<Button>("plain");
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        _lua.SetGlobal("gone", gone);
        // Covers nil, a destroyed object, and a plain Button that lacks the extended press event.
        // The plain button's click list must stay empty too, so the press callback is not put
        // there instead.
        Run("""
            UButtonEx.OnClick(nil, callback('a'))
            UButtonEx.OnClick(gone, callback('b'))
            UButtonEx.OnPress(plain, callback('c'))
            UButtonEx.OnUp(nil, callback('d'))
            """);
        Assert.Equal("True,True,True,True", Run("return released('a'), released('b'), released('c'), released('d')"));
        Assert.Equal(0, plain.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    /// <summary>
    /// Numbers 1 to 3 pick their own transition, while 0 and 99 end up at Animation just as 4 does.
    /// </summary>
    [Theory]
    [InlineData(0, Transition.Animation)]
    [InlineData(1, Transition.None)]
    [InlineData(2, Transition.ColorTint)]
    [InlineData(3, Transition.SpriteSwap)]
    [InlineData(4, Transition.Animation)]
    [InlineData(99, Transition.Animation)]
    public void SetTransitionTakesTheScriptsNumbering(int number, Transition expected)
    {
        var obj = Place<ButtonEx>("ex");
        Run($"UButtonEx.SetTransition(ex, {number})");
        Assert.Equal(expected, obj.GetComponent<ButtonEx>()!.Transition);
    }

    [Fact]
    public void AddingSettingAndReadingTheButtonFromLua()
    {
        var plain = Place<Button>("plain");
        var bare = new SceneObject("bare");
        bare.AddComponent<RectTransform>();
        _lua.SetGlobal("bare", bare);

        // With no object or no button the answer is true, so a script reads False here from a
        // button that was really switched off.
        Assert.Equal("True,True,True", Run("return UButtonEx.GetInteractable(nil), UButtonEx.GetInteractable(bare), UButtonEx.GetInteractable(plain)"));
        Assert.Equal("False", Run("UButtonEx.SetInteractable(plain, false) return UButtonEx.GetInteractable(plain)"));

        Run("UButtonEx.AddComponent(bare, false)");
        var ex = bare.GetComponent<ButtonEx>()!;
        Assert.Equal((false, Transition.None), (ex.bAnim, ex.Transition));
        ex.Transition = Transition.ColorTint;
        // Adding again keeps the existing component. The ColorTint set in between survives, so the
        // None seen above belongs to a newly added one.
        Run("UButtonEx.AddComponent(bare, true) UButtonEx.SetBanim(bare, true) UButtonEx.ForceSetInitScale(bare, 2, 3, 1)");
        Assert.Single(bare.GetComponents<ButtonEx>());
        Assert.Equal((true, Transition.ColorTint), (ex.bAnim, ex.Transition));
        Assert.Equal(new Vector3(2, 3, 1), bare.Transform.LocalScale);
        _lua.SetGlobal("exb", ex);
        Assert.Equal("True,0", Run("return exb:CanClick(), exb.onLongPress.ListenerCount"));

        // Missing targets do nothing.
        Run("UButtonEx.SetTransition(plain, 3) UButtonEx.SetBanim(nil, true) UButtonEx.ForceSetInitScale(plain, 5, 5, 5) UButtonEx.CLearButtonEvents(nil)");
        // A plain Button counts as a missing target for these helpers: its scale stays at one, and
        // 3 does not turn its transition into SpriteSwap.
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);
        Assert.Equal(Transition.ColorTint, plain.GetComponent<Button>()!.Transition);
    }
}
