/*
 * Checks the size a chat bubble takes around short and wrapped texts, and when it is fitted again.
 * Tests get a bubble from the chat world, step the engine and read the rectangles of bubble and
 * text. Text within the widest width leaves the width to the fitter; longer text gets a fixed
 * width and leaves the height to it. The later tests change the text afterwards, with refitting
 * on, disabled or switched off beforehand.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Framework.Tests.Widgets.Chat;

/// <summary>
/// The bubble fitted to its text through its vertical layout group (padding 16, 16, 10, 10) and content-size
/// fitter, with the fixed-metrics font at 24: characters 12 wide, lines 24 high.
/// </summary>
public sealed class ChatImageTests : IDisposable
{
    private readonly ChatWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static Vector2 Size(Component c) => ((RectTransform)c.Transform).Rect.Size;

    /// <summary>The text's offsets from the bubble's left and top edges.</summary>
    private static Vector2 Inset(ChatImage bubble)
    {
        Span<Vector3> b = stackalloc Vector3[4];
        Span<Vector3> t = stackalloc Vector3[4];
        bubble.RectTransform.GetWorldCorners(b);
        bubble.text!.RectTransform.GetWorldCorners(t);
        // Corner 1 is the top-left one. Y grows upwards, so the bubble's Y comes first to give a
        // positive inset.
        return new Vector2(t[1].X - b[1].X, b[1].Y - t[1].Y);
    }

    /// <summary>
    /// "hello" is 5 * 12 = 60 wide, and 60 + 32 padding = 92; a limit of exactly 60 still counts as
    /// fitting. In "hi[01]" the emoji placeholder takes 24, giving 48. One-line bubbles are 54
    /// high, not 24 + 20 = 44. The ten words need 588, so they wrap at 400 after six words (29
    /// characters, 348): two lines, 48 + 20 = 68. At 100 two words (108) do not fit on a line, so
    /// four lines give 96 + 20 = 116.
    /// </summary>
    public static TheoryData<string, float, float[], float[], FitMode, FitMode> Fits => new()
    {
        // text, widest text, bubble size, text size, fitter's horizontal and vertical modes
        { "hello", 400, [92, 54], [60, 24], FitMode.PreferredSize, FitMode.Unconstrained },
        { "hi[01]", 400, [80, 54], [48, 24], FitMode.PreferredSize, FitMode.Unconstrained },
        { "hello", 60, [92, 54], [60, 24], FitMode.PreferredSize, FitMode.Unconstrained },
        { "aaaa bbbb cccc dddd eeee ffff gggg hhhh iiii jjjj", 400, [432, 68], [400, 48], FitMode.Unconstrained, FitMode.PreferredSize },
        { "aaaa bbbb cccc dddd", 100, [132, 116], [100, 96], FitMode.Unconstrained, FitMode.PreferredSize },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void TheBubbleFitsItsTextAndKeepsItsSizesStepAfterStep(string text, float maxWidth, float[] bubbleSize, float[] textSize,
        FitMode horizontal, FitMode vertical)
    {
        var bubble = _w.Bubble(text, maxWidth);
        _w.Step();

        Assert.Equal(new Vector2(bubbleSize[0], bubbleSize[1]), Size(bubble));
        Assert.Equal(new Vector2(textSize[0], textSize[1]), Size(bubble.text!));
        Assert.Equal(new Vector2(16, 10), Inset(bubble));
        Assert.Equal((horizontal, vertical), (bubble.sizeFitter!.HorizontalFit, bubble.sizeFitter.VerticalFit));
        Assert.True(bubble.updateAdaptivebool);

        // 50 fixed steps in frames of one, none, or two or three, then a hundred passes at once: nothing changes.
        var steps = _w.Engine.Player.FixedStepCount;
        // Counts fixed steps, not frames, because some of these frames run none.
        for (var frame = 0; _w.Engine.Player.FixedStepCount < steps + 50; frame++)
        {
            _w.Engine.Step(frame % 3 == 0 ? 0.02f : frame % 3 == 1 ? 0.01f : ChatWorld.FrameTime);
            Assert.Equal(new Vector2(bubbleSize[0], bubbleSize[1]), Size(bubble));
            Assert.Equal(new Vector2(textSize[0], textSize[1]), Size(bubble.text!));
        }

        // Repeated passes with no step between them would show up a size that grows by its padding
        // each time.
        for (var i = 0; i < 100; i++)
        {
            bubble.AdaptiveTextImage();
        }

        _w.Step();
        Assert.Equal(new Vector2(bubbleSize[0], bubbleSize[1]), Size(bubble));
        Assert.Equal(new Vector2(textSize[0], textSize[1]), Size(bubble.text!));
        Assert.Empty(_w.Engine.Logs.Lines);
    }

    [Fact]
    public void ABubbleRefitsAfterTheFixedStepsOnlyWhileItIsEnabled()
    {
        var bubble = _w.Bubble("hello");
        _w.Step();
        var text = bubble.text!;

        text.text = "aaaa bbbb cccc dddd eeee ffff gggg hhhh iiii jjjj";
        _w.Step(2);
        Assert.Equal(new Vector2(432, 68), Size(bubble));

        bubble.Enabled = false;
        Assert.False(bubble.updateAdaptivebool);
        text.text = "hello";
        _w.Step(2);
        // The layout still follows the text's height, 24 + 20 = 44, but the width and the fitter
        // modes stay as the last fitting left them. Enabling the bubble again brings the one-line
        // size back.
        Assert.Equal(new Vector2(432, 44), Size(bubble));
        Assert.Equal(FitMode.Unconstrained, bubble.sizeFitter!.HorizontalFit);

        bubble.Enabled = true;
        _w.Step(2);
        Assert.Equal(new Vector2(92, 54), Size(bubble));
    }

    [Fact]
    public void ABubbleWithoutRefittingIsFittedOnceWhenEnabled()
    {
        _w.Panel.Bubble.updateAdaptive = false;
        var bubble = _w.Bubble("aaaa bbbb cccc dddd eeee ffff gggg hhhh iiii jjjj");
        _w.Step();
        Assert.False(bubble.updateAdaptivebool);
        Assert.Equal(new Vector2(432, 68), Size(bubble));

        bubble.text!.text = "aaaa bbbb cccc dddd eeee ffff gggg hhhh iiii jjjj kkkk llll mmmm nnnn";
        _w.Step(2);
        Assert.Equal(FitMode.PreferredSize, bubble.sizeFitter!.VerticalFit);
        // Fourteen words wrap into lines of six, six and two, so the height is 3 * 24 + 20 = 92.
        // It grows without a refit because the first fitting left the vertical mode at
        // PreferredSize.
        Assert.Equal(new Vector2(432, 92), Size(bubble));
    }
}
