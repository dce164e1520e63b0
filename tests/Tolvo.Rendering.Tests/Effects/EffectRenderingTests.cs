/*
 * Draws two effects in the window and checks pixels of frames captured at chosen moments. Both
 * tests run inside MotionRenderingTests.WithManualClock, so time moves by the amounts given to
 * Advance and the expected sizes and alphas can be calculated. Each builds its object inactive,
 * fills in the component's fields and only then activates it. Each captures two frames, saves them
 * and then samples them, turning heights counted from the bottom into image rows counted from the
 * top.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.Skeletons;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests.Effects;

/// <summary>A skeleton behind its animation groups and light rings, drawn in the window on a manual clock.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectRenderingTests(WindowFixture window)
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>A white annulus, outer radius 32 and inner 24 texels, on a transparent 64 × 64 square.</summary>
    private static Sprite RingSprite()
    {
        var pixels = new Color32[64 * 64];
        for (var i = 0; i < pixels.Length; i++)
        {
            // Measures from the texel's centre, hence the halves: texel 0 is at (0.5, 0.5), about
            // 44.5 from the middle, and so stays transparent.
            var d = Vector2.Distance(new Vector2((i % 64) + 0.5f, (i / 64) + 0.5f), new Vector2(32, 32));
            // The transparent texels are white too, so filtering across the ring's edge changes
            // alpha without mixing in a dark colour.
            pixels[i] = d is >= 24 and <= 32 ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
        }

        return Sprite.Create(new Texture2D(64, 64, pixels) { Name = "ring" }, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void TheSkeletonShowsOnlyOnceAGroupPlays()
    {
        var (hidden, shown) = window.Run(host => MotionRenderingTests.WithManualClock(host, clock =>
        {
            // With a black clear, a black sample means that nothing was drawn there.
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();
            var image = UiBuilder.Add<SkeletonImage>(UiBuilder.Rect(canvas, "arm", 300, 300, 10, 10));
            image.Asset = ArmSkeleton.InMemory();
            // Kept inactive until the tool has its _list, so the tool is never active without its
            // groups.
            image.SceneObject.SetActive(false);
            var tool = UiBuilder.Add<SpineTool>(image);
            // One group whose arrays run in parallel: animation "still", not looped. Its trigger
            // name must equal the one passed to PlaySpineAnims below.
            tool._list = [new SpineCfgs { _triggeName = "show", _spineAnims = ["still"], _bloops = [false] }];
            tool.SceneObject.SetActive(true);
            MotionRenderingTests.Advance(host, clock, 0.2f);
            // By now the object has been active for 0.2 s, so this frame shows that activation
            // alone does not reveal the arm.
            var before = host.CaptureFrame();
            USpineController.PlaySpineAnims(tool.SceneObject, "show");
            MotionRenderingTests.Advance(host, clock, 0.2f);
            return (before, host.CaptureFrame());
        }));

        // Saved ahead of the checks, so both pictures exist even when a sample is wrong.
        Save(hidden, "spine-hidden.png");
        Save(shown, "spine-shown.png");

        // The arm's origin sits at (300, 300): the red upper arm over x 300..400, the green lower arm beyond.
        (FrameImage Frame, int X, int Y, Color32 Color)[] expected =
        [
            (hidden, 325, 295, Black), (hidden, 375, 305, Black), (hidden, 405, 292, Black), (hidden, 495, 300, Black),
            (shown, 325, 295, ArmSkeleton.Red), (shown, 375, 305, ArmSkeleton.Red), (shown, 405, 292, ArmSkeleton.Green),
            (shown, 495, 300, ArmSkeleton.Green), (shown, 505, 300, Black),
        ];
        foreach (var (frame, x, y, color) in expected)
        {
            // The table's y counts from the bottom: in a frame 720 rows high, y 295 is row 424.
            var seen = frame.GetPixel(x, frame.Height - 1 - y);
            Assert.True(seen == color, $"{(frame == hidden ? "hidden" : "shown")} at ({x}, {y}): {seen}, not {color}");
        }
    }

    [Fact]
    public void LightRingsGrowAndFadeOneAfterTheOther()
    {
        var (early, late) = window.Run(host => MotionRenderingTests.WithManualClock(host, clock =>
        {
            host.Device.ClearColor = Color.Black;
            var canvas = UiBuilder.Canvas();
            var holder = UiBuilder.Rect(canvas, "rings", 0, 0, 1280, 720);
            holder.SceneObject.SetActive(false);
            var sprite = RingSprite();
            var rings = new Image?[2];
            for (var i = 0; i < rings.Length; i++)
            {
                var ring = UiBuilder.Image(holder, "ring" + i, 590, 310, 100, 100, sprite: sprite);
                // With the pivot in the middle the ring grows evenly about its centre. The
                // position has to be set again after it, because it now places the centre: 590 +
                // 50 = 640 and 310 + 50 = 360.
                ring.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
                ring.RectTransform.AnchoredPosition = new Vector2(640, 360);
                rings[i] = ring;
            }

            // Over one second a ring goes from scale 0.5 to 2 while its alpha falls from 1 to 0,
            // and the second ring starts 0.5 s after the first.
            var effect = UiBuilder.Add<LightCircleEffect>(holder);
            (effect.vcircleImg, effect.delaytm, effect.fadeeffect, effect.initsize, effect.exitsize) = (rings, 0.5f, -1f, 0.5f, 2f);
            holder.SceneObject.SetActive(true);
            // Scale at 0.25 s is 0.5 + 1.5 × 0.25 = 0.875.
            MotionRenderingTests.Advance(host, clock, 0.25f);
            var first = host.CaptureFrame();
            // The clock now stands at 0.75 s, so the first ring's scale is 0.5 + 1.5 × 0.75 =
            // 1.625 and the second ring is 0.25 s old.
            MotionRenderingTests.Advance(host, clock, 0.5f);
            return (first, host.CaptureFrame());
        }));

        Save(early, "rings-early.png");
        Save(late, "rings-late.png");

        // Scale s draws the annulus between radii 37.5 s and 50 s about (640, 360). Early (0.25 s): the first ring
        // at 0.875 (radii 33..44) with alpha 0.75, the second not started. Late (0.75 s): the first at 1.625 (61..81)
        // with alpha 0.25, the second at 0.875 with alpha 0.75.
        int Grey(FrameImage frame, int radius) => frame.GetPixel(640 + radius, frame.Height - 1 - 360).R;
        // White over black gives 255 × alpha: about 191 for alpha 0.75 and 64 for 0.25, and the
        // ranges leave some 10 steps either way.
        Assert.InRange(Grey(early, 39), 180, 202);
        Assert.Equal(0, Grey(early, 0));
        Assert.Equal(0, Grey(early, 50));
        // Radius 71 is empty now but lies on the first ring in the late frame, which shows that
        // the ring has grown.
        Assert.Equal(0, Grey(early, 71));
        Assert.InRange(Grey(late, 39), 180, 202);
        // Radius 50 falls in the gap between the second ring's outer edge at 44 and the first
        // ring's inner edge at 61.
        Assert.Equal(0, Grey(late, 50));
        Assert.InRange(Grey(late, 71), 54, 74);
        Assert.Equal(0, Grey(late, 90));
    }

    private static void Save(FrameImage image, string name)
    {
        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, name));
    }
}
