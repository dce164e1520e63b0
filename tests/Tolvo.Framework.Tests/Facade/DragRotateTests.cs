/*
 * Checks that dragging on a picked model spins a list of objects, and that the spin coasts down
 * after release. The constructor wires a spinner to the camera and the two objects through Lua;
 * tests then use Press and MoveBy to script the touch, and Turns to step frames and collect the
 * turn of both objects in each. Expected values follow from the fixed frame length: a frame turns
 * by "Mouse X", limited to 8, times a factor that is 5 during the drag and falls to 0 during the
 * coast.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// Drag-to-spin: a camera ten units in front of a unit box on layer 11 at the origin, two listed objects, the Lua
/// host's touch state on "Kernel", scripted touches in quarter-second frames. "Mouse X" is a tenth of the pixels moved.
/// </summary>
public sealed class DragRotateTests : IDisposable
{
    private const float Frame = 0.25f;
    private readonly FacadeWorld _w = new();
    /// <summary>
    /// The model alone has a collider and the picked layer; the second object is there to show that
    /// listed objects turn along without being touched.
    /// </summary>
    private readonly SceneObject _model = new("model") { Layer = Layers.RotateRole };
    private readonly SceneObject _second = new("second");
    private readonly SceneObject _cameraObj = new("camera");
    private readonly DragRotate _rotate;
    /// <summary>
    /// The screen point whose ray meets the box at the origin. Tests that want a miss press at (20,
    /// 20) instead.
    /// </summary>
    private readonly Vector2 _center = new(640, 360);

    public DragRotateTests()
    {
        ManagerCenter.AddManager<LuaManager>();
        _model.AddComponent<BoxCollider>();
        _cameraObj.AddComponent<Camera>();
        _cameraObj.Transform.Position = new Vector3(0, 0, -10);
        _rotate = new SceneObject("spinner").AddComponent<DragRotate>()!;
        _w.Lua.SetGlobal("spinner", _rotate.SceneObject);
        _w.Lua.SetGlobal("model", _model);
        _w.Lua.SetGlobal("second", _second);
        _w.Lua.SetGlobal("cam", _cameraObj);
        _w.Run("UDragRotate.SetCamera(spinner, cam) UDragRotate.SetObjects(spinner, { model, second })");
        // One frame lets the new components start before a test sends its first touch.
        Step();
    }

    public void Dispose() => _w.Dispose();

    private float Yaw => _model.Transform.LocalEulerAngles.Y;

    private void Step(int frames = 1) => _w.Engine.StepFrames(frames, Frame);

    /// <summary>Frame by frame turns about the up axis (degrees, wrapped to ±180) of both listed objects.</summary>
    private (float Model, float Second)[] Turns(int frames, Action? eachFrame = null)
    {
        var turns = new (float, float)[frames];
        for (var i = 0; i < frames; i++)
        {
            var (a, b) = (Yaw, _second.Transform.LocalEulerAngles.Y);
            // The input is changed before the step, so the turn it causes falls into the same
            // entry of the result.
            eachFrame?.Invoke();
            Step();
            turns[i] = (Wrap(Yaw - a), Wrap(_second.Transform.LocalEulerAngles.Y - b));
        }

        return turns;
    }

    /// <summary>
    /// Takes the short way round, since Euler angles jump at 360. A turn from 0 to 320 gives 320 +
    /// 540 = 860, then 140, then -40. Adding 540 keeps the second remainder from being negative, as
    /// C# remainders take the sign of the left operand.
    /// </summary>
    private static float Wrap(float d) => MathF.Round(((d % 360f) + 540f) % 360f - 180f, 3);

    private void Press(Vector2 p)
    {
        _w.Engine.Input.TouchBegin(p);
        Step();
    }

    private void MoveBy(float dx, float dy = 0)
    {
        // Works from the current position of touch 0, so a Press must come first and repeated
        // calls add up. The move is handled at the next step.
        var p = _w.Engine.Player.InputState.GetTouch(0).Position + new Vector2(dx, dy);
        _w.Engine.Input.TouchMove(p);
    }

    [Fact]
    public void WhileDraggingMouseXOfTwentyTurnsBothObjectsMinusFortyDegreesAFrame()
    {
        Press(_center);
        // Moving 200 pixels makes "Mouse X" 20, which is limited to 8, and 8 × 5 gives 40 degrees
        // against the movement.
        var turns = Turns(3, () => MoveBy(200));
        Assert.All(turns, t => Assert.Equal((-40f, -40f), t));

        // "Mouse X" 2 is inside the clamp: 2 × 5 the other way.
        Assert.Equal((-10f, -10f), Turns(1, () => MoveBy(20))[0]);
        Assert.Equal((10f, 10f), Turns(1, () => MoveBy(-20))[0]);
    }

    [Fact]
    public void AfterReleaseTheSpinCoastsToAStopInCxyOverFiveSecondsAndNeverTurnsBack()
    {
        Press(_center);
        Turns(1, () => MoveBy(120)); // "Mouse X" 12: Cxy 12, coast 2.4 s
        _w.Engine.Input.TouchEnd();
        var coast = Turns(14);

        // The factor falls from 5 by 25 × 0.25 / 12 per frame: nine frames turn, the tenth would go below 0.
        var expected = Enumerable.Range(1, 9).Select(k => MathF.Round(-8f * (5f - (k * 25f * Frame / 12f)), 3)).ToArray();
        Assert.Equal(expected, coast.Take(9).Select(t => t.Model).ToArray(), new ToleranceComparer(0.01f));
        Assert.All(coast.Skip(9), t => Assert.Equal((0f, 0f), t));
        Assert.All(coast, t => Assert.Equal(t.Model, t.Second));
    }

    [Fact]
    public void ACancelledTouchEndsTheDragLikeALiftedOne()
    {
        Press(_center);
        Turns(1, () => MoveBy(200));
        _w.Engine.Input.TouchCancel();
        var after = Turns(20);
        Assert.True(after[0].Model < 0, "the cancelled drag did not coast");
        // A speed of 20 coasts for 20 / 5 = 4 seconds, which is 16 frames, so from the seventeenth
        // on nothing may turn.
        Assert.All(after.Skip(16), t => Assert.Equal(0f, t.Model));
    }

    [Fact]
    public void AStillFingerStopsTheTurnAndAReleaseAfterItDoesNotCoast()
    {
        Press(_center);
        Turns(2, () => MoveBy(200));
        var held = Turns(3);
        Assert.All(held, t => Assert.Equal(0f, t.Model));

        Assert.Equal(-40f, Turns(1, () => MoveBy(200))[0].Model); // moving again turns again
        // One frame with the finger at rest clears the speed, so the release that follows has
        // nothing to coast with.
        Turns(1);
        _w.Engine.Input.TouchEnd();
        Assert.All(Turns(6), t => Assert.Equal(0f, t.Model));
    }

    [Fact]
    public void ATouchBeginningOnEmptySceneStopsACoastFromTurning()
    {
        Press(_center);
        Turns(1, () => MoveBy(200));
        _w.Engine.Input.TouchEnd();
        Assert.True(Turns(2)[1].Model < 0, "no coast to stop");
        // The coast had 4 seconds to run and has used two frames, so without this press the next
        // four would still turn.
        Press(new Vector2(20, 20));
        var turns = Turns(4, () => MoveBy(200));
        Assert.All(turns, t => Assert.Equal(0f, t.Model));
    }

    public static TheoryData<string> NoPickRows => ["interface", "no camera", "destroyed camera", "other layer", "miss"];

    /// <summary>
    /// Each row spoils one condition of the pick and leaves the others as the constructor set them.
    /// The release is checked as well, because a drag that never took hold must not leave a coast
    /// behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoPickRows))]
    public void NothingTurnsWithoutAPickThroughALiveCamera(string row)
    {
        var at = _center;
        switch (row)
        {
            case "interface":
                // An 80 by 80 image centred on the press point, so the touch lands on the
                // interface and not on the model.
                UiBuilder.Image(_w.Canvas, "cover", 600, 320, 80, 80);
                break;
            case "no camera":
                _rotate.mCamera = null;
                break;
            case "destroyed camera":
                EngineObject.DestroyImmediate(_cameraObj.GetComponent<Camera>());
                break;
            case "other layer":
                _model.Layer = Layers.Default;
                break;
            case "miss":
                at = new Vector2(20, 20);
                break;
        }

        Step();
        Press(at);
        Assert.All(Turns(4, () => MoveBy(200)), t => Assert.Equal((0f, 0f), t));
        _w.Engine.Input.TouchEnd();
        Assert.All(Turns(4), t => Assert.Equal((0f, 0f), t));
    }

    [Fact]
    public void WithoutACameraACoastStopsWhereItIsAndResumesWithTheCamera()
    {
        Press(_center);
        Turns(1, () => MoveBy(200));
        _w.Engine.Input.TouchEnd();
        Turns(1);
        var camera = _rotate.mCamera;
        _rotate.mCamera = null;
        // Thirty frames are 7.5 seconds, longer than the whole 4-second coast. A turn after the
        // camera returns therefore proves that the decay stood still as well.
        Assert.All(Turns(30), t => Assert.Equal(0f, t.Model));
        _rotate.mCamera = camera;
        Assert.True(Turns(1)[0].Model < 0, "the coast did not go on (no decay happens without the camera)");
    }

    [Fact]
    public void ResetDragRotationKeepsOnlyTheXAngleAndEndsTheCoast()
    {
        Press(_center);
        Turns(1, () => MoveBy(200));
        _w.Engine.Input.TouchEnd();
        Turns(1);
        // Three different angles show which one survives the reset. The second object has no X
        // angle, so it ends at zero on all axes.
        _model.Transform.LocalEulerAngles = new Vector3(30, 50, 10);
        _w.Run("UDragRotate.ResetDragRotation(spinner) UDragRotate.ResetDragRotation(nil)");

        Assert.Equal(new Vector3(30, 0, 0), Round(_model.Transform.LocalEulerAngles));
        Assert.Equal(Vector3.Zero, Round(_second.Transform.LocalEulerAngles));
        Assert.All(Turns(3), t => Assert.Equal(0f, t.Model));
    }

    [Fact]
    public void SetObjectsAppendsSoRepeatedObjectsTurnTwiceAndDestroyedOnesAreSkipped()
    {
        var gone = new SceneObject("gone");
        _w.Lua.SetGlobal("gone", gone);
        EngineObject.DestroyImmediate(gone);
        // The list becomes model, second, second, gone. Second therefore turns 2 × -40 = -80
        // degrees in one frame, and the calls with a nil list or a nil spinner change nothing.
        _w.Run("UDragRotate.SetObjects(spinner, { second, gone }) UDragRotate.SetObjects(spinner, nil) UDragRotate.SetObjects(nil, { model })");
        _w.Run("UDragRotate.SetCamera(spinner, model) UDragRotate.SetCamera(spinner, nil)"); // no camera there: kept

        Press(_center);
        Assert.Equal((-40f, -80f), Turns(1, () => MoveBy(200))[0]);
    }

    [Fact]
    public void RotateTurnsByItsSpeedInGameTimeAndKeepsItsAnglesInRange()
    {
        var coin = new SceneObject("coin");
        coin.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        coin.AddComponent<Rotate>()!.speed = new Vector3(0, 100, -40);
        Step();
        // A quarter second adds 25 degrees to Y, giving 35, and takes 10 from Z, which wraps from
        // 0 to 350.
        Assert.Equal(new Vector3(0, 35, 350), Round(coin.Transform.LocalEulerAngles));

        _w.Engine.Player.Time.TimeScale = 0f;
        Step(4);
        Assert.Equal(new Vector3(0, 35, 350), Round(coin.Transform.LocalEulerAngles));

        _w.Engine.Player.Time.TimeScale = 1f;
        Step(16); // 4 s: +400 and -160 degrees
        // Y goes from 35 to 435 and wraps to 75; Z goes from 350 to 190.
        Assert.Equal(new Vector3(0, 75, 190), Round(coin.Transform.LocalEulerAngles));
    }

    [Fact]
    public void TemplatesCarryTheSpinnersCameraAndListAndTheRotatesSpeed()
    {
        var root = new SceneObject("stage");
        var model = new SceneObject("model") { Layer = Layers.RotateRole };
        model.Transform.SetParent(root.Transform, false);
        var camera = new SceneObject("camera");
        camera.Transform.SetParent(root.Transform, false);
        camera.AddComponent<Camera>();
        var spinner = root.AddComponent<DragRotate>()!;
        spinner.mCamera = camera.GetComponent<Camera>();
        spinner.rotateObjs = [model];
        model.AddComponent<Rotate>()!.speed = new Vector3(0, 45, 0);
        root.AddComponent<DOTweenEx>();

        var json = Template.Capture(root).ToJson();
        Assert.Contains("\"DragRotate\"", json, StringComparison.Ordinal);
        Assert.Contains("\"Rotate\"", json, StringComparison.Ordinal);
        Assert.Contains("\"DOTweenEx\"", json, StringComparison.Ordinal);

        var copy = EngineObject.Instantiate(Template.Parse(json))!;
        var copied = copy.GetComponent<DragRotate>()!;
        // References inside the captured tree must point at the copy's own camera and model.
        // Pointing at the source objects would let one stage spin another.
        Assert.Same(copy.Transform.Find("camera")!.SceneObject.GetComponent<Camera>(), copied.mCamera);
        Assert.Equal(new SceneObject?[] { copy.Transform.Find("model")!.SceneObject }, copied.rotateObjs!);
        Assert.Equal(new Vector3(0, 45, 0), copy.Transform.Find("model")!.SceneObject.GetComponent<Rotate>()!.speed);
        Assert.NotNull(copy.GetComponent<DOTweenEx>());
    }

    /// <summary>
    /// The remainder is taken after rounding, so that 359.999 becomes 360 and then 0 instead of
    /// failing against an expected 0.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2) % 360f, MathF.Round(v.Y, 2) % 360f, MathF.Round(v.Z, 2) % 360f);

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal but may have different hashes of their own,
        /// so one constant hash keeps the two methods consistent.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
