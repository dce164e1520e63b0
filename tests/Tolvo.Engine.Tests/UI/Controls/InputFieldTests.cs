/*
 * Tests text editing in an input field: typing, keys, clipboard, validation, focus, scrolling of
 * long text and the drawn caret and selection. The constructor builds one empty field on a canvas
 * and records its change and end-of-edit events in two lists, which the tests compare as whole
 * sequences. Type and Press queue simulated input and step the engine so that the field handles
 * it. Typed input needs focus first, whereas assigning Text works without it. Drawing is checked
 * through the vertices of the InputCaret and through the part of the text that the text control
 * holds.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.Controls;

public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// canvas is built.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly InputField _field;
    private readonly List<string> _changes = [];
    private readonly List<string> _ends = [];

    public InputFieldTests()
    {
        var canvas = UiBuilder.Canvas();
        _field = ControlBuilder.InputField(canvas, "field", 100, 100, 400, 40);
        _field.OnValueChanged.Add(_changes.Add);
        _field.OnEndEdit.Add(_ends.Add);
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private void Type(string text)
    {
        // The whole string arrives in a single frame, so a call raises one change event however
        // many characters it holds.
        _f.Input.Type(text);
        _f.Step();
    }

    private void Press(KeyCode key, params KeyCode[] held)
    {
        // Modifiers go down before the key and come up only after a frame has been stepped, so the
        // field sees the combination. The last step lets it see the release.
        foreach (var k in held)
        {
            _f.Input.KeyDown(k);
        }

        _f.Input.PressKey(key);
        _f.Step();
        foreach (var k in held)
        {
            _f.Input.KeyUp(k);
        }

        _f.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheValidatorSeesEachTypedAndEachPastedCharacterOnceAndNeverATextSetFromCode(bool multiLine)
    {
        var seen = new List<char>();
        _field.MultiLine = multiLine;
        _field.Validate = (text, index, ch) =>
        {
            seen.Add(ch);
            // Returning the null character drops the input character. The newline is still offered
            // to the validator, in single-line fields too.
            return ch == '\n' ? '\0' : ch;
        };
        _field.Focus();

        Type("ab\ncd");
        Assert.Equal("ab\ncd", new string([.. seen]));
        Assert.Equal("abcd", _field.Text);

        seen.Clear();
        Clipboard.Text = "ab\ncd";
        // Ctrl+A selects the existing text so that the paste replaces it. The letters of the two
        // shortcuts must not reach the validator, which should see just the five pasted
        // characters.
        Press(KeyCode.A, KeyCode.LeftControl);
        Press(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("ab\ncd", new string([.. seen]));
        Assert.Equal("abcd", _field.Text);

        seen.Clear();
        _field.Text = "set\nfrom code";
        Assert.Empty(seen);
        // Code bypasses the validator but not the field's own rule: a single-line field removes
        // the newline itself.
        Assert.Equal(multiLine ? "set\nfrom code" : "setfrom code", _field.Text);
        // One entry each for typing, pasting and assigning. The paste is reported although it
        // leaves the same "abcd" behind.
        Assert.Equal(["abcd", "abcd", multiLine ? "set\nfrom code" : "setfrom code"], _changes);
    }

    [Fact]
    public void TheCharacterLimitHoldsForTypingPastingAndCode()
    {
        _field.CharacterLimit = 5;
        var calls = 0;
        _field.Validate = (_, _, ch) =>
        {
            calls++;
            return ch;
        };
        _field.Focus();
        Type("abcdefg");
        Assert.Equal("abcde", _field.Text);
        // The validator is asked about "f" and "g" too, although the limit of 5 then keeps them
        // out.
        Assert.Equal(7, calls);

        // A selection makes room: the pasted text replaces it as far as the limit allows.
        Clipboard.Text = "XYZ";
        // Shift+Left selects the "e". Replacing it leaves four characters and room for one, so
        // only the "X" of "XYZ" fits.
        Press(KeyCode.LeftArrow, KeyCode.LeftShift);
        Press(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("abcdX", _field.Text);

        _field.Text = "123456789";
        Assert.Equal("12345", _field.Text);
        _field.CharacterLimit = 3;
        // Lowering the limit trims the existing text at once, without a new assignment.
        Assert.Equal("123", _field.Text);
    }

    [Fact]
    public void FocusPutsTheCaretAtTheEndSoTheExtendingMoveToTheEndSelectsNothing()
    {
        _field.Text = "hello";
        _field.Focus();
        _field.MoveCaretToEnd(extendSelection: true);
        Assert.True(_field.IsFocused);
        // Caret and anchor are both 5, so nothing is selected and the next character is appended.
        // Had "hello" been selected, typing would have replaced it.
        Assert.Equal((5, 5), (_field.Caret, _field.SelectionAnchor));
        Type("!");
        Assert.Equal("hello!", _field.Text);

        _field.Unfocus();
        _field.SelectAllOnFocus = true;
        _field.Focus();
        // With selection on focus the anchor stays at 0 and the caret goes to 6, so the typed "x"
        // replaces all of "hello!".
        Assert.Equal((6, 0), (_field.Caret, _field.SelectionAnchor));
        Type("x");
        Assert.Equal("x", _field.Text);

        // A field that stops taking input ends its edit.
        _field.Interactable = false;
        Assert.False(_field.IsFocused);
        Assert.Equal(["hello!", "x"], _ends);
        // A field that cannot be interacted with also refuses focus requested from code.
        _field.Focus();
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void EditingEndsOnEnterOnAPressElsewhereAndOnEscapeWhichRestoresTheText()
    {
        _field.Focus();
        Type("one");
        Press(KeyCode.Return);
        Assert.False(_field.IsFocused);
        Assert.Equal(["one"], _ends);

        // A press on the field focuses it and puts the caret at the press; a press elsewhere ends the edit.
        _f.Touch(new Vector2(495, 120));
        Assert.True(_field.IsFocused);
        Assert.Equal(3, _field.Caret);
        Type("two");
        _f.Touch(new Vector2(900, 600));
        Assert.False(_field.IsFocused);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
        Assert.Equal(["one", "onetwo"], _ends);

        _field.Focus();
        Type("three");
        Press(KeyCode.Escape);
        // Escape goes back to the text held when this edit began, "onetwo", and not to an empty
        // field.
        Assert.Equal("onetwo", _field.Text);
        Assert.Equal(["one", "onetwo", "onetwo"], _ends);
        // Undoing the edit counts as a change of its own, so "onetwo" appears again after
        // "onetwothree".
        Assert.Equal(["one", "onetwo", "onetwothree", "onetwo"], _changes);
    }

    [Fact]
    public void EditingAndClipboardKeys()
    {
        _field.Text = "abcdef";
        _field.Focus();
        Press(KeyCode.Backspace);
        Assert.Equal("abcde", _field.Text);
        Press(KeyCode.Home);
        Press(KeyCode.Delete);
        Assert.Equal("bcde", _field.Text);
        Press(KeyCode.RightArrow);
        // The caret starts at 1 after the plain move. Two extending moves take it to 3 while the
        // anchor stays, which selects "cd" in "bcde".
        Press(KeyCode.RightArrow, KeyCode.LeftShift);
        Press(KeyCode.RightArrow, KeyCode.LeftShift);
        Assert.Equal((3, 1), (_field.Caret, _field.SelectionAnchor));
        Press(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("cd", Clipboard.Text);
        // A plain Left with a selection collapses it to its start, position 1, instead of stepping
        // from 3 to 2.
        Press(KeyCode.LeftArrow);
        Assert.Equal((1, 1), (_field.Caret, _field.SelectionAnchor));
        // Shift+End extends from 1 to the end, so the cut takes "cde" and leaves "b".
        Press(KeyCode.End, KeyCode.LeftShift);
        Press(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("b", _field.Text);
        Assert.Equal("cde", Clipboard.Text);

        _field.ReadOnly = true;
        Press(KeyCode.Backspace);
        Type("zz");
        Assert.Equal("b", _field.Text);

        // A surrogate pair is one character for the caret and for Backspace.
        _field.ReadOnly = false;
        _field.Text = "a😀";
        _field.MoveCaretToEnd(false);
        // The text is three UTF-16 units long, and one move must go from 3 to 1. Stopping at 2
        // would split the pair and let an edit leave half of it behind.
        Press(KeyCode.LeftArrow);
        Assert.Equal(1, _field.Caret);
        Press(KeyCode.End);
        Press(KeyCode.Backspace);
        Assert.Equal("a", _field.Text);
    }

    [Fact]
    public void AHeldBackspaceRepeatsAfterTheDelayAtTheRateOnUnscaledTime()
    {
        _field.Text = new string('x', 40);
        _field.Focus();
        // With game time stopped, the key can only repeat if its timer runs on unscaled time.
        _f.Player.Time.TimeScale = 0;
        var state = _f.Player.InputState;
        var lengths = new List<int>();
        _f.Input.KeyDown(KeyCode.Backspace);
        for (var t = 0; t < 100; t++)
        {
            _f.Step(0.0115f);
            lengths.Add(_field.Text.Length);
        }

        _f.Input.KeyUp(KeyCode.Backspace);
        _f.Step(0.0115f);

        // Frames of 11.5 ms: down in frame 0 (one delete), the next due 0.5 s later (frame 44, at 0.5175 s), then
        // every 0.05 s after that, each in the first frame at or past it.
        var deletes = Enumerable.Range(0, 100).Where(i => lengths[i] != (i == 0 ? 40 : lengths[i - 1])).ToArray();
        // Due times are counted from the previous due time, not from the frame that served it, so
        // lateness does not add up. After 0.5115 s comes 0.5615 s, reached in frame 48; counting
        // from frame 44 at 0.5175 s would give frame 49.
        Assert.Equal([0, 44, 48, 53, 57, 61, 66, 70, 74, 79, 83, 87, 92, 96], deletes);
        // Fourteen frames with a change took the length from 40 to 26, so no frame deleted more
        // than one character.
        Assert.Equal(26, _field.Text.Length);
        Assert.Equal(0.5f, state.KeyRepeatDelay);
    }

    [Theory]
    [InlineData(InputContentKind.Integer, "-12-3a.4", "-1234")]
    [InlineData(InputContentKind.Decimal, "-1.2.3x", "-1.23")]
    [InlineData(InputContentKind.LettersAndDigits, "a b_c9!é", "abc9")]
    [InlineData(InputContentKind.Name, "  jOHN  o'neil'l", "John O'neill")]
    [InlineData(InputContentKind.EmailAddress, "a..b@c@d.e f", "a.b@cd.ef")]
    public void ContentKindsFilterTypedTextAndTextFromCode(InputContentKind kind, string typed, string kept)
    {
        _field.ContentKind = kind;
        _field.Focus();
        Type(typed);
        Assert.Equal(kept, _field.Text);

        _field.Text = typed;
        Assert.Equal(kept, _field.Text);
    }

    [Fact]
    public void ALongLineShiftsToKeepTheCaretInViewAndTheCaretIsDrawnThere()
    {
        _field.Text = string.Concat(Enumerable.Range(0, 60).Select(i => (char)('a' + (i % 26))));
        _field.Focus();
        _f.Step();
        var text = _field.TextControl!;
        // DrawStart is the index of the first character shown. With the caret at the end it must
        // be above 0, and the text control holds only a tail of the text that fits its width.
        Assert.True(_field.DrawStart > 0);
        Assert.EndsWith(text.text, _field.Text, StringComparison.Ordinal);
        Assert.True(text.PreferredWidth <= text.RectTransform.Rect.Width);

        var caret = SceneObject.FindObjectOfType<InputCaret>()!;
        Assert.Same(_field, caret.Field);
        // Four vertices make a single quad: the caret bar, with no selection boxes.
        Assert.Equal(4, caret.MeshVertices.Length);
        var right = caret.MeshVertices.ToArray().Max(v => v.Position.X);
        // The caret should stand close to the right edge, at most 12 units inside it and 2 beyond.
        Assert.InRange(right, text.RectTransform.Rect.XMax - 12, text.RectTransform.Rect.XMax + 2);

        Press(KeyCode.Home);
        Assert.Equal(0, _field.DrawStart);
        Assert.StartsWith(text.text, _field.Text, StringComparison.Ordinal);

        // The caret blinks through its tint: hidden in the second half of each blink, shown again by a key.
        _f.StepFrames(40);
        Assert.Equal(0, caret.TintColor.A);
        Press(KeyCode.End);
        Assert.Equal(1, caret.TintColor.A);

        _field.Unfocus();
        _f.Step();
        // Losing focus clears the caret mesh and scrolls the text back to its beginning.
        Assert.Equal(0, caret.MeshVertices.Length);
        Assert.Equal(0, _field.DrawStart);
    }

    [Fact]
    public void SeveralLinesShowTheWholeLinesThatHoldTheCaret()
    {
        _field.MultiLine = true;
        _field.Text = "l1\nl2\nl3\nl4";
        _field.Focus();
        var text = _field.TextControl!;
        Assert.Equal("l4", text.text);
        // Each line takes three characters with its newline, so "l4" starts at index 9. Only one
        // line fits the field's height.
        Assert.Equal(9, _field.DrawStart);

        Press(KeyCode.Home);
        // Home goes to the start of the whole text, not of the current line, and the shown line
        // includes its newline.
        Assert.Equal("l1\n", text.text);
        Assert.Equal(0, _field.DrawStart);

        // Typing a new line at the end moves the view down with the caret.
        Press(KeyCode.End);
        // In a field with several lines Return inserts a newline and editing continues, where a
        // single-line field would end the edit.
        Press(KeyCode.Return);
        Type("l5");
        Assert.Equal("l1\nl2\nl3\nl4\nl5", _field.Text);
        Assert.Equal("l5", text.text);
    }

    [Fact]
    public void ASelectionIsDrawnAsOneBoxPerLineUnderItsCharacters()
    {
        _field.MultiLine = true;
        // Moving the lower edge down makes the text area tall enough to show both lines at once.
        _field.TextControl!.RectTransform.OffsetMin = new Vector2(5, -60);
        _field.Text = "abc\ndef";
        _field.Focus();
        // Set after Focus, which would otherwise move the caret to the end. Positions 1 to 6 cover
        // "bc", the newline and "de".
        _field.SelectionAnchor = 1;
        _field.Caret = 6;
        _f.Step();

        var caret = SceneObject.FindObjectOfType<InputCaret>()!;
        var quads = caret.MeshVertices.ToArray().Chunk(4).ToArray();
        // One quad for each of the two lines. The newline gets no box, and as all vertices have
        // the selection colour, no caret bar is drawn among them.
        Assert.Equal(2, quads.Length);
        Assert.All(quads.SelectMany(q => q), v => Assert.Equal(_field.SelectionColor.ToColor32(), v.Color));
        var chars = _field.TextControl.CachedTextGenerator.Characters;
        // The generator reports positions in pixels, while the mesh uses the text control's own
        // units, so this factor converts between them.
        var k = 1f / _field.TextControl.PixelsPerUnit;

        // "bc" on the first line, up to the end of "c"; "de" on the second, from its start to the pen before "f".
        Assert.Equal(chars[1].CursorPosition.X * k, quads[0].Min(v => v.Position.X), 3);
        Assert.Equal((chars[2].CursorPosition.X + chars[2].Advance) * k, quads[0].Max(v => v.Position.X), 3);
        Assert.Equal(chars[4].CursorPosition.X * k, quads[1].Min(v => v.Position.X), 3);
        Assert.Equal(chars[6].CursorPosition.X * k, quads[1].Max(v => v.Position.X), 3);
        // Y grows upwards, so the second line's box must end at or below the bottom of the first;
        // the small tolerance absorbs rounding.
        Assert.True(quads[1].Max(v => v.Position.Y) <= quads[0].Min(v => v.Position.Y) + 0.001f);
    }

    [Fact]
    public void ThePlaceholderShowsWhileTheTextIsEmpty()
    {
        Assert.True(_field.Placeholder!.Enabled);
        _field.Text = "x";
        // The placeholder switches inside the assignment, so no frame has to be stepped before
        // checking it.
        Assert.False(_field.Placeholder.Enabled);
        _field.Text = "";
        Assert.True(_field.Placeholder.Enabled);
    }
}
