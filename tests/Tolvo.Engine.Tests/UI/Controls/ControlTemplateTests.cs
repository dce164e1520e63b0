/*
 * Checks that controls survive being turned into JSON templates and built again. The first test
 * sets up a panel of controls with distinctive settings, captures it, parses the text and
 * instantiates a copy, then compares settings and references on the copy. The second starts from
 * hand-written JSON to cover short type names and values that must be adjusted on load. Reference
 * checks use Assert.Same against objects found inside the copy, so a reference still pointing into
 * the source panel would fail.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.Controls;

public sealed class ControlTemplateTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EveryControlIsBuiltFromItsJsonTemplateWithItsSettingsAndInnerReferences()
    {
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Rect(canvas, "panel", 0, 0, 1000, 700);
        var button = ControlBuilder.Button(panel, "button", 0, 0, 100, 40);
        button.Transition = Transition.SpriteSwap;
        button.Colors = ColorBlock.Default with { PressedColor = Color.Red, FadeDuration = 0.3f };
        button.AnimationTriggers.PressedTrigger = "Push";
        // The group sits on the panel itself, so the toggle's reference points up to the root of
        // the captured tree and not to one of its own children.
        var group = UiBuilder.Add<ToggleGroup>(panel);
        group.AllowSwitchOff = true;
        ControlBuilder.Toggle(panel, "toggle", 150, 0, group: group, on: true);
        var slider = ControlBuilder.Slider(panel, "slider", 250, 0, 200, 20);
        // The range 2 to 12 is set before the value, so 7 already lies inside it when assigned.
        slider.MinValue = 2;
        slider.MaxValue = 12;
        slider.WholeNumbers = true;
        slider.Value = 7;
        slider.Direction = SliderDirection.RightToLeft;
        var view = ControlBuilder.ScrollList(panel, "list", 500, 0, 200, 300, cells: 5, cellHeight: 100);
        view.Movement = ScrollMovement.Clamped;
        view.WheelStep = 33;
        // The scrollbar is a sibling of the list. This reference crosses from one branch of the
        // panel to another and has to be reconnected when the copy is built.
        view.VerticalScrollbar = ControlBuilder.Scrollbar(panel, "bar", 710, 0, 20, 300);
        var dropdown = ControlBuilder.Dropdown(panel, "dropdown", 0, 500, 200, 30, "one", "two");
        dropdown.Value = 1;
        var field = ControlBuilder.InputField(panel, "field", 0, 300, 300, 40);
        field.CharacterLimit = 8;
        field.ContentKind = InputContentKind.Integer;
        field.MultiLine = true;
        // The text is set after the limit and the content kind, and it satisfies both: three
        // characters out of eight, with a leading minus that an integer field accepts.
        field.Text = "-42";

        var json = Template.Capture(panel.SceneObject).ToJson();
        Assert.Contains("\"Tolvo.Engine.UI.Slider\"", json, StringComparison.Ordinal);
        // The copy is parsed from the string, so it can only know what the JSON carries. Its
        // parent is the canvas, which makes it a sibling of the source panel.
        var copy = Template.Parse(json).Instantiate(canvas.Transform)!;
        _f.Step();

        var b = copy.Transform.Find("button")!.SceneObject.GetComponent<Button>()!;
        Assert.Equal(Transition.SpriteSwap, b.Transition);
        Assert.Equal(Color.Red, b.Colors.PressedColor);
        Assert.Equal(0.3f, b.Colors.FadeDuration);
        Assert.Equal("Push", b.AnimationTriggers.PressedTrigger);
        // Finding the same Image on the copied button shows that the reference was redirected to
        // the copy.
        Assert.Same(b.GetComponent<Image>(), b.TargetGraphic);

        var t = copy.Transform.Find("toggle")!.SceneObject.GetComponent<Toggle>()!;
        Assert.True(t.IsOn);
        Assert.Same(copy.GetComponent<ToggleGroup>(), t.Group);
        Assert.True(t.Group!.AllowSwitchOff);
        Assert.Same(t.Transform.Find("Checkmark")!.SceneObject.GetComponent<Image>(), t.Graphic);

        var s = copy.Transform.Find("slider")!.SceneObject.GetComponent<Slider>()!;
        // Comparing one tuple checks the five settings together, including that the restored range
        // and whole-number rule leave the value at 7.
        Assert.Equal((2f, 12f, true, 7f, SliderDirection.RightToLeft), (s.MinValue, s.MaxValue, s.WholeNumbers, s.Value, s.Direction));
        Assert.Same(s.Transform.Find("Fill Area/Fill"), s.FillRect);

        var v = copy.Transform.Find("list")!.SceneObject.GetComponent<ScrollView>()!;
        Assert.Equal((ScrollMovement.Clamped, 33f, false), (v.Movement, v.WheelStep, v.Horizontal));
        Assert.Same(v.Transform.Find("Content"), v.Content);
        Assert.Same(copy.Transform.Find("bar")!.SceneObject.GetComponent<Scrollbar>(), v.VerticalScrollbar);
        // Moving the bar must move the view, which shows that the restored link works and is more
        // than a stored reference. The comparison allows for rounding at three decimals.
        v.VerticalScrollbar!.Value = 0;
        Assert.Equal(0, v.VerticalNormalizedPosition, 3);

        var d = copy.Transform.Find("dropdown")!.SceneObject.GetComponent<Dropdown>()!;
        Assert.Equal(["one", "two"], d.Options.Select(o => o.Text));
        Assert.Equal(1, d.Value);
        // The caption follows the restored value: index 1 gives "two".
        Assert.Equal("two", d.CaptionText!.text);
        Assert.Same(d.Transform.Find("Template"), d.Template);

        var i = copy.Transform.Find("field")!.SceneObject.GetComponent<InputField>()!;
        Assert.Equal((8, InputContentKind.Integer, true, "-42"), (i.CharacterLimit, i.ContentKind, i.MultiLine, i.Text));
        Assert.Same(i.Transform.Find("Text")!.SceneObject.GetComponent<Text>(), i.TextControl);
        Assert.Equal("-42", i.TextControl!.text);

        // The copy works on its own: its button clicks, the original's does not hear it.
        var clicks = 0;
        b.OnClick.Add(() => clicks++);
        button.OnClick.Add(() => clicks += 100);
        // Both panels have the same placement, so the source button is switched off to leave the
        // touch to the copy. Its listener adds 100, so a stray call would show up plainly in a
        // count that should be 1.
        button.SceneObject.SetActive(false);
        _f.Touch(UiBuilder.ScreenCenter((RectTransform)b.Transform));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AHandWrittenTemplateNamesControlsByTheirShortNames()
    {
        // The limit of 2 is shorter than the text "abc", and no target graphic is given for the
        // slider, so loading has to trim the one and fill in the other.
        const string json = """
        {
          "version": 1,
          "root": {
            "name": "root",
            "rect": { "type": "Tolvo.Engine.UI.RectTransform" },
            "components": [
              { "type": "Image" },
              { "type": "Slider", "MaxValue": 4, "Value": 3, "WholeNumbers": true },
              { "type": "InputField", "CharacterLimit": 2, "Text": "abc" }
            ]
          }
        }
        """;
        // The current format version is read from a fresh capture and put into the literal, so a
        // new version number does not break this test. The replacement depends on the literal
        // containing exactly "version": 1, spacing included.
        var version = JsonNode.Parse(Template.Capture(new SceneObject("probe")).ToJson())!["version"]!.GetValue<int>();
        var copy = Template.Parse(json.Replace("\"version\": 1", $"\"version\": {version}", StringComparison.Ordinal)).Instantiate()!;

        Assert.Equal(3, copy.GetComponent<Slider>()!.Value);
        // The character limit applies to loaded text as well, so "abc" is cut to "ab".
        Assert.Equal("ab", copy.GetComponent<InputField>()!.Text);
        // Without a target graphic in the JSON, the slider ends up with the Image on its own
        // object.
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Slider>()!.TargetGraphic);
    }
}
