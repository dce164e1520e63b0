/*
 * Checks a guide mask that covers the screen except for a hole around a target, and lets touches
 * through only there. SetTargetObj places two elements over the target: an effect of its size and
 * a larger ring. RefreshView then turns the ring into the hole, and the next frame draws it. The
 * hole therefore comes from the ring, while touches are judged by the effect, the strike switch
 * and the target's own shape. Tests read the result from the draw list and from raycasts.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Guide;

/// <summary>The guide mask over a 1280 × 720 overlay canvas, whose units are screen pixels.</summary>
public sealed class HollowOutMaskTests : IDisposable
{
    /// <summary>
    /// Also serves as the filter that picks the mask's triangles out of the shared draw list, so
    /// nothing else drawn in a test should use it.
    /// </summary>
    private static readonly Color MaskColor = new(0, 0, 0, 0.5f);

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up when the canvas is
    /// created.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly Canvas _canvas;
    private readonly List<RaycastResult> _hits = [];

    public HollowOutMaskTests()
    {
        _canvas = UiBuilder.Canvas();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A panel under the mask, with a 100 × 100 target centred at (150, 150).</summary>
    private (HollowOutMask Mask, RectTransform Target) Scene()
    {
        // The mask is created last, after the panel and the target, so it lies on top and gets
        // touches first. A test that hits anything below it shows that the mask let the touch
        // pass.
        UiBuilder.Image(_canvas, "panel", 0, 0, 1280, 720, Color.Gray);
        var target = GuideBuilder.Centred(_canvas, "target", 150, 150, 100, 100);
        target.SceneObject.AddComponent<Image>();
        var mask = GuideBuilder.Mask(_canvas, MaskColor);
        _f.Step();
        return (mask, target);
    }

    private string Hit(Vector2 at)
    {
        // Returns the name of the topmost object, or an empty text when nothing is hit. "guide" in
        // the tests means that the mask kept the touch.
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = at }, _hits);
        return _hits.Count == 0 ? "" : _hits[0].SceneObject!.Name;
    }

    /// <summary>The mask's drawn triangles (those in its colour) as corners relative to the screen centre, its pivot.</summary>
    private List<(Vector2, Vector2, Vector2)> Triangles()
    {
        // A frame has to run first, or the draw list would still show the state before the latest
        // change.
        _f.Step();
        var list = _f.Device.InterfaceDrawList!;
        var v = list.Vertices.ToArray();
        var i = list.Indices.ToArray();
        var centre = new Vector2(640, 360);
        Vector2 At(int k) => new Vector2(v[i[k]].Position.X, v[i[k]].Position.Y) - centre;
        var result = new List<(Vector2, Vector2, Vector2)>();
        for (var k = 0; k + 2 < i.Length; k += 3)
        {
            // The colour of a triangle's first corner decides for the whole triangle.
            if (v[i[k]].Color == MaskColor.ToColor32())
            {
                result.Add((At(k), At(k + 1), At(k + 2)));
            }
        }

        return result;
    }

    /// <summary>
    /// Each axis is sized on its own: 80 is below 100 and grows by half to 120, while 200 grows by
    /// a fifth to 240. Exactly 100 already takes the fifth and gives 120, whereas 99.99 gives
    /// 149.985.
    /// </summary>
    [Theory]
    [InlineData(80, 200, 120, 240)]
    [InlineData(100, 100, 120, 120)]
    [InlineData(99.99f, 100, 149.985f, 120)]
    public void TheRingGrowsByHalfBelowAHundredUnitsAndByAFifthOtherwise(float w, float h, float ringW, float ringH)
    {
        var (mask, _) = Scene();
        var target = GuideBuilder.Centred(_canvas, "t", 700, 400, w, h);
        // The tilt shows that ring and effect take over the target's rotation as well as its
        // position.
        target.LocalEulerAngles = new Vector3(0, 0, 30);
        mask.SetTargetObj(target);

        var ring = mask.RingElement!;
        var effect = mask.EffectElement!;
        Assert.Equal(ringW, ring.SizeDelta.X, 3);
        Assert.Equal(ringH, ring.SizeDelta.Y, 3);
        Assert.Equal(new Vector2(w, h), effect.SizeDelta);
        foreach (var element in new[] { ring, effect })
        {
            Assert.Equal(target.Position, element.Position);
            Assert.Equal(30, element.EulerAngles.Z, 3);
        }
    }

    [Fact]
    public void TheHoleFollowsTheRingOnlyWhenRefreshed()
    {
        var (mask, target) = Scene();
        // Two triangles are the plain full-screen rectangle, meaning there is no hole.
        Assert.Equal(2, Triangles().Count);

        mask.SetTargetObj(target);
        // Setting the target moves the ring but leaves the hole at zero size until the refresh.
        Assert.Equal((Vector3.Zero, Vector3.Zero), (mask.HoleMin, mask.HoleMax));
        Assert.Equal(2, Triangles().Count);

        mask.RefreshView();
        // The ring around the 100 unit target is 120 wide, so it reaches 60 from the centre at
        // 150. Taken from the screen centre, the lower corner is (-550, -270) and the upper one
        // (-430, -150).
        var min = new Vector2(150 - 60 - 640, 150 - 60 - 360);
        var max = min + new Vector2(120, 120);
        Assert.Equal(new Vector3(min, 0), mask.HoleMin);
        Assert.Equal(new Vector3(max, 0), mask.HoleMax);

        // The frame's eight triangles, over the outer corners 0-3 and the hole's corners 4-7, clockwise from top left.
        Vector2[] c = [new(-640, 360), new(640, 360), new(640, -360), new(-640, -360), new(min.X, max.Y), max, new(max.X, min.Y), min];
        // Two triangles for each side, in the order top, right, bottom, left. The comparison is by
        // sequence, so a change in the order of triangles or corners fails too.
        int[][] expected = [[4, 0, 1], [4, 1, 5], [5, 1, 2], [5, 2, 6], [6, 2, 3], [6, 3, 7], [7, 3, 0], [7, 0, 4]];
        Assert.Equal(expected.Select(t => (c[t[0]], c[t[1]], c[t[2]])), Triangles());

        // Targeting elsewhere keeps the hole until the next refresh.
        var other = GuideBuilder.Centred(_canvas, "other", 900, 500, 200, 50);
        mask.SetTargetObj(other);
        Assert.Equal(new Vector3(min, 0), mask.HoleMin);
        mask.RefreshView();
        // The 200 x 50 target gets a ring of 240 x 75, as its height is below 100. Half of that is
        // 120 and 37.5, which puts the corner at (140, 102.5).
        Assert.Equal(new Vector3(900 - 120 - 640, 500 - 37.5f - 360, 0), mask.HoleMin);

        // Without a ring there is no hole.
        mask.RingElement = null;
        mask.RefreshView();
        Assert.Equal((Vector3.Zero, Vector3.Zero), (mask.HoleMin, mask.HoleMax));
        Assert.Equal(2, Triangles().Count);
    }

    /// <summary>
    /// "target" means that the touch went through the mask, "guide" that the mask held it back.
    /// </summary>
    public static TheoryData<string, string> FilterCases => new()
    {
        { "inside the effect", "target" },
        { "outside the effect", "guide" },
        { "strike off", "guide" },
        { "outside the polygon", "guide" },
        { "missing target", "guide" },
        { "no effect element", "guide" },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void TouchesPassOnlyIntoTheTarget(string situation, string hit)
    {
        var (mask, target) = Scene();

        // The target is an extended button whose polygon is the lower-left half of its rectangle.
        var button = target.SceneObject.AddComponent<ButtonEx>()!;
        Destroy(target.GetComponent<Image>()!);
        target.SceneObject.AddComponent<UIPolygon>();
        // Points are relative to the target's centre. The default touch at (120, 120) is (-30,
        // -30) there, inside the triangle; (180, 180) is (30, 30), beyond its slanted edge but
        // still within the rectangle.
        target.SceneObject.AddComponent<Polygon2DCollider>()!.Points = [new(-50, -50), new(50, -50), new(-50, 50)];
        mask.SetTargetObj(target);
        mask.RefreshView();
        _f.Step();
        var at = new Vector2(120, 120);
        // These changes come after the refresh and none follows, so the mask has to judge touches
        // by the current state, not by the hole it has stored.
        switch (situation)
        {
            case "outside the effect":
                at = new Vector2(400, 400);
                break;
            case "strike off":
                mask.SetStrike(false);
                break;
            case "outside the polygon":
                at = new Vector2(180, 180);
                // Shows that the button itself refuses this point, so it is the polygon and not
                // the effect's rectangle that stops the touch.
                Assert.False(button.CanClick(at, null));
                break;
            case "missing target":
                mask.SetTargetObj(null);
                break;
            case "no effect element":
                Destroy(mask.EffectElement!.SceneObject);
                break;
        }

        Assert.Equal(hit, Hit(at));
    }

    [Fact]
    public void AStretchedTargetGetsAHoleOfItsRealSize()
    {
        var (mask, _) = Scene();
        var panel = GuideBuilder.Centred(_canvas, "panel2", 700, 300, 300, 200);
        var target = UiBuilder.Stretch(panel, "stretched");
        target.Pivot = new Vector2(0.5f, 0.5f);
        // On a stretched element the size delta is relative to the parent: 300 x 200 less 40 each
        // way is 260 x 160. Copying the delta as it stands would give a negative size.
        target.SizeDelta = new Vector2(-40, -40);
        target.SceneObject.AddComponent<Image>();
        mask.SetTargetObj(target);
        mask.RefreshView();
        _f.Step();

        Assert.Equal(new Vector2(260, 160), mask.EffectElement!.SizeDelta);
        Assert.Equal(new Vector2(312, 192), mask.RingElement!.SizeDelta);
        Assert.Equal("stretched", Hit(new Vector2(580, 230)));
        // The target starts at x = 570 and the ring at 544, so 560 lies in the visible hole yet
        // outside the target, and the mask still keeps the touch.
        Assert.Equal("guide", Hit(new Vector2(560, 300)));
    }

    [Fact]
    public void TheScriptsDriveTheMaskThroughLua()
    {
        var (mask, target) = Scene();
        var stencil = UiBuilder.Image(_canvas, "stencil", 0, 0, 10, 10);
        var both = UiBuilder.Add<Mask>(stencil);
        var clipObject = UiBuilder.Rect(_canvas, "clip");
        var clip = UiBuilder.Add<RectMask>(clipObject);
        using var lua = new LuaState();
        ScriptBindings.RegisterAll(lua);
        lua.SetGlobal("mask", mask.SceneObject);
        lua.SetGlobal("target", target.SceneObject);
        lua.SetGlobal("stencil", stencil.SceneObject);
        lua.SetGlobal("clip", clipObject.SceneObject);

        // The scripts follow the same order as the direct calls: target first, then refresh, as
        // the hole is read from the ring.
        lua.Run("UHollowOutMask.ShowHollowTarget(mask, target) UHollowOutMask.RefreshHollowView(mask)");
        Assert.Equal(new Vector3(150 - 60 - 640, 150 - 60 - 360, 0), mask.HoleMin);
        Assert.Equal("target", Hit(new Vector2(150, 150)));
        lua.Run("UHollowOutMask.SetHollowStrike(mask, false)");
        Assert.Equal("guide", Hit(new Vector2(150, 150)));

        // The object now has both kinds of mask. Only the Mask is switched off and the RectMask
        // stays on; the clip object, which has just a RectMask, has that one switched off instead.
        stencil.SceneObject.AddComponent<RectMask>();
        lua.Run("UHollowOutMask.SetMaskEnable(stencil, false) UHollowOutMask.SetMaskEnable(clip, false)");
        Assert.Equal((false, true, false), (both.Enabled, stencil.GetComponent<RectMask>()!.Enabled, clip.Enabled));

        // Missing objects and components do nothing.
        lua.Run("UHollowOutMask.ShowHollowTarget(target, mask) UHollowOutMask.ShowHollowTarget(nil, target) UHollowOutMask.RefreshHollowView(nil) UHollowOutMask.SetMaskEnable(nil, true) UHollowOutMask.SetHollowStrike(target, true)");
        Assert.Empty(_f.Logs.Errors);
    }

    /// <summary>
    /// Destroys at once instead of at the end of the frame, so the next statement already finds the
    /// object or component gone.
    /// </summary>
    private static void Destroy(EngineObject o) => EngineObject.DestroyImmediate(o);
}
