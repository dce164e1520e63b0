using System.Numerics;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.UI.Controls;

public sealed class ToggleTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Three toggles (a, b, c at x 0, 100, 200) in one group, a on; each row is a sequence of steps ("click b",
    /// "code c off", ...) and the states and change events that must follow (the others go off before the new one's event).
    /// </summary>
    [Theory]
    [InlineData(false, "click b", "010", "a- b+")]
    [InlineData(false, "click a", "100", "")]
    [InlineData(true, "click a", "000", "a-")]
    [InlineData(false, "code a off", "000", "a-")]
    [InlineData(false, "code c on", "001", "a- c+")]
    [InlineData(false, "quiet c on", "001", "")]
    [InlineData(false, "click b,click c,click c", "001", "a- b+ b- c+")]
    public void OneOnAtATime(bool allowSwitchOff, string steps, string states, string events)
    {
        var canvas = UiBuilder.Canvas();
        var group = UiBuilder.Add<ToggleGroup>(canvas);
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new[] { "a", "b", "c" }
            .Select((n, i) => ControlBuilder.Toggle(canvas, n, i * 100, 0, group: group, on: i == 0)).ToArray();
        _f.Step();
        var log = new List<string>();
        foreach (var t in toggles)
        {
            t.OnValueChanged.Add(on => log.Add(t.Name + (on ? "+" : "-")));
        }

        foreach (var step in steps.Split(','))
        {
            var parts = step.Split(' ');
            var t = toggles[parts[1][0] - 'a'];
            switch (parts[0])
            {
                case "click":
                    _f.Touch(new Vector2(t.RectTransform().AnchoredPosition.X + 20, 20));
                    break;
                case "code":
                    t.IsOn = parts[2] == "on";
                    break;
                default:
                    t.SetIsOnWithoutNotify(true);
                    break;
            }
        }

        _f.Step();
        Assert.Equal(states, string.Concat(toggles.Select(t => t.IsOn ? '1' : '0')));
        Assert.Equal(events, string.Join(' ', log));

        // The check mark is drawn only while on: when off its tint makes it fully transparent and it is left out.
        foreach (var t in toggles)
        {
            Assert.Equal(t.IsOn, _f.IsDrawn(t.Graphic!));
            if (t.IsOn)
            {
                Assert.Equal(255, _f.DrawnColor(t.Graphic!).A);
            }
        }
    }

    [Fact]
    public void AGroupWithoutSwitchOffTurnsItsFirstToggleOnAndKeepsOnlyOne()
    {
        var canvas = UiBuilder.Canvas();
        var group = UiBuilder.Add<ToggleGroup>(canvas);
        var a = ControlBuilder.Toggle(canvas, "a", 0, 0, group: group);
        var b = ControlBuilder.Toggle(canvas, "b", 100, 0, group: group);
        _f.Step();
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
        Assert.Same(a, group.FirstActiveToggle());

        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }
}

internal static class ToggleTestExtensions
{
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
