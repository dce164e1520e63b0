/*
 * Checks the static scene helpers ZNode, ZTransform, ZRectTransform and CTool: what they return,
 * what they change on scene objects and what they leave alone when a target is missing. Most tests
 * call the helpers straight from C# on small object trees built in the test body. The last one
 * registers three of the helper classes with a Lua state and follows by-ref numbers as they come
 * back as extra results. The fixture supplies the log, the built-in assets and the frame steps;
 * removals that are not immediate show only after its Step has run.
 */
using System.Globalization;
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Facade;

public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class once per test case, so each theory row gets a fresh fixture and
    /// Dispose ends it before the next one.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>root → a → (b → c), d.</summary>
    private static (SceneObject Root, SceneObject A, SceneObject B, SceneObject C, SceneObject D) Tree()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        var d = new SceneObject("d");
        a.Transform.SetParent(root.Transform);
        // b is attached to a before d, which makes b child 0 and d child 1; the index lookups in
        // the path test depend on this order.
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        d.Transform.SetParent(a.Transform);
        return (root, a, b, c, d);
    }

    public static TheoryData<string> MissingTargets => ["nil", "destroyed", "plain"];

    private static SceneObject? Missing(string kind)
    {
        switch (kind)
        {
            case "nil":
                return null;
            case "destroyed":
                var gone = new SceneObject("gone");
                // DestroyImmediate takes effect at once, so the returned reference is not null
                // although its engine object is already gone. A helper that only compared the
                // reference with null would not catch this case.
                EngineObject.DestroyImmediate(gone);
                return gone;
            default:
                return null;
        }
    }

    [Theory]
    [MemberData(nameof(MissingTargets))]
    public void MissingTargetsGiveDefaultsAndChangeNothing(string kind)
    {
        var target = Missing(kind);
        // The live parent is the valid half of the two-object calls, and its child count at the
        // end proves that none of them attached anything.
        var parent = new SceneObject("parent");
        Assert.Null(ZNode.GetParent(target));
        Assert.Null(ZNode.FindChild(target, ""));
        Assert.Null(ZNode.GetChild(target, 0));
        Assert.Equal(0, ZNode.GetChildCount(target));
        Assert.False(ZNode.IsActive(target));
        Assert.False(ZNode.IsValid(target));
        Assert.Equal("", ZNode.GetName(target));
        Assert.Equal(-1, ZNode.GetSiblingIndex(target));
        // Both arguments are needed: a missing template and a missing parent each give null.
        Assert.Null(ZNode.CreateResetChild(target, parent));
        Assert.Null(ZNode.CreateResetChild(parent, target));
        ZNode.SetParent(target, parent);
        ZNode.SetActive(target, true);
        ZNode.SetName(target, "x");
        ZNode.Destroy(target);
        ZNode.RemoveChildren(target, true);
        ZNode.SetLayer(target, 5, true);
        // Three different starting values reveal a zeroed or swapped number. All four calls share
        // them, so a write by any one of them fails the single assertion below.
        float x = 5, y = 6, z = 7;
        ZTransform.GetLocalPosition(target, ref x, ref y, ref z);
        ZTransform.GetEulerAngles(target, ref x, ref y, ref z);
        ZTransform.SelfToWroldPos(target, 1, 1, 1, ref x, ref y, ref z);
        ZTransform.TransLateMove(target, ref x, ref y, ref z, 2);
        Assert.Equal((5f, 6f, 7f), (x, y, z));
        Assert.Equal(0, parent.Transform.ChildCount);
        // Missing targets are accepted silently; even a warning would fail here.
        Assert.Empty(_f.Logs.Lines);
    }

    [Fact]
    public void ChildPathsResolveFromTheTarget()
    {
        var (root, a, b, c, d) = Tree();
        b.SetActive(false);
        // An empty or null path names the target itself. SetChildActive(c, "") below and
        // RemoveChild with "" in the next test rest on the same rule.
        Assert.Same(root, ZNode.FindChild(root, ""));
        Assert.Same(root, ZNode.FindChild(root, null));
        Assert.Same(c, ZNode.FindChild(root, "a/b/c")); // inactive objects count
        // b exists, but as a grandchild of root: each path segment matches direct children only,
        // with no deep search.
        Assert.Null(ZNode.FindChild(root, "b"));
        Assert.Null(ZNode.FindChild(root, "a/x"));
        Assert.Same(d, ZNode.GetChild(a, 1));
        // a has children 0 and 1, so -1 and 2 are the nearest indexes outside the range; they give
        // null and do not throw.
        Assert.Null(ZNode.GetChild(a, -1));
        Assert.Null(ZNode.GetChild(a, 2));
        Assert.Null(ZNode.FindObj("root"));

        ZNode.SetChildActive(root, "a/b", true);
        Assert.True(b.ActiveSelf);
        ZNode.SetChildActive(c, "", false);
        Assert.False(c.ActiveSelf);
        // Only the children change, and a stays active. c is already off from the call before, so
        // its assertion shows just that it is not switched back on; b and d are the ones turned
        // off here.
        ZNode.SetChildrenActive(a, false);
        Assert.False(b.ActiveSelf);
        Assert.False(d.ActiveSelf);
        Assert.False(c.ActiveSelf);
        Assert.True(ZNode.IsActive(a));
    }

    [Fact]
    public void RemovalTimingAndLayers()
    {
        var (root, a, b, c, d) = Tree();
        ZNode.SetLayer(a, 5, false);
        Assert.Equal((5, 0, 0), (a.Layer, b.Layer, c.Layer));
        ZNode.SetLayer(a, 7, true);
        Assert.Equal((7, 7, 7, 7), (a.Layer, b.Layer, c.Layer, d.Layer));
        // 32 and -1 lie just outside the layer range 0 to 31. Both calls are ignored, so the 7 set
        // before survives.
        ZNode.SetLayer(a, 32, true);
        ZNode.SetLayer(a, -1, false);
        Assert.Equal((7, 7), (a.Layer, c.Layer));

        // Without the second argument the removal waits for the end of the step: the count is
        // still 2 right after the call and 0 after Step. c goes too, because its parent b is
        // destroyed.
        ZNode.RemoveChildren(a);
        Assert.Equal(2, ZNode.GetChildCount(a));
        _f.Step();
        Assert.Equal(0, ZNode.GetChildCount(a));
        Assert.True(c.IsDestroyed);

        var e = new SceneObject("e");
        e.Transform.SetParent(root.Transform);
        // root now holds a and e. Passing true removes them at once, so the count is 0 without a
        // step.
        ZNode.RemoveChildren(root, true);
        Assert.Equal(0, ZNode.GetChildCount(root));

        // The empty path resolves to root itself, so the object given as the target is the one
        // removed, again only once the step has run.
        ZNode.RemoveChild(root, "");
        Assert.False(root.IsDestroyed);
        _f.Step();
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void CopiesResetOrKeepTheirPlacement()
    {
        var parent = new SceneObject("parent");
        var template = new SceneObject("tpl");
        // Position, scale, rotation and active state all differ from the defaults, so each value
        // that CreateResetChild resets is visible.
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        template.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        template.SetActive(false);

        var reset = ZNode.CreateResetChild(template, parent)!;
        Assert.Same(parent, ZNode.GetParent(reset));
        Assert.True(reset.ActiveSelf);
        Assert.Equal(Vector3.Zero, reset.Transform.LocalPosition);
        Assert.Equal(Vector3.One, reset.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, reset.Transform.LocalEulerAngles);

        var kept = ZNode.CreateDefaultChild(template, parent)!;
        Assert.False(kept.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), kept.Transform.LocalPosition);

        var moved = new SceneObject("moved");
        moved.Transform.LocalPosition = new Vector3(4, 0, 0);
        // With the parent at x = 10, keeping the world position would turn the local x into 4 - 10
        // = -6. The assertion on 4 proves that SetParent keeps the local values instead.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        ZNode.SetParent(moved, parent);
        Assert.Equal(new Vector3(4, 0, 0), moved.Transform.LocalPosition);
        // A null parent is ignored; it does not detach the object to the scene root.
        ZNode.SetParent(moved, null);
        Assert.Same(parent, ZNode.GetParent(moved));

        Assert.Null(ZNode.CreateEmpty("plain").GetComponent<RectTransform>());
        Assert.NotNull(ZNode.CreateEmpty("ui", true).GetComponent<RectTransform>());
    }

    [Fact]
    public void CreateResourcesCopiesABuiltinTemplateUnderTheParent()
    {
        var source = new SceneObject("panel");
        // The saved template sits away from the origin so that the zero position of the copy
        // proves a reset.
        source.Transform.LocalPosition = new Vector3(9, 9, 9);
        _f.Host.SaveBuiltin("ui/panel", source);
        var parent = new SceneObject("parent");

        var copy = ZNode.CreateResources("ui/panel", parent)!;
        Assert.Same(parent, ZNode.GetParent(copy));
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Null(ZNode.CreateResources("ui/none", parent));
        Assert.Null(ZNode.CreateResources("ui/panel", null));
    }

    [Fact]
    public void AttachToTouchPutsTheElementUnderTheScreenPoint()
    {
        var camObj = new SceneObject("camera");
        var camera = camObj.AddComponent<Camera>()!;
        camera.Orthographic = true;
        // A half-height of 360 around y = 360 makes the view span 0 to 720, one unit per pixel.
        // Screen point (100, 200) therefore lands on world (100, 200), while the element keeps its
        // own depth of 50.
        camera.OrthographicSize = 360;
        camObj.Transform.Position = new Vector3(640, 360, -100);
        var ui = ZNode.CreateEmpty("marker", true);
        ui.Transform.Position = new Vector3(0, 0, 50);

        CTool.AttachToTouch(ui, camObj, 100, 200);
        AssertNear(new Vector3(100, 200, 50), ui.Transform.Position);

        // Without a camera or a rectangle nothing moves. The point differs from the first call, so
        // an unwanted move would show.
        CTool.AttachToTouch(ui, new SceneObject("no camera"), 300, 300);
        CTool.AttachToTouch(new SceneObject("no rectangle"), camObj, 300, 300);
        AssertNear(new Vector3(100, 200, 50), ui.Transform.Position);
    }

    /// <summary>
    /// The angle is in radians, whereas heading, speed and the expected turn are in degrees.
    /// </summary>
    [Theory]
    [InlineData(350f, 0f, 10f, 10f)] // the short way round: +10
    [InlineData(0f, 0.5f, 10f, 10f)] // 28.6 degrees wanted, 10 per step
    [InlineData(0f, 0.5f, 40f, 28f)] // truncated, not rounded
    [InlineData(0f, 0.5f, -40f, 28f)] // a negative speed acts as its size
    [InlineData(0f, 0.5f, 0f, 0f)]
    public void UILookAtSlerpTurnsOneBoundedStep(float heading, float angle, float speed, float expected)
    {
        var obj = new SceneObject("o");
        obj.Transform.LocalEulerAngles = new Vector3(0, heading, 0);
        ZTransform.UILookAtSlerp(obj, angle, speed);
        var turned = obj.Transform.LocalEulerAngles.Y - heading;
        // Wraps the error into -180 to 180 so that a turn across 0 compares correctly. From
        // heading 350 to 0, turned is -350; minus the expected 10 that is -360, which wraps to 0.
        Assert.Equal(0f, ((turned - expected) % 360f + 540f) % 360f - 180f, 3);
    }

    [Fact]
    public void TransLateMoveUsesWorldAxesOnlyForSpaceTwo()
    {
        var obj = new SceneObject("o");
        // After a quarter turn about y the local x axis points along world -Z, so the same (1, 0,
        // 0) gives different results in world and local space.
        obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        float x = 1, y = 0, z = 0;
        ZTransform.TransLateMove(obj, ref x, ref y, ref z, 2);
        AssertNear(new Vector3(1, 0, 0), obj.Transform.Position);
        foreach (var space in new[] { 0, 1, 3 })
        {
            // Moves add up, so each round has to start again from the origin.
            obj.Transform.Position = Vector3.Zero;
            ZTransform.TransLateMove(obj, ref x, ref y, ref z, space);
            AssertNear(new Vector3(0, 0, -1), obj.Transform.Position);
        }

        Assert.Equal((1f, 0f, 0f), (x, y, z));
    }

    [Fact]
    public void LookAtSlerpStepsByAtMostTheSpeed()
    {
        var obj = new SceneObject("o");
        // The point (1, 0, 0) lies at a heading of 90 degrees. The first call is cut to 30; the
        // second starts there, needs 60 more and stops at the target although 180 is allowed.
        ZTransform.LookAtSlerp(obj, 1, 0, 0, 30);
        Assert.Equal(30f, obj.Transform.EulerAngles.Y, 2);
        ZTransform.LookAtSlerp(obj, 1, 0, 0, 180);
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void ByRefValuesCrossThroughRealLua()
    {
        using var lua = new LuaState();
        lua.Register(typeof(ZTransform));
        lua.Register(typeof(ZRectTransform));
        lua.Register(typeof(ZNode));
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(1.5f, 2, 3);
        var ui = ZNode.CreateEmpty("ui", true);
        ((RectTransform)ui.Transform).SizeDelta = new Vector2(200, 100);
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        lua.SetGlobal("obj", obj);
        lua.SetGlobal("ui", ui);
        lua.SetGlobal("gone", gone);

        // Joins all results of a chunk with commas. The invariant culture keeps 1.5 from becoming
        // 1,5, which would read as two results.
        string Run(string chunk) => string.Join(",", lua.Run(chunk).Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));

        // By-ref parameters return as Lua results: a live target replaces 5, 6, 7, and a missing
        // one hands them back unchanged.
        Assert.Equal("1.5,2,3", Run("return ZTransform.GetLocalPosition(obj, 5, 6, 7)"));
        Assert.Equal("5,6,7", Run("return ZTransform.GetLocalPosition(gone, 5, 6, 7)"));
        Assert.Equal("5,6,7", Run("return ZTransform.GetLocalPosition(nil, 5, 6, 7)"));
        Assert.Equal("200,100", Run("return ZRectTransform.GetSizeDelta(ui, 0, 0)"));
        Assert.Equal("8,9", Run("return ZRectTransform.GetSizeDelta(obj, 8, 9)")); // no rectangle: missing
        Assert.Equal("-100,-50,200,100", Run("return ZRectTransform.GetXYWH(ui, 0, 0, 0, 0)"));
        // The results are the passed offsets, not the new position. The move itself takes obj from
        // x = 1.5 to 2.5, which the next assertion reads, so the order of these two matters.
        Assert.Equal("1,0,0", Run("return ZTransform.TransLateMove(obj, 1, 0, 0, 2)")); // only read
        Assert.Equal("2.5", Run("local x = ZTransform.GetLocalPosition(obj) return x")); // left-out places count as 0
        Assert.Equal("b,-1,", Run("local c = ZNode.CreateEmpty('b') ZNode.SetParent(c, obj) return ZNode.GetName(ZNode.FindChild(obj, 'b')), ZNode.GetSiblingIndex(gone), ZNode.GetName(nil)"));
    }

    /// <summary>
    /// Rotations and camera maths leave small float errors, so vectors are compared by distance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
