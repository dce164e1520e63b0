using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.UI;

/// <summary>Controls in a real window, driven by keys, buttons and wheel clicks sent to the X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class ControlRenderingTests(WindowFixture window)
{
    private const ulong ControlL = 0xffe3;
    private const ulong BackSpace = 0xff08;

    private static Font LatinFont() => new("latin", File.ReadAllBytes(RepoFiles.GameLatinFont));

    /// <summary>Steps frames until <paramref name="condition"/> holds (at most 300); false when it never did.</summary>
    private static bool StepUntil(WindowHost host, Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++)
        {
            host.Step();
        }

        return condition();
    }

    /// <summary>Desktop pixel of a screen point of the window (screen points grow upwards from the lower-left).</summary>
    private static (int X, int Y) Desktop(WindowHost host, Vector2 screen) =>
        ((int)(host.Position.X + screen.X), (int)(host.Position.Y + Screen.Height - screen.Y));

    private static void Tap(FakeX11Input x11, ulong keySym)
    {
        x11.Key(keySym, down: true);
        x11.Key(keySym, down: false);
    }

    [Fact]
    public void RealKeysAndAPasteReachAFieldAndTintFillAndCaretDrawWhereTheyShould()
    {
        var font = LatinFont();
        using var x11 = new FakeX11Input();
        var (text, image) = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();
            var field = ControlBuilder.InputField(canvas, "field", 100, 500, 500, 60, font, 32);
            field.CaretWidth = 3;
            field.CaretBlinkRate = 0;
            var button = ControlBuilder.Button(canvas, "button", 100, 300, 200, 100, Color.White);
            button.Colors = ColorBlock.Default with { HighlightedColor = new Color(0.5f, 0.5f, 1f) };
            var slider = ControlBuilder.Slider(canvas, "slider", 400, 340, 400, 20);
            slider.Value = 0.5f;
            host.Step();

            x11.MoveTo(Desktop(host, new Vector2(700, 100)).X, Desktop(host, new Vector2(700, 100)).Y);
            field.Focus();
            foreach (var key in "hello")
            {
                Tap(x11, key);
            }

            StepUntil(host, () => field.Text == "hello");
            Tap(x11, BackSpace);
            StepUntil(host, () => field.Text == "hell");

            Clipboard.Text = " pasted";
            x11.Key(ControlL, down: true);
            StepUntil(host, () => Engine.Input.GetKey(KeyCode.LeftControl));
            Tap(x11, 'v');
            StepUntil(host, () => field.Text == "hell pasted");
            x11.Key(ControlL, down: false);

            // The pointer over the button highlights it; the fade runs on the real clock.
            var (bx, by) = Desktop(host, new Vector2(150, 350));
            x11.MoveTo(bx, by);
            StepUntil(host, () => ((Image)button.TargetGraphic!).TintColor == button.Colors.HighlightedColor);
            host.Step();
            return (field.Text, host.CaptureFrame());
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "controls.png"));
        Color32 At(int x, int y) => image.GetPixel(x, image.Height - 1 - y);

        Assert.Equal("hell pasted", text);

        // The tinted button, away from its edges.
        Assert.Equal(new Color32(128, 128, 255), At(200, 350));

        // The slider's fill reaches its middle (x 600); the track beyond it shows grey.
        Assert.Equal(new Color32(0, 255, 0), At(450, 350));
        Assert.Equal(new Color32(0, 255, 0), At(585, 350));
        Assert.Equal(new Color32(128, 128, 128), At(780, 350));

        // The caret (3 units, dark grey) stands right of the text's last glyph, and the text is drawn.
        var row = Enumerable.Range(105, 480).Select(x => (x, c: At(x, 530))).ToArray();
        var caret = row.Where(p => p.c == new Color32(51, 51, 51)).Select(p => p.x).ToArray();
        Assert.Equal(3, caret.Length);
        Assert.Equal(caret[0] + 2, caret[2]);
        var ink = row.Where(p => p.x < caret[0] && p.c.R < 200).ToArray();
        Assert.True(ink.Length > 20, "the text's glyphs are drawn left of the caret");
        Assert.InRange(caret[0] - ink.Max(p => p.x), 1, 6);
    }

    [Fact]
    public void WheelClicksScrollAList()
    {
        using var x11 = new FakeX11Input();
        var (afterDown, afterUp, image) = window.Run(host =>
        {
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();
            var view = ControlBuilder.ScrollList(canvas, "list", 100, 100, 300, 400, cells: 20, cellHeight: 100);
            view.WheelStep = 50;
            host.Step();
            var (x, y) = Desktop(host, new Vector2(250, 300));
            x11.MoveTo(x, y);
            StepUntil(host, () => Engine.Input.PointerPosition == new Vector2(250, 300));

            // Button 5 is a click of the wheel towards the user: the list scrolls down, its content moves up.
            for (var i = 0; i < 3; i++)
            {
                var target = (i + 1) * 50f;
                x11.Button(5, down: true);
                x11.Button(5, down: false);
                StepUntil(host, () => view.Content!.AnchoredPosition.Y >= target);
            }

            var down = view.Content!.AnchoredPosition.Y;
            x11.Button(4, down: true);
            x11.Button(4, down: false);
            StepUntil(host, () => view.Content!.AnchoredPosition.Y < down);
            host.Step();
            return (down, view.Content.AnchoredPosition.Y, host.CaptureFrame());
        });

        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "wheel-list.png"));
        Assert.Equal(150, afterDown);
        Assert.Equal(100, afterUp);

        // Scrolled by one cell: the viewport's top row shows the second cell (blue), and nothing spills above it.
        Color32 At(int px, int py) => image.GetPixel(px, image.Height - 1 - py);
        var top = At(250, 490);
        Assert.True(top.B > top.R, $"second cell at the top, saw {top}");
        Assert.Equal(new Color32(0, 0, 0), At(250, 510));
    }
}
