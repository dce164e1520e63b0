/*
 * Drives the ZInputField script functions through Lua against a real InputField and the InputLimit
 * component that restricts its input. The constructor publishes the field as a Lua global and
 * creates two tables: calls records what callbacks receive, and weak shows through Released
 * whether a callback has been let go. Typed text and keys are queued on the engine's input and
 * take effect when a frame is stepped, so a field has to be focused first. Much of the checking
 * concerns ownership: a stored callback lives until it is replaced, cleared or its component is
 * destroyed.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

public sealed class InputFieldHelperTests : IDisposable
{
    private readonly FacadeWorld _w = new();
    private readonly InputField _field;

    public InputFieldHelperTests()
    {
        _field = ControlBuilder.InputField(_w.Canvas, "field", 100, 100, 400, 60);
        _w.Lua.SetGlobal("field", _field.SceneObject);
        // weak must have weak values: an ordinary table would keep the callbacks alive itself and
        // Released could never become true.
        _w.Run("weak = setmetatable({}, { __mode = 'v' }) calls = {}");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Input is only queued by the first call; the step lets the focused field take it and raise
    /// its change callback.
    /// </summary>
    private void Type(string text)
    {
        _w.Engine.Input.Type(text);
        _w.Engine.Step();
    }

    [Fact]
    public void OnChangeClickKeepsOnlyTheLastCallbackAndReleasesTheOneItReplaces()
    {
        _field.Focus();
        _w.Run("""
            local function make(name) local f = function(t) calls[#calls + 1] = name .. ':' .. t end weak[name] = f return f end
            ZInputField.OnChangeClick(field, make('first'))
            ZInputField.OnChangeClick(field, make('second'))
            """);
        Assert.True(_w.Released("first"), "the replaced callback is still held");
        // Guards against a false pass above: the replaced function is collected while the current
        // one is still held, so the field really does own it.
        Assert.False(_w.Released("second"));

        Type("a");
        Assert.Equal("second:a", _w.Eval("table.concat(calls, ' ')"));

        // Passing nil clears the callback. The field still accepts "b", but calls stays at one
        // entry.
        _w.Run("ZInputField.OnChangeClick(field, nil)");
        Type("b");
        Assert.Equal("ab", _field.Text);
        Assert.Equal("1", _w.Eval("#calls"));
        Assert.True(_w.Released(), "a callback replaced by nil is still held");
    }

    [Fact]
    public void AKeptCallbackGoesWithTheFieldsObjectAndAFailingOneLeavesTheFieldUsable()
    {
        _field.Focus();
        // The change callback records its text before raising the error, so "x" appears in calls
        // although that call failed.
        _w.Run("""
            local ended = function(t) calls[#calls + 1] = 'end:' .. t end
            local changed = function(t) calls[#calls + 1] = t if t == 'x' then error('bad key ' .. t) end end
            weak[1], weak[2] = ended, changed
            ZInputField.OnEndClick(field, ended)
            ZInputField.OnChangeClick(field, changed)
            """);

        Type("x");
        var error = Assert.Single(_w.Engine.Logs.Errors);
        Assert.Contains("bad key x", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Type("y");
        _w.Engine.Input.PressKey(KeyCode.Return);
        _w.Engine.Step();
        // The whole sequence in one string: the failing call, the next change with the full text
        // "xy", then the end callback raised by Return. One error has not detached either
        // callback.
        Assert.Equal("x xy end:xy", _w.Eval("table.concat(calls, ' ')"));
        Assert.False(_w.Released(), "kept callbacks went before their field");

        EngineObject.DestroyImmediate(_field.SceneObject);
        Assert.True(_w.Released(), "the kept callbacks outlive their field's object");
    }

    /// <summary>
    /// A number sets the limit and keeps the callback, a function replaces the callback, and nil
    /// removes it. The rows expecting 12 show the limit that stands when no number is given.
    /// </summary>
    [Theory]
    [InlineData("20", 20, "old")]
    [InlineData("function(c) got = c end", 12, "new")]
    [InlineData("nil", 12, "none")]
    public void SetInputSpecialChoosesItsFormByTheArgumentsKind(string argument, int maxLimit, string callback)
    {
        var plain = ZNode.CreateEmpty("plain", true); // the input limit needs no input field
        _w.Run($$"""
            local old = function(c) got = 'old' end
            weak[1] = old
            ZInputField.SetInputSpecial(plain, old)
            ZInputField.SetInputSpecial(plain, {{argument}})
            """, ("plain", plain));

        // Two calls on one object must share a single InputLimit, which the first of them adds.
        var limit = Assert.Single(plain.GetComponents<InputLimit>());
        Assert.Equal(maxLimit, limit.MaxLimit);
        Assert.Equal(callback == "old", !_w.Released()); // a replaced callback goes at once
        // The event is raised directly instead of by typing, because this object has no input
        // field. After nil there is no handler, hence the null-conditional call and got staying
        // nil.
        limit._spCharEvent?.Invoke("！");
        Assert.Equal(callback switch { "old" => "old", "new" => "！", _ => "nil" }, _w.Eval("got"));
    }

    [Fact]
    public void TheOtherLimitMembersSetTheirFieldsAndTheLimitReleasesItsCallbacksWhenDestroyed()
    {
        _w.Run("""
            local first, second = function() calls[#calls + 1] = 'first' end, function() calls[#calls + 1] = 'second' end
            weak.first, weak.second = first, second
            ZInputField.SetInputOverLength(field, first)
            ZInputField.SetInputOverLength(field, second)
            ZInputField.SetInputSpecial(field, function(c) end)
            ZInputField.SetInputCanSpecial(field, true)
            """);
        var limit = _field.SceneObject.GetComponent<InputLimit>()!;
        limit._overLengthEvent!();
        Assert.Equal("second", _w.Eval("table.concat(calls, ' ')"));
        Assert.True(_w.Released("first"));
        Assert.True(limit.canSpChar);

        // Destroying the limit alone is enough to release its callback; the field and its object
        // live on.
        EngineObject.DestroyImmediate(limit);
        Assert.True(_w.Released());
    }

    [Fact]
    public void MoveToEndFocusesAtOnceAndMovesTheCaretAtTheEndOfTheFrame()
    {
        _w.Run("ZInputField.SetText(field, 'hello') ZInputField.MoveToEnd(field)");
        Assert.True(_field.IsFocused);
        Type("!");
        Assert.Equal("hello!", _field.Text);

        // Caret and anchor both go to the start, so the move shows which of them it changes. Right
        // after the call the caret is still 0; after the step it is 6, the length of "hello!",
        // with the anchor left at 0.
        _field.Caret = 0;
        _field.SelectionAnchor = 0;
        _w.Run("ZInputField.MoveToEnd(field)");
        Assert.Equal(0, _field.Caret);
        _w.Engine.Step();
        Assert.Equal((6, 0), (_field.Caret, _field.SelectionAnchor)); // the selection-extending move

        _field.Caret = _field.SelectionAnchor = 2;
        _w.Run("ZInputField.MoveToEnd(field)");
        // The object is switched off while the move is pending, and the move must then be dropped:
        // the caret stays at 2.
        _field.SceneObject.SetActive(false);
        _w.Engine.Step();
        Assert.Equal(2, _field.Caret);
    }

    [Fact]
    public void TextTipAndTheirObjectsGoThroughTheField()
    {
        var holder = ZNode.CreateEmpty("holder", true);
        ZNode.SetParent(_field.SceneObject, holder);
        _field.CharacterLimit = 4;
        _w.Run("""
            ZInputField.SetChildText(holder, 'field', 'abcdef')
            ZInputField.SetChildTip(holder, 'field', '说点什么')
            ZInputField.SetInteractable(field, false)
            """, ("holder", holder));

        // The limit of 4 also applies to text set by a script, so 'abcdef' is read back as 'abcd'.
        Assert.Equal("abcd", _w.Eval("ZInputField.GetChildText(holder, 'field')"));
        Assert.Equal("说点什么", _field.Placeholder is Text tip ? tip.text : "");
        Assert.Equal("Placeholder", _w.Eval("ZNode.GetName(ZInputField.GetPlaceholder(field))"));
        Assert.Equal("Text", _w.Eval("ZNode.GetName(ZInputField.GetObjText(field))"));
        Assert.False(_field.Interactable);

        // A placeholder need not be a Text. With an image in its place, SetTip must pass without
        // an error and GetPlaceholder gives nil.
        _field.Placeholder = UiBuilder.Image(_field, "box", 0, 0, 5, 5);
        _w.Run("ZInputField.SetTip(field, 'x')");
        Assert.Equal("nil", _w.Eval("ZInputField.GetPlaceholder(field)"));
    }

    [Theory]
    [InlineData("nil")]
    [InlineData("gone")]
    [InlineData("plain")]
    public void AMissingFieldChangesNothingAndReleasesTheCallbacksItIsHanded(string target)
    {
        var gone = ZNode.CreateEmpty("gone", true);
        EngineObject.DestroyImmediate(gone);
        // f is local to the chunk, so once the chunk has ended only the function that received it
        // could keep it alive. GetText answers a missing field with an empty string, while the two
        // object getters answer nil.
        _w.Run($$"""
            local t = {{target}}
            local f = function() end
            weak[1] = f
            ZInputField.OnChangeClick(t, f)
            ZInputField.OnEndClick(t, function() end)
            ZInputField.SetText(t, 'x')
            ZInputField.SetTip(t, 'x')
            ZInputField.MoveToEnd(t)
            ZInputField.SetInteractable(t, false)
            text, tip, obj = ZInputField.GetText(t), ZInputField.GetPlaceholder(t), ZInputField.GetObjText(t)
            """, ("gone", gone), ("plain", ZNode.CreateEmpty("plain", true)));

        Assert.Equal(("", "nil", "nil"), (_w.Eval("text"), _w.Eval("tip"), _w.Eval("obj")));
        Assert.True(_w.Released());
        Assert.Empty(_w.Engine.Logs.Lines);
    }
}
