/*
 * Checks what scripts get from the Lua ZCamera and ZBoxCollider functions: ray picking,
 * conversions between screen, viewport and world, touches on an element's plane, camera shake and
 * collider edits. The constructor publishes one camera as the Lua global "cam", and the tests
 * place objects at positions whose results can be worked out by hand from the field of view and
 * the screen size. Most checks compare the text that the Lua function show makes of the returned
 * values. Numbers passed after the screen point are fallbacks, so their return or replacement
 * tells how a call ended.
 */
using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// Cameras, picking and box colliders as the scripts use them, through Lua. The camera "cam" sits at the origin and
/// looks along +z with a vertical field of view of 90° on a 1280 × 720 screen: at distance d the view reaches d up and
/// d × 16/9 to the side.
/// </summary>
public sealed class CameraHelperTests : IDisposable
{
    private readonly FacadeWorld _w = new();
    private readonly Camera _cam;

    public CameraHelperTests()
    {
        _cam = new SceneObject("cam").AddComponent<Camera>()!;
        _cam.FieldOfView = 90;
        _w.Lua.SetGlobal("cam", _cam.SceneObject);
        _w.Run(ControlHelperTests.Show);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The parent is set before the position, so the position given is the one in the world even
    /// for a child. A null parent leaves the object at the root.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, int layer = 0, Transform? parent = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetParent(parent, false);
        obj.Transform.Position = at;
        return obj.AddComponent<BoxCollider>()!;
    }

    /// <summary>Boxes of size 1 along the middle ray on several layers, and one on the ray through the lower-left corner.</summary>
    private void PickingScene()
    {
        Box("front", new Vector3(0, 0, 10));
        Box("player", new Vector3(0, 0, 20), Layers.Player);
        // Just out of reach: the near face is at 100001, while that of "within" at 99998.5 must
        // still be hit. Together the two boxes enclose the length of the picking ray.
        Box("far", new Vector3(0, 0, 100001.5f), 9);
        Box("within", new Vector3(0, 0, 99999), 10);
        // The collider sits on the child "part" and the rigid body on its parent, so a hit must
        // name "body".
        var body = new SceneObject("body");
        body.AddComponent<RigidBody>();
        Box("part", new Vector3(0, 0, 30), 12, body.Transform);
        Box("trigger", new Vector3(0, 0, 40), 13).IsTrigger = true;
        // The lower-left ray goes 16/9 to the left and 1 down per unit of depth, which at depth 50
        // gives (-88.889, -50, 50).
        Box("corner", new Vector3(-16f / 9f, -1, 1) * 50, 14);
    }

    /// <summary>
    /// The first number is a layer mask: 0 hits nothing, -1 takes in all layers, and 256 finds the
    /// same box as the name 'Player'. Boxes have size 1, so the one centred at 10 is met at 9.5. A
    /// miss gives back 5 6 7, or zeros when no numbers are passed. Without a touch RaycastObj looks
    /// through the lower-left corner: the ray enters "corner" by its side face at x = -88.3889, and
    /// 88.3889 × 9/16 gives the 49.7188 for y and z.
    /// </summary>
    [Theory]
    [InlineData("ZCamera.RaycastIntPoint(cam, 0, 640, 360, 5, 6, 7)", "nil 5 6 7")]
    [InlineData("ZCamera.RaycastIntPoint(cam, -1, 640, 360, 5, 6, 7)", "front 0 0 9.5")]
    [InlineData("ZCamera.RaycastIntPoint(cam, 256, 640, 360, 5, 6, 7)", "player 0 0 19.5")]
    [InlineData("ZCamera.RaycastStrPoint(cam, 'Player', 640, 360, 5, 6, 7)", "player 0 0 19.5")]
    [InlineData("ZCamera.RaycastStrPoint(cam, 'NoSuchLayer', 640, 360, 5, 6, 7)", "nil 5 6 7")]
    [InlineData("ZCamera.RaycastStrPoint(cam, nil, 640, 360, 5, 6, 7)", "nil 5 6 7")]
    [InlineData("ZCamera.RaycastIntPoint(cam, 1 << 9, 640, 360, 5, 6, 7)", "nil 5 6 7")]
    [InlineData("ZCamera.RaycastIntPoint(cam, 1 << 10, 640, 360, 5, 6, 7)", "within 0 0 99998.5")]
    [InlineData("ZCamera.RaycastIntPoint(cam, 1 << 12, 640, 360, 5, 6, 7)", "body 0 0 29.5")]
    [InlineData("ZCamera.RaycastIntPoint(cam, 1 << 13, 640, 360, 5, 6, 7)", "trigger 0 0 39.5")]
    [InlineData("ZCamera.RaycastIntPoint(cam, -1, 10, 700, 5, 6, 7)", "nil 5 6 7")]
    [InlineData("ZCamera.RaycastObj(cam, 1 << 14, 5, 6, 7)", "corner -88.3889 -49.7188 49.7188")]
    [InlineData("ZCamera.RaycastObj(cam, -1 & ~(1 << 14))", "nil 0 0 0")]
    public void PickingCastsTheScreenRayOnTheMasksLayers(string call, string expected)
    {
        PickingScene();
        // The wrapper swaps the hit object for its name, keeps nil as nil and passes the point's
        // numbers on, so a row can state its whole result as one text.
        Assert.Equal(expected, _w.Eval($"(function(obj, ...) return show(obj and ZNode.GetName(obj) or nil, ...) end)({call})"));
    }

    [Fact]
    public void TriggersCountAsThePhysicsSettingsSayAndATouchIsWhereRaycastObjLooks()
    {
        PickingScene();
        // The same ray on layer 13 hits the trigger box in the theory above, so the miss here is
        // due to this setting alone.
        Physics.RaysHitTriggers = false;
        Assert.Equal("nil 0 0 0", _w.Eval("show(ZCamera.RaycastIntPoint(cam, 1 << 13, 640, 360))"));

        // The touch is in the middle of the screen, and a step is run so that the input takes it
        // in. RaycastObj then finds "front" there, where without a touch it would have looked
        // through the lower-left corner.
        _w.Engine.Input.TouchBegin(new Vector2(640, 360));
        _w.Engine.Step();
        Assert.Equal("front", _w.Eval("ZNode.GetName(ZCamera.RaycastObj(cam, -1))"));
    }

    [Theory]
    [InlineData(0, 0, -10, false)] // behind, though its viewport x and y lie inside
    [InlineData(0, 0, 1e6, true)] // far beyond the far plane
    [InlineData(0, 5.7, 10, true)]
    [InlineData(0, 5.8, 10, false)] // just above the view: the top edge is at 5.7735
    [InlineData(10.2, 0, 10, true)]
    [InlineData(10.3, 0, 10, false)] // just beside it: the side edge is at 10.264
    public void CheckIsInCameraNeedsThePointInFrontAndInsideTheView(float x, float y, float z, bool inside)
    {
        // Replaces the 90° of the constructor. Half of 60° gives 10 × tan 30° = 5.7735 up at depth
        // 10, and 16/9 of that, 10.264, to the side; the rows lie close to both edges.
        _cam.FieldOfView = 60;
        Assert.Equal(inside, _w.Run($"return ZCamera.CheckIsInCamera(cam, {x}, {y}, {z})")[0]);
    }

    /// <summary>
    /// In perspective the half view at depth 10 is 10 high and 17.778 wide, so (5, 5) lands at 640
    /// + 5 / 17.778 × 640 = 820 and 360 + 180 = 540. In the orthographic rows x = 5 is 4 right of
    /// the camera at 1: 640 + 4 / 8.889 × 640 = 928. The third number is the distance in front of
    /// the camera, so a depth of 3 from z = -10 gives -7.
    /// </summary>
    [Theory]
    [InlineData(false, "ZCamera.SetScreenPointByWorldPoint(cam, 5, 5, 10)", "820 540 10")]
    [InlineData(false, "ZCamera.WorldToViewportPoint(cam, 5, 5, 10)", "0.640625 0.75 10")]
    [InlineData(false, "ZCamera.ViewportPointToWorld(cam, 0.75, 0.25, 10)", "8.88889 -5 10")]
    [InlineData(true, "ZCamera.SetScreenPointByWorldPoint(cam, 5, 4.5, 0)", "928 540 10")]
    [InlineData(true, "ZCamera.WorldToViewportPoint(cam, 5, 4.5, 0)", "0.725 0.75 10")]
    [InlineData(true, "ZCamera.ViewportPointToWorld(cam, 0, 1, 3)", "-7.88889 7 -7")]
    public void ConversionsGiveKnownPointsForBothProjections(bool orthographic, string call, string expected)
    {
        if (orthographic)
        {
            // Size 5 (half the height): the view spans 8.889 to each side and 5 up and down around (1, 2).
            _cam.Transform.Position = new Vector3(1, 2, -10);
            _w.Run("ZCamera.SetCameraProjection(cam, true) ZCamera.SetOrthographicSize(cam, 5)");
        }

        Assert.Equal(expected, _w.Eval($"show({call})"));
    }

    /// <summary>
    /// A row holds the name, the element's position and angles, the point GetTouchPosByCamera must
    /// give, and the position expected after SetCameraPos. The two differ on a miss: the getter
    /// gives zeros, but the element is not moved to them.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, string, Vector3> Planes() => new()
    {
        // The element's plane z = 10 facing the camera: the touch meets it at (5, 5, 10).
        { "facing", new Vector3(0, 0, 10), Vector3.Zero, "5 5 10", new Vector3(5, 5, 10) },
        // Turned edge-on, its plane holds the middle ray: parallel, (0, 0, 0), and the element stays.
        { "edge-on", new Vector3(0, 0, 10), new Vector3(0, 90, 0), "0 0 0", new Vector3(0, 0, 10) },
        // Behind the camera.
        { "behind", new Vector3(0, 0, -10), Vector3.Zero, "0 0 0", new Vector3(0, 0, -10) },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void TheTouchMeetsTheElementsPlaneOrGivesZero(string name, Vector3 at, Vector3 angles, string point, Vector3 after)
    {
        var element = ZNode.CreateEmpty(name, true);
        element.Transform.Position = at;
        element.Transform.EulerAngles = angles;
        // The name picks the pixel, so renaming the "facing" row would change its touch. The other
        // two rows need the middle pixel, whose ray runs along the z axis: inside the edge-on
        // plane, and away from the plane behind the camera.
        var touch = name == "facing" ? "820, 540" : "640, 360";
        _w.Lua.SetGlobal("element", element);
        // The numbers 1, 2, 3 must not come back here, not even on a miss; they do for an object
        // without a rectangle.
        Assert.Equal(point, _w.Eval($"show(ZCamera.GetTouchPosByCamera(element, cam, {touch}, 1, 2, 3))"));

        _w.Run($"ZCamera.SetCameraPos(element, cam, {touch})");
        Assert.Equal(after, element.Transform.Position);
    }

    [Fact]
    public void AnObjectWithoutARectangleGivesBackTheNumbersAndStays()
    {
        // Same place and same touch as the "facing" row, so the missing rectangle alone accounts
        // for the different result.
        var plain = new SceneObject("plain");
        plain.Transform.Position = new Vector3(0, 0, 10);
        _w.Lua.SetGlobal("plain", plain);
        Assert.Equal("1 2 3", _w.Eval("show(ZCamera.GetTouchPosByCamera(plain, cam, 820, 540, 1, 2, 3))"));
        _w.Run("ZCamera.SetCameraPos(plain, cam, 820, 540)");
        Assert.Equal(new Vector3(0, 0, 10), plain.Transform.Position);
    }

    [Fact]
    public void SettingsReachTheCamera()
    {
        // SetOrthographicModel and SetCameraProjection work on the same flag: the one switches it
        // on here and the other switches it off below.
        _w.Run("ZCamera.SetFieldOfView(cam, 40) ZCamera.SetDepth(cam, 3) ZCamera.SetOrthographicSize(cam, 2.5) ZCamera.SetOrthographicModel(cam, true)");
        Assert.Equal((40f, 3f, 2.5f, true), (_cam.FieldOfView, _cam.Depth, _cam.OrthographicSize, _cam.Orthographic));
        _w.Run("ZCamera.SetCameraProjection(cam, false)");
        Assert.False(_cam.Orthographic);
    }

    [Fact]
    public void SetCameraShakeAddsTheShakeAndRestartsItFromTheRunningShakesStartPose()
    {
        var t = _cam.Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        _w.Run("ZCamera.SetCameraShake(cam)");
        var shake = Assert.Single(_cam.SceneObject.GetComponents<ShakeCamera>());
        // A step of 2.5 ms lands in the middle of the shake, when the camera is away from its
        // start pose.
        _w.Engine.Step(0.0025f);
        Assert.NotEqual(new Vector3(1, 2, 3), t.LocalPosition);

        // Called while the camera is displaced. The shake must put it back at once and keep (1, 2,
        // 3) as its start; taking the displaced pose instead would make the camera drift with each
        // restart.
        _w.Run("ZCamera.SetCameraShake(cam)");
        Assert.Single(_cam.SceneObject.GetComponents<ShakeCamera>());
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 3), shake.startPosition);
        Assert.Equal((0, 0f), (shake.curCycle, shake.currentTime));

        // After it ended by itself, a call starts a new one.
        _w.Engine.StepFrames(12, 0.01f);
        // Twelve frames of 0.01 s are 0.12 s, longer than the shake lasts, after which the
        // component disables itself.
        Assert.False(shake.Enabled);
        _w.Run("ZCamera.SetCameraShake(cam)");
        Assert.True(shake.Enabled);
        _w.Engine.Step(0.0025f);
        Assert.NotEqual(new Vector3(1, 2, 3), t.LocalPosition);
    }

    /// <summary>
    /// The box starts with the size (2, 3, 4). SetScale multiplies it, so 2, 1, 1 gives 4 3 4,
    /// while SetSize replaces it and takes 1 for a number left out. SetCenter also returns the
    /// numbers it was given, which its row keeps in the Lua global "given" for the second script to
    /// read. AddBoxCollider leaves an existing collider and its size alone.
    /// </summary>
    [Theory]
    [InlineData("ZBoxCollider.SetScale(box, 2, 1, 1)", "ZBoxCollider.GetSize(box, 0, 0, 0)", "4 3 4")]
    [InlineData("ZBoxCollider.SetSize(box)", "ZBoxCollider.GetSize(box, 0, 0, 0)", "1 1 1")]
    [InlineData("ZBoxCollider.SetSize(box, 5)", "ZBoxCollider.GetSize(box, 0, 0, 0)", "5 1 1")]
    [InlineData("given = show(ZBoxCollider.SetCenter(box, 1, -2, 0.5))", "given, ZBoxCollider.GetCenter(box, 0, 0, 0)", "1 -2 0.5 1 -2 0.5")]
    [InlineData("ZBoxCollider.AddBoxCollider(box)", "ZBoxCollider.GetSize(box, 0, 0, 0)", "2 3 4")]
    public void BoxColliderMembersWorkInTheObjectsOwnSpace(string set, string get, string expected)
    {
        var box = new SceneObject("box");
        box.AddComponent<BoxCollider>()!.Size = new Vector3(2, 3, 4);
        // The pair hands the object to Lua under the name "box", which the separate Eval below
        // still finds.
        _w.Run(set, ("box", box));
        Assert.Equal(expected, _w.Eval($"show({get})"));
        Assert.Single(box.GetComponents<BoxCollider>());
    }

    [Fact]
    public void AddBoxColliderAddsOneToAnObjectThatHasNone()
    {
        var obj = new SceneObject("bare");
        // The first call adds the collider and the second finds it there, so one remains.
        _w.Run("ZBoxCollider.AddBoxCollider(obj) ZBoxCollider.AddBoxCollider(obj)", ("obj", obj));
        Assert.Single(obj.GetComponents<BoxCollider>());
    }
}
