/*
 * Checks that text asked for in OnGui reaches the recording device at the right place, and that a
 * label requested outside the render phase leaves nothing there.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Rendering;

public sealed class GuiTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Labeller : Behaviour
    {
        public Rect Area = new(10, 20, 200, 100);
        public string Text = "hello";
        public GuiStyle Style = new() { FontSize = 14, TextColor = Color.Yellow };

        protected internal override void OnGui() => Gui.Label(Area, Text, Style);
    }

    /// <summary>
    /// The rectangle spans x 10 to 210 and y 20 to 120. Right alignment gives 210 - 35 = 175 and
    /// lower gives 120 - 14 = 106; the centre falls at x = 92.5, which comes out as the whole pixel
    /// 93.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // Text "hello" at size 14 measures 35 x 14 on the recording device.
        { TextAnchor.UpperLeft, 10, 20 },
        { TextAnchor.UpperRight, 175, 20 },
        { TextAnchor.MiddleCenter, 93, 63 },
        { TextAnchor.LowerLeft, 10, 106 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void LabelIsPlacedInItsRectangleFromTheTopLeft(TextAnchor anchor, float x, float y)
    {
        var l = new SceneObject("gui").AddComponent<Labeller>()!;
        l.Style.Alignment = anchor;
        _f.Step();

        var text = Assert.Single(_f.Device.Texts);
        Assert.Equal(new TextCommand("hello", new Vector2(x, y), 14, Color.Yellow), text);
    }

    [Fact]
    public void LinesStackAndEmptyTextDrawsNothing()
    {
        var l = new SceneObject("gui").AddComponent<Labeller>()!;
        l.Text = "a\nbb";
        _f.Step();
        // The second line starts one font size lower, at 20 + 14 = 34.
        Assert.Equal([new Vector2(10, 20), new Vector2(10, 34)], _f.Device.Texts.Select(t => t.TopLeft));

        l.Text = "";
        // The device's text list covers the latest frame only, so the two lines from before are
        // gone.
        _f.Step();
        Assert.Empty(_f.Device.Texts);
    }

    [Fact]
    public void LabelOutsideTheRenderPhaseDrawsNothing()
    {
        _f.Step();
        Gui.Label(new Rect(0, 0, 10, 10), "late");
        Assert.Empty(_f.Device.Texts);
    }
}
