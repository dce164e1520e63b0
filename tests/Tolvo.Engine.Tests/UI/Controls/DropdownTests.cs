/*
 * Checks a dropdown's value, caption and change events, first from code and then through touches
 * on the opened list. Both tests collect raised values in a list, so a missing or an extra event
 * shows up as a difference in the sequence. The pointer test opens the list, picks an item, opens
 * it again and closes it with a press outside.
 */
using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.Controls;

public sealed class DropdownTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ValueIsClampedAndOptionChangesLeaveTheCaptionAndValueAlone()
    {
        var canvas = UiBuilder.Canvas();
        var dropdown = ControlBuilder.Dropdown(canvas, "dropdown", 100, 400, 200, 30, "one", "two", "three");
        var events = new List<int>();
        dropdown.OnValueChanged.Add(events.Add);
        _f.Step();
        Assert.Equal("one", dropdown.CaptionText!.text);

        dropdown.Value = 2;
        dropdown.Value = 2;
        dropdown.Value = 9;
        dropdown.Value = -1;
        // Only real changes are reported. The second 2 changes nothing, 9 is clamped to the last
        // index, which is 2 again, and -1 is clamped to 0.
        Assert.Equal([2, 0], events);
        Assert.Equal("one", dropdown.CaptionText.text);

        dropdown.Value = 2;
        dropdown.ClearOptions();
        // Removing the options leaves value 2 pointing past the end of the list, and the old
        // caption stays until something refreshes it.
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("three", dropdown.CaptionText.text);
        dropdown.AddOption("only");
        Assert.Equal("three", dropdown.CaptionText.text);

        dropdown.RefreshCaption();
        // Index 2 has no option now that only one exists, so a refresh shows an empty caption
        // instead of failing.
        Assert.Equal("", dropdown.CaptionText.text);
        dropdown.Value = 5;
        // With one option 5 clamps to 0, which differs from the stale 2, so this assignment raises
        // an event and updates the caption.
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("only", dropdown.CaptionText.text);

        dropdown.ClearOptions();
        dropdown.Value = 3;
        // An empty list also clamps to 0. The value was 0 already, so no fifth event follows.
        Assert.Equal(0, dropdown.Value);
        Assert.Equal([2, 0, 2, 0], events);
    }

    [Fact]
    public void AClickShowsOneItemPerOptionAChoiceSetsTheValueAndAPressOutsideCloses()
    {
        var canvas = UiBuilder.Canvas();
        var dropdown = ControlBuilder.Dropdown(canvas, "dropdown", 100, 400, 200, 30, "one", "two", "three");
        var events = new List<int>();
        dropdown.OnValueChanged.Add(events.Add);
        _f.Step();

        _f.Touch(new Vector2(200, 415));
        Assert.True(dropdown.IsExpanded);
        var items = dropdown.ListObject!.GetComponentsInChildren<Toggle>();
        Assert.Equal(["one", "two", "three"], items.Select(t => t.GetComponentInChildren<Text>()!.text));
        Assert.Equal([true, false, false], items.Select(t => t.IsOn));

        // The list draws over everything and takes the press: the second item sits 30 below the first.
        _f.Touch(UiBuilder.ScreenCenter((RectTransform)items[1].Transform));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("two", dropdown.CaptionText!.text);
        Assert.Equal([1], events);

        _f.Touch(new Vector2(200, 415));
        Assert.True(dropdown.IsExpanded);
        // This point lies outside both the dropdown and its list, so the press closes the list
        // without choosing.
        _f.Touch(new Vector2(900, 100));
        Assert.False(dropdown.IsExpanded);
        _f.Step();
        // Closing must also remove the helper objects from the scene; they are looked up after one
        // further frame.
        Assert.Null(SceneObject.Find("Blocker"));
        Assert.Null(SceneObject.Find("Dropdown List"));
        Assert.Equal([1], events);
    }
}
