/*
 * Drives dropdowns, sliders and toggles from Lua and checks their values, their callbacks and how
 * long those callbacks are held. The constructor builds one control of each kind, binds them to
 * the globals dd, slider and toggle, and loads the Show chunk that the scripts depend on.
 * Callbacks made by record append name:value to the Lua table calls, so a test reads both the
 * number and the order of events from one string. The last test passes missing targets to these
 * and other helper tables and expects defaults back.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>Dropdowns, sliders and toggles as the scripts drive them, through Lua.</summary>
public sealed class ControlHelperTests : IDisposable
{
    /// <summary>Joins a call's results as text: numbers with up to six digits, nil as "nil".</summary>
    internal const string Show = """
        function show(...)
          local t, out = table.pack(...), {}
          for i = 1, t.n do
            local v = t[i]
            out[i] = type(v) == 'number' and string.format('%.6g', v) or tostring(v)
          end
          return table.concat(out, ' ')
        end
        weak = setmetatable({}, { __mode = 'v' })
        calls = {}
        function record(name) local f = function(v) calls[#calls + 1] = name .. ':' .. show(v) end weak[name] = f return f end
        """;

    private readonly FacadeWorld _w = new();
    private readonly Dropdown _dropdown;
    private readonly Slider _slider;
    private readonly Toggle _toggle;

    public ControlHelperTests()
    {
        _dropdown = ControlBuilder.Dropdown(_w.Canvas, "dd", 10, 10, 200, 40, "一区", "二区", "三区");
        _slider = ControlBuilder.Slider(_w.Canvas, "slider", 10, 100, 300, 30);
        _toggle = ControlBuilder.Toggle(_w.Canvas, "toggle", 10, 200);
        _w.Lua.SetGlobal("dd", _dropdown.SceneObject);
        _w.Lua.SetGlobal("slider", _slider.SceneObject);
        _w.Lua.SetGlobal("toggle", _toggle.SceneObject);
        // Must run before any script that uses show, record or calls. The table weak does not keep
        // its values alive, so it reveals whether something else still holds a callback.
        _w.Run(Show);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Unknown or nil text gives index 0, the same as the first option. Indexes 3 and -1 give empty
    /// strings, hence the three spaces before the count. Empty and nil items are skipped, so three
    /// adds leave four options. Clear keeps the selected index 2 while text and count go empty.
    /// Selecting 2 twice raises only one call.
    /// </summary>
    [Theory]
    [InlineData("ZDropDown.GetIndexByStr(dd, '四区')", "0")]
    [InlineData("ZDropDown.GetIndexByStr(dd, '三区')", "2")]
    [InlineData("ZDropDown.GetIndexByStr(dd, nil)", "0")]
    [InlineData("ZDropDown.GetStrByIndex(dd, 1), ZDropDown.GetStrByIndex(dd, 3), ZDropDown.GetStrByIndex(dd, -1), ZDropDown.GetCount(dd)", "二区   3")]
    [InlineData("(function() ZDropDown.Clear(dd) return ZDropDown.GetSelectStr(dd), ZDropDown.GetCount(dd) end)()", " 0")]
    [InlineData("(function() ZDropDown.SetSelectValue(dd, -1) ZDropDown.SetSelectValue(dd, 3) return ZDropDown.GetSelectIndex(dd), #calls end)()", "0 0")]
    [InlineData("(function() ZDropDown.AddItem(dd, '') ZDropDown.AddItem(dd, nil) ZDropDown.AddItem(dd, '四区') return ZDropDown.GetCount(dd), ZDropDown.GetStrByIndex(dd, 3) end)()", "4 四区")]
    [InlineData("(function() ZDropDown.SetSelectValue(dd, 2) ZDropDown.Clear(dd) return ZDropDown.GetSelectIndex(dd), ZDropDown.GetSelectStr(dd), ZDropDown.GetCount(dd) end)()", "2  0")]
    [InlineData("(function() ZDropDown.SetSelectValue(dd, 2) ZDropDown.SetSelectValue(dd, 2) ZDropDown.SetSelectValue(dd, 1) return table.concat(calls, ','), ZDropDown.GetSelectStr(dd) end)()", "dd:2,dd:1 二区")]
    public void DropdownMembersWorkOnItsOptions(string expression, string expected)
    {
        // Registered before the expression runs, so the rows that read calls see each event the
        // selection raises, or none for -1 and 3.
        _w.Run("ZDropDown.OnValueChanged(dd, record('dd'))");
        Assert.Equal(expected, _w.Eval($"show({expression})"));
        // Out-of-range indexes and nil arguments are ordinary input here and must not leave a line
        // in the log.
        Assert.Empty(_w.Engine.Logs.Lines);
    }

    [Fact]
    public void ASelectionFromAScriptShowsTheOptionAsAChoiceByTheUserWould()
    {
        _w.Run("ZDropDown.SetSelectValue(dd, 1) ZDropDown.SetInteractable(dd, false)");
        Assert.Equal("二区", _dropdown.CaptionText!.text);
        Assert.False(_dropdown.Interactable);
    }

    /// <summary>
    /// Each row holds the function that sets the callback, the one that sets the value, and three
    /// values. The values serve both as Lua source and as expected text, so they must be spelled
    /// the way show prints them. Neighbours differ because setting a dropdown or slider to its
    /// current value raises nothing.
    /// </summary>
    public static TheoryData<string, string, string[]> Controls() => new()
    {
        { "ZDropDown.OnValueChanged", "ZDropDown.SetSelectValue", ["1", "2", "0"] },
        { "ZSlider.OnChange", "ZSlider.SetValue", ["0.25", "0.5", "0.75"] },
        { "ZToggle.OnToggleClick", "ZToggle.SetToggleState", ["true", "false", "true"] },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void ACallbackReplacesTheEarlierOnesAndARaisingOneIsLoggedWhileTheControlGoesOn(string listen, string set, string[] values)
    {
        // The global's name follows from the table name before the dot: ZSlider.OnChange gives
        // slider.
        var target = listen.Split('.')[0] switch { "ZDropDown" => "dd", "ZSlider" => "slider", _ => "toggle" };
        _w.Run($"calls = {{}} {listen}({target}, record('first')) {listen}({target}, record('second'))");
        // Checked before any event fires, so replacing the callback must be enough to release it.
        Assert.True(_w.Released("first"), "the replaced callback is still held");

        _w.Run($"{set}({target}, {values[0]})");
        Assert.Equal($"second:{values[0]}", _w.Eval("table.concat(calls, ',')"));

        // The callback writes to calls before it raises, so the list later proves that it ran
        // once.
        _w.Run($"{listen}({target}, function(v) calls[#calls + 1] = 'raising' error('bad value ' .. tostring(v)) end)");
        _w.Run($"{set}({target}, {values[1]})");
        // The error ends up in the engine log with message and traceback and does not come back
        // through the script that set the value; otherwise Run would have failed above.
        var error = Assert.Single(_w.Engine.Logs.Errors);
        Assert.Contains("bad value", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.True(_w.Released("second"));

        // Passing nil removes the callback: the third value reaches the control, as the getter
        // shows, but adds nothing to calls.
        _w.Run($"{listen}({target}, nil) {set}({target}, {values[2]})");
        Assert.Equal($"second:{values[0]},raising", _w.Eval("table.concat(calls, ',')"));
        Assert.Equal(values[2], _w.Eval($"show({Getter(target)}({target}))"));

        // A kept callback goes with its control's object.
        _w.Run($"{listen}({target}, record('kept'))");
        // The Lua global still refers to the destroyed object, so the callback has to be released
        // by the destruction, not by the script dropping its reference.
        EngineObject.DestroyImmediate(_w.Lua.GetGlobal(target) as SceneObject);
        Assert.True(_w.Released(), "the kept callback outlives its control");
    }

    [Fact]
    public void TheSliderClampsToItsWholeNumberRangeAndRaisesItsEventOnce()
    {
        // The range setters can raise the event themselves, so calls is emptied after them.
        // Setting 50 clamps to 10 and raises once; setting 10 again changes nothing and raises
        // nothing.
        _w.Run("""
            ZSlider.OnChange(slider, record('s'))
            ZSlider.SetMaxValue(slider, 10)
            ZSlider.SetMinValue(slider, 2)
            calls = {}
            ZSlider.SetValue(slider, 50)
            ZSlider.SetValue(slider, 10)
            """);
        Assert.Equal("s:10", _w.Eval("table.concat(calls, ',')"));
        Assert.Equal("10", _w.Eval("show(ZSlider.GetValue(slider))"));

        // Left out, the range setters take 0: the value follows the new maximum.
        _w.Run("calls = {} ZSlider.SetMinValue(slider) ZSlider.SetMaxValue(slider)");
        Assert.Equal((0f, 0f), (_slider.MinValue, _slider.MaxValue));
        // Lowering the minimum from 2 to 0 leaves the value at 10; only the maximum dropping to 0
        // moves it, hence a single event.
        Assert.Equal("s:0", _w.Eval("table.concat(calls, ',')"));
    }

    [Fact]
    public void AToggleSwitchedOnInAGroupSwitchesTheOtherOff()
    {
        var group = UiBuilder.Add<ToggleGroup>(_w.Canvas);
        var other = ControlBuilder.Toggle(_w.Canvas, "other", 100, 200, group: group, on: true);
        _toggle.Group = group;
        // The callbacks are attached after the group is set up, so calls holds only what the last
        // line of the script causes.
        _w.Run("""
            ZToggle.OnToggleClick(toggle, record('toggle'))
            ZToggle.OnToggleClick(other, record('other'))
            ZToggle.SetToggleState(toggle, true)
            """, ("other", other.SceneObject));

        // The order matters too: the toggle being switched off reports before the one being
        // switched on.
        Assert.Equal("other:false,toggle:true", _w.Eval("table.concat(calls, ',')"));
        Assert.Equal("true false", _w.Eval("show(ZToggle.GetToggleState(toggle), ZToggle.GetToggleState(other))"));
    }

    /// <summary>
    /// The cases are no object at all, a destroyed object that Lua still refers to, and a live
    /// object without any of the components.
    /// </summary>
    [Theory]
    [InlineData("nil")]
    [InlineData("gone")]
    [InlineData("plain")]
    public void MissingTargetsGiveTheDefaultsAndChangeNothing(string target)
    {
        var gone = ZNode.CreateEmpty("gone", true);
        EngineObject.DestroyImmediate(gone);
        var plain = ZNode.CreateEmpty("plain", true);
        var camera = new SceneObject("camera");
        // A working camera lets the calls that take a camera first and the target second get past
        // their first argument, so the missing target is what stops them.
        camera.AddComponent<Camera>();
        _w.Lua.SetGlobal("gone", gone);
        _w.Lua.SetGlobal("plain", plain);
        _w.Lua.SetGlobal("cam", camera);

        // With two dollar signs only the doubled braces insert the target, and the single ones
        // stay Lua tables. The setters run first, then add collects each result as text, counting
        // with select so that a nil in last place is kept. The arguments 5, 6 and 7 are fallbacks
        // that should come back unchanged.
        var got = _w.Eval($$"""
            show((function(t)
              local f = function() end
              weak.missing = f
              ZDropDown.OnValueChanged(t, f) ZSlider.OnChange(t, function() end) ZToggle.OnToggleClick(t, function() end)
              ZScrollView.SetOnValueChanged(t, function() end)
              ZDropDown.AddItem(t, 'x') ZDropDown.Clear(t) ZDropDown.SetSelectValue(t, 0) ZDropDown.SetInteractable(t, false)
              ZSlider.SetValue(t, 1) ZSlider.SetMinValue(t, 1) ZSlider.SetMaxValue(t, 2)
              ZToggle.SetToggleState(t, false)
              ZScrollView.SetScrollbarValue(t, 1) ZScrollView.SetScrollrectContent(t, t) ZScrollView.SetNormalizedPosition(t, 1, 1)
              ZScrollView.SetScrollDragDir(t, 1, false) ZScrollView.ActiveScrollRect(t, false)
              ZCanvas.SetCanvasOrderLayer(t, 3) ZCanvas.SetCanvasCamera(t, cam) ZCanvasScaler.SetMatchWidthOrHeight(t, 1)
              ZContentSizeFitter.SetContentSizeFitterEnable(t, 1) ZContentSizeFitter.SetContentSizeFitterFit(t, 1, 1)
              ZContentSizeFitter.RefreshContentSizeFitterFit(t) ZMask.SetEnable(t, false)
              ZCamera.SetFieldOfView(t, 10) ZCamera.SetOrthographicSize(t, 1) ZCamera.SetOrthographicModel(t, true)
              ZCamera.SetCameraProjection(t, true) ZCamera.SetDepth(t, 4) ZCamera.SetCameraPos(cam, t, 1, 1)
              ZBoxCollider.SetScale(t, 2, 2, 2) ZBoxCollider.SetCenter(t, 1, 1, 1) ZBoxCollider.SetSize(t)
              local r = {}
              local function add(...) for i = 1, select('#', ...) do r[#r + 1] = show((select(i, ...))) end end
              add(ZDropDown.GetSelectStr(t), ZDropDown.GetSelectIndex(t), ZDropDown.GetStrByIndex(t, 0), ZDropDown.GetIndexByStr(t, 'x'), ZDropDown.GetCount(t))
              add(ZSlider.GetValue(t), ZToggle.GetToggleState(t))
              add(ZScrollView.GetHasScrollRectParent(t), ZScrollView.GetScrollbarValue(t))
              add(ZScrollView.GetNormalizedPosition(t, 5, 6))
              add(ZScrollView.MoveToCenter(t, t, t, t, 5, 6))
              add(ZCamera.SetScreenPointByWorldPoint(t, 1, 2, 3, 5, 6, 7))
              add(ZCamera.WorldToViewportPoint(t, 1, 2, 3, 5, 6, 7))
              add(ZCamera.ViewportPointToWorld(t, 1, 2, 3, 5, 6, 7))
              add(ZCamera.RaycastObj(t, -1, 5, 6, 7))
              add(ZCamera.RaycastIntPoint(t, -1, 640, 360, 5, 6, 7))
              add(ZCamera.RaycastStrPoint(t, 'Default', 640, 360, 5, 6, 7))
              add(ZCamera.GetTouchPosByCamera(cam, t, 640, 360, 5, 6, 7))
              add(ZCamera.CheckIsInCamera(t, 0, 0, 10))
              add(ZBoxCollider.GetCenter(t, 5, 6, 7))
              add(ZBoxCollider.GetSize(t, 5, 6, 7))
              return table.concat(r, ' ')
            end)({{target}}))
            """);

        // Reads in call order: an empty text, 0, an empty text, then 0 for index, count and
        // slider. A missing toggle reads true, the scroll parent nil and the scrollbar -1. Each
        // raycast puts nil before the fallbacks, and the visibility check gives false.
        Assert.Equal(" 0  0 0 0 true nil -1 5 6 5 6 5 6 7 5 6 7 5 6 7 nil 5 6 7 nil 5 6 7 nil 5 6 7 5 6 7 false 5 6 7 5 6 7", got);
        Assert.True(_w.Released(), "a callback handed to a missing target is still held");
        Assert.Empty(_w.Engine.Logs.Lines);
        // The setters must not add a component that the object lacks, so plain still has only its
        // RectTransform.
        Assert.Equal(typeof(RectTransform), Assert.Single(plain.GetComponents<Component>()).GetType());
        // The valid camera was passed along with missing targets, so its field of view and
        // position must be as they were at creation.
        Assert.Equal(60f, camera.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(System.Numerics.Vector3.Zero, camera.Transform.Position);
    }

    /// <summary>
    /// For the dropdown this reads the index, not the option text, because the result is compared
    /// with the number that was set.
    /// </summary>
    private static string Getter(string target) => target switch
    {
        "dd" => "ZDropDown.GetSelectIndex",
        "slider" => "ZSlider.GetValue",
        _ => "ZToggle.GetToggleState",
    };
}
