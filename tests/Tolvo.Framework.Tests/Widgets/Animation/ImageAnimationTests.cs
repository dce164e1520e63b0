/*
 * Drives ImageAnimation, a UI graphic that shows a row of sprites in turn, through an engine
 * fixture stepped by hand. Make puts one on a canvas together with a probe that captures the mesh
 * it draws, and Frames supplies distinguishable sprites. The playback tests set sprites and rate,
 * step the engine and read index and sprite. Others check the drawn quad, the layout sizes, clicks
 * on transparent pixels and the static helpers. The engine must be stepped before a changed mesh
 * can be read from the probe.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Animation;

public sealed class ImageAnimationTests : IDisposable
{
    /// <summary>
    /// At 10 sprites a second a position lasts 0.1 s, which takes three of these frames (0.12 s) to
    /// pass.
    /// </summary>
    private const float FrameTime = 0.04f;

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The red channel differs from sprite to sprite, and each has its own texture, so checks by
    /// reference can tell which one is shown.
    /// </summary>
    private static Sprite[] Frames(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.FromTexture(UiBuilder.SolidTexture(4, 4, new Color32((byte)i, 0, 0, 255)))).ToArray();

    /// <summary>
    /// The default pivot of zero makes the local rectangle run from (0, 0) to (width, height), so
    /// vertex positions can be read directly as distances from the lower-left corner.
    /// </summary>
    private (ImageAnimation Animation, MeshProbe Probe) Make(float width = 100, float height = 100, Vector2? pivot = null)
    {
        var canvas = UiBuilder.Canvas();
        var animation = UiBuilder.Graphic<ImageAnimation>(canvas, "animation", 0, 0, width, height);
        animation.RectTransform.Pivot = pivot ?? Vector2.Zero;
        return (animation, UiBuilder.Add<MeshProbe>(animation));
    }

    /// <summary>
    /// A negative rate plays backward, and from position 0 that wraps to 3 first. At a rate of 5 a
    /// position lasts 0.2 s; five frames only just reach that, and the step is expected on the
    /// sixth.
    /// </summary>
    public static TheoryData<string, int, bool, float, int[], int, bool> Playing => new()
    {
        // name, rate, loop, time scale, positions, frames between steps (of 0.04 s), hidden at the end
        { "forward", 10, true, 1, [1, 2, 3, 0, 1], 3, false },
        { "backward", -5, true, 1, [3, 2, 1, 0, 3], 6, false },
        { "forward once", 10, false, 1, [1, 2, 3], 3, true },
        { "backward once", -10, false, 1, [3, 2, 1, 0], 3, true },
        { "time scale 0", 10, true, 0, [1, 2, 3, 0, 1], 3, false },
    };

    [Theory]
    [MemberData(nameof(Playing))]
    public void FramesStepInRealTimeAndOneShotsHideOnTheirLastFrame(string name, int rate, bool loop, float timeScale,
        int[] positions, int spacing, bool hidden)
    {
        var (animation, probe) = Make();
        var frames = Frames(4);
        animation.Sprites = frames;
        animation.Framerate = rate;
        animation.IsLoop = loop;
        // Zero must not stop the playback, as the last row of Playing expects the same steps as at
        // normal speed.
        _f.Player.Time.TimeScale = timeScale;

        var seen = new List<int>();
        var stepFrames = new List<int>();
        var last = animation.index;
        // Stops at the expected number of steps or when a one-shot hides its object. The 40 frames
        // are a bound against endless waiting; the slowest row takes its last step on frame 25.
        for (var frame = 1; frame <= 40 && seen.Count < positions.Length && animation.SceneObject.ActiveSelf; frame++)
        {
            _f.Step(FrameTime);
            if (animation.index != last)
            {
                last = animation.index;
                seen.Add((int)last);
                stepFrames.Add(frame);
                // The sprite must change in the same frame as the position.
                Assert.Same(frames[(int)last], animation.sprite);
            }
        }

        Assert.True(positions.SequenceEqual(seen), $"{name}: {string.Join(", ", seen)}");
        // The first step comes on frame 1 without waiting out an interval, and later ones follow
        // at the spacing: 1, 4, 7 for a spacing of 3.
        Assert.Equal(Enumerable.Range(0, positions.Length).Select(i => 1 + (i * spacing)), stepFrames);
        Assert.Equal(hidden, !animation.SceneObject.ActiveSelf);
        if (!hidden)
        {
            Assert.Same(frames[positions[^1]].Texture, animation.MainTexture);
            Assert.Equal(4, probe.Vertices.Length);
        }
    }

    [Fact]
    public void NothingStepsWithoutARateOrFramesAndEnablingStartsFromTheFirstPosition()
    {
        var (animation, _) = Make();
        var still = Frames(1)[0];
        animation.sprite = still;
        animation.Sprites = Frames(4);
        // There are frames but no rate has been set, so neither the position nor the sprite
        // assigned by hand may change.
        _f.StepFrames(5, FrameTime);
        Assert.Equal(0, animation.index);
        Assert.Same(still, animation.sprite);

        animation.Framerate = 10;
        // The opposite case: a rate is set, but the list is first empty and then null. Both must
        // leave the shown sprite alone.
        animation.Sprites = [];
        _f.StepFrames(5, FrameTime);
        animation.Sprites = null;
        _f.StepFrames(5, FrameTime);
        Assert.Same(still, animation.sprite);

        animation.Sprites = Frames(4);
        // In four frames of 0.04 s the position steps on the first and the fourth, which gives 2.
        _f.StepFrames(4, FrameTime);
        Assert.Equal(2, animation.index);
        // Switching off and on again goes back to the first position at once, without an engine
        // step.
        animation.Enabled = false;
        animation.Enabled = true;
        Assert.Equal(0, animation.index);
    }

    [Theory]
    [InlineData(1e30f)]
    [InlineData(-1e30f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnyStoredPositionStepsToAFrame(float stored)
    {
        var (animation, _) = Make();
        var frames = Frames(4);
        animation.Sprites = frames;
        animation.Framerate = 10;
        // The position is a public value that callers can set to anything, so the next step has to
        // bring it back to a valid list index.
        animation.index = stored;
        _f.Step(FrameTime);
        Assert.InRange(animation.index, 0, 3);
        Assert.Same(frames[(int)animation.index], animation.sprite);
        // NaN and infinity count as position 0, and the step forward then leads to 1.
        if (!float.IsFinite(stored))
        {
            Assert.Equal(1, animation.index);
        }
    }

    /// <summary>
    /// Values wrap by whole multiples of the range: 5 gives 5 - 4 = 1 and -9 gives -9 + 12 = 3,
    /// while 2.5 keeps its fraction. -1e-8 + 4 rounds to 4 in a float, which would lie outside the
    /// range, so 0 is expected. A value or range that is not a finite number gives 0 as well.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 1)]
    [InlineData(-1, 4, 3)]
    [InlineData(-9, 4, 3)]
    [InlineData(2.5f, 4, 2.5f)]
    [InlineData(4, 4, 0)]
    [InlineData(-1e-8f, 4, 0)]
    [InlineData(1e30f, 4, 0)]
    [InlineData(3, 0.5f, 0)]
    [InlineData(3, float.NaN, 0)]
    [InlineData(float.NaN, 4, 0)]
    [InlineData(float.NegativeInfinity, 4, 0)]
    public void RepeatIndexWrapsIntoTheRange(float value, float max, float expected)
    {
        Assert.Equal(expected, ImageAnimation.RepeatIndex(value, max));
    }

    [Fact]
    public void TheQuadKeepsTheSpriteAspectInABandAroundThePivot()
    {
        var (animation, probe) = Make(pivot: V(0.5f, 0.5f));
        animation.sprite = Sprite.FromTexture(UiBuilder.SolidTexture(64, 32, Color32.White));
        _f.Step();
        // Without aspect keeping the quad fills the rectangle, which runs from -50 to 50 around
        // the centred pivot.
        Assert.Equal([V(-50, -50), V(-50, 50), V(50, 50), V(50, -50)], probe.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)));

        // Setting the value it already has must not cost a mesh rebuild; the change that follows
        // must cost exactly one.
        var builds = probe.Builds;
        animation.PreserveAspect = false;
        _f.Step();
        Assert.Equal(builds, probe.Builds);

        animation.PreserveAspect = true;
        _f.Step();
        Assert.Equal(builds + 1, probe.Builds);
        // A 64 x 32 sprite is twice as wide as high, so at the full width of 100 it gets a height
        // of 50, from -25 to 25 around the pivot.
        Assert.Equal([V(-50, -25), V(-50, 25), V(50, 25), V(50, -25)], probe.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)));
        Assert.Equal([V(0, 0), V(0, 1), V(1, 1), V(1, 0)], probe.Vertices.Select(v => v.Uv0));
        // The two triangles share the diagonal between corners 0 and 2.
        Assert.Equal([(0, 1, 2), (2, 3, 0)], probe.Triangles);
    }

    [Fact]
    public void TheQuadIsTrimmedByTheSpritePadding()
    {
        // A 40 x 40 sprite whose pixels were packed without 10 on the left and right and 20 at the top.
        var texture = UiBuilder.SolidTexture(40, 40, Color32.White);
        var packed = Sprite.Create(texture, new Rect(0, 0, 40, 40), Vector2.Zero, 100, 0, SpriteMeshType.FullRect, Vector4.Zero,
            new Rect(10, 0, 20, 20), new Vector4(10, 0, 10, 20));
        var (animation, probe) = Make(80, 80);
        animation.sprite = packed;
        _f.Step();
        // The 40-unit sprite is drawn at 80, a factor of 2. Padding of 10 at each side moves the
        // edges to 20 and 60, and 20 at the top lowers the upper edge to 40.
        Assert.Equal([V(20, 0), V(20, 40), V(60, 40), V(60, 0)], probe.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)));
        // The texture coordinates come from the packed area: x from 10 to 30 and y from 0 to 20,
        // divided by the texture size of 40.
        Assert.Equal([V(0.25f, 0), V(0.25f, 0.5f), V(0.75f, 0.5f), V(0.75f, 0)], probe.Vertices.Select(v => v.Uv0));

        // With no sprite there is no padding and no texture, and the quad covers the whole
        // rectangle.
        animation.sprite = null;
        _f.Step();
        Assert.Equal([V(0, 0), V(0, 80), V(80, 80), V(80, 0)], probe.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)));
        Assert.Null(animation.MainTexture);
    }

    [Fact]
    public void LayoutSizesAndNativeSizeComeFromTheSpriteInCanvasUnits()
    {
        var (animation, _) = Make(10, 10);
        Assert.Equal((0f, 0f, 1f), (animation.PreferredWidth, animation.PreferredHeight, animation.pixelsPerUnit));
        // Without a sprite there is no native size to take, so the size stays as it was.
        animation.SetNativeSize();
        Assert.Equal(V(10, 10), animation.RectTransform.SizeDelta);

        var texture = UiBuilder.SolidTexture(64, 32, Color32.White);
        animation.sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), Vector2.Zero, 200, 0, SpriteMeshType.FullRect, new Vector4(1, 0, 0, 0));
        // Stretched anchors would make SizeDelta an offset from the parent's size. SetNativeSize
        // must therefore pull the maximum anchor back to the minimum, which the last check
        // confirms.
        animation.RectTransform.AnchorMax = V(1, 1);
        // The ratio of 2 halves the pixel size: 64 x 32 becomes 32 x 16.
        Assert.Equal((32f, 16f, 2f), (animation.PreferredWidth, animation.PreferredHeight, animation.pixelsPerUnit));
        Assert.Equal((0f, -1f, 0f, -1f, 0), (animation.MinWidth, animation.FlexibleWidth, animation.MinHeight, animation.FlexibleHeight, animation.LayoutPriority));
        Assert.True(animation.hasBorder);
        animation.SetNativeSize();
        Assert.Equal(V(32, 16), animation.RectTransform.SizeDelta);
        Assert.Equal(animation.RectTransform.AnchorMin, animation.RectTransform.AnchorMax);
    }

    /// <summary>An 8 x 1 sprite whose left half is opaque and right half transparent.</summary>
    private static Sprite HalfOpaque(out Texture2D texture)
    {
        var pixels = Enumerable.Range(0, 8).Select(x => new Color32(255, 255, 255, (byte)(x < 4 ? 255 : 0))).ToArray();
        texture = new Texture2D(8, 1, pixels);
        return Sprite.FromTexture(texture);
    }

    [Fact]
    public void ClicksOnTransparentPixelsAreRefusedBelowTheThreshold()
    {
        // The graphic is 100 wide, so x = 10 falls on the opaque left half of the sprite and x =
        // 90 on the transparent right half.
        var (animation, _) = Make();
        animation.sprite = HalfOpaque(out _);
        _f.Step();
        // Until a threshold is set, transparent pixels take clicks too.
        Assert.True(animation.Raycast(V(10, 50), null));
        Assert.True(animation.Raycast(V(90, 50), null));

        animation.eventAlphaThreshold = 0.5f;
        Assert.True(animation.Raycast(V(10, 50), null));
        Assert.False(animation.Raycast(V(90, 50), null));

        // With no sprite there is no alpha to compare, so the click is taken although the
        // threshold still stands.
        animation.sprite = null;
        Assert.True(animation.Raycast(V(90, 50), null));
        Assert.Empty(_f.Logs.Lines);
    }

    [Fact]
    public void AnUnreadableTextureTakesTheClickAndSaysWhy()
    {
        var (animation, _) = Make();
        animation.sprite = HalfOpaque(out var texture);
        animation.eventAlphaThreshold = 0.5f;
        texture.Apply(makeNoLongerReadable: true);
        // The engine's own message is caught first, since the logged error is expected to contain
        // that text.
        var why = Assert.Throws<InvalidOperationException>(() => texture.GetPixelBilinear(0.9f, 0.5f)).Message;

        // The point is transparent, but its alpha can't be read, so the graphic takes the click
        // and logs an error instead of throwing.
        Assert.True(animation.Raycast(V(90, 50), null));
        Assert.Equal(["Using clickAlphaThreshold lower than 1 on Image whose sprite texture cannot be read. " + why
            + " Also make sure to disable sprite packing for this sprite."], _f.Logs.Errors);
    }

    [Fact]
    public void TheValueHelpersStoreAndReportOnlyChanges()
    {
        var color = Color.Red;
        Assert.False(ImageAnimation.SetColor(ref color, Color.Red));
        Assert.True(ImageAnimation.SetColor(ref color, Color.Blue));
        Assert.Equal(Color.Blue, color);

        var number = 3;
        Assert.False(ImageAnimation.SetStruct(ref number, 3));
        Assert.True(ImageAnimation.SetStruct(ref number, 4));
        Assert.Equal(4, number);

        string? text = null;
        Assert.False(ImageAnimation.SetClass(ref text, null));
        Assert.True(ImageAnimation.SetClass(ref text, "a"));
        // This is another string object with the same text, so the comparison goes by value and
        // not by reference.
        Assert.False(ImageAnimation.SetClass(ref text, new string('a', 1)));
        Assert.True(ImageAnimation.SetClass(ref text, null));
        Assert.Null(text);

        // The left and right borders add up to 30 + 90 = 120 in a width of 100, so both shrink by
        // 100/120 to 25 and 75. Top and bottom need 20 of 50 and stay.
        Assert.Equal(new Vector4(25, 10, 75, 10), ImageAnimation.GetAdjustedBorders(new Vector4(30, 10, 90, 10), new Rect(0, 0, 100, 50)));
        // An empty rectangle with no borders must give zeros and not the NaN of 0/0.
        Assert.Equal(new Vector4(0, 0, 0, 0), ImageAnimation.GetAdjustedBorders(Vector4.Zero, new Rect(0, 0, 0, 0)));
    }
}
