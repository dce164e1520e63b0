/*
 * Drives ShakeCamera frame by frame on a clock that moves only when a test steps it, and checks
 * the pose of one object against exact points of the shake's sine. Shake configures the component
 * while the object is inactive, so that enabling it reads the finished settings and records the
 * start pose. From there a test steps fractions of a cycle to look at the movement, or lets
 * FramesShaking run to the disable and count. With the default settings a cycle lasts 0.01 s and
 * there are ten, which is where most step lengths come from.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>The camera shake on the manual clock: cycles, fall-off, directions, ends and restarts.</summary>
public sealed class ShakeCameraTests : IDisposable
{
    /// <summary>
    /// The components all differ and none is zero, so a swapped axis or a reset to the origin would
    /// fail the comparisons.
    /// </summary>
    private static readonly Vector3 Start = new(1, 2, 3);
    private static readonly Vector3 StartAngles = new(10, 20, 30);

    private readonly EngineFixture _f = new();
    private readonly SceneObject _obj = new("camera");

    public ShakeCameraTests()
    {
        _obj.Transform.LocalPosition = Start;
        _obj.Transform.LocalEulerAngles = StartAngles;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A shake set up by <paramref name="setup"/> on the inactive object, then enabled by activating it.</summary>
    private ShakeCamera Shake(Action<ShakeCamera>? setup = null)
    {
        // The start pose and the cycle count are taken at the enable, so the setup has to be
        // finished before the object becomes active. Each call adds another component to the same
        // object.
        _obj.SetActive(false);
        var shake = _obj.AddComponent<ShakeCamera>()!;
        setup?.Invoke(shake);
        _obj.SetActive(true);
        return shake;
    }

    /// <summary>Frames of one cycle each until the shake disables itself; the frames it was shaking in.</summary>
    private int FramesShaking(ShakeCamera shake, float cycle)
    {
        // With three cycles, frames 1 to 3 each finish one and frame 4 disables, so the loop
        // counts 4 and 3 is returned. The shake must be enabled on entry, or the result is -1.
        var frames = 0;
        while (shake.Enabled)
        {
            Assert.True(frames < 100, "the shake never ended");
            _f.Step(cycle);
            frames++;
        }

        // The last cycle ends in one frame, the disable comes in the next.
        return frames - 1;
    }

    /// <summary>
    /// Runs the angles through the same conversion on a fresh object, so the quaternion can be
    /// compared exactly and not just within a tolerance.
    /// </summary>
    private static Quaternion StartRotation()
    {
        var t = new SceneObject("reference").Transform;
        t.LocalEulerAngles = StartAngles;
        return t.LocalRotation;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// 2.5 gives 2 and 3.5 gives 4, since halves go to the even number, and both override the 7. At
    /// 0 the whole-number cycleCount of 3 is used.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 7, 2)]
    [InlineData(3.5f, 7, 4)]
    [InlineData(0f, 3, 3)]
    public void FCycleCountRoundsHalfToEvenAndOtherwiseCycleCountCounts(float fCycleCount, int cycleCount, int cycles)
    {
        var shake = Shake(s => (s.fCycleCount, s.cycleCount) = (fCycleCount, cycleCount));
        Assert.Equal(cycles, FramesShaking(shake, 0.01f));
        Assert.Equal(Start, _obj.Transform.LocalPosition);

        // The rule applies again at every start.
        shake.cycleCount = 5;
        shake.Enabled = true;
        Assert.Equal(fCycleCount > 0 ? cycles : 5, FramesShaking(shake, 0.01f));
    }

    [Fact]
    public void TheDefaultsShakeForATenthOfASecondOfRealTimeAlsoWhileTheGameIsPaused()
    {
        var shake = Shake();
        Assert.Equal((new Vector3(0.2f, 0, 0.2f), 10, 0.01f), (shake.positionShake, shake.cycleCount, shake.cycleTime));
        _f.Player.Time.TimeScale = 0;
        _f.Step(0.0025f);
        Near(Start + new Vector3(0.2f, 0, 0.2f), _obj.Transform.LocalPosition); // a quarter cycle: the sine's peak
        Assert.Equal(StartRotation(), _obj.Transform.LocalRotation); // never written
        // Together with the quarter above this completes the first cycle of 0.01 s, which leaves
        // nine of the ten.
        _f.Step(0.0075f);
        Assert.Equal(9, FramesShaking(shake, 0.01f));
    }

    [Fact]
    public void OnGameTimeAPausedGameStopsTheShake()
    {
        var shake = Shake(s => s.unscaleTime = false);
        _f.Player.Time.TimeScale = 0;
        // Twenty frames are 0.2 s of real time, twice the length of the whole shake, yet no cycle
        // or time has been counted.
        _f.StepFrames(20, 0.01f);
        Assert.True(shake.Enabled);
        Assert.Equal((0, 0f), (shake.curCycle, shake.currentTime));
        Assert.Equal(Start, _obj.Transform.LocalPosition);

        _f.Player.Time.TimeScale = 1;
        _f.Step(0.0025f);
        Near(Start + new Vector3(0.2f, 0, 0.2f), _obj.Transform.LocalPosition);
    }

    [Fact]
    public void WithoutAFixedShakeTheAmplitudeFallsOffOverTheCycles()
    {
        Shake(s => (s.fixShake, s.angleShake) = (false, new Vector3(0, 0, 10)));

        // 1.25 cycles: the first is over, and the sine stands at its peak.
        _f.Step(0.0125f);
        // One of ten cycles is over, so the factor is 1 - 1/10 = 0.9: 0.18 on X and Z, and 9 of
        // the 10 degrees.
        Near(Start + (new Vector3(0.2f, 0, 0.2f) * 0.9f), _obj.Transform.LocalPosition);
        Near(StartAngles + new Vector3(0, 0, 9), _obj.Transform.LocalEulerAngles, 1e-3f);

        // Eight more: nine are over.
        _f.Step(0.08f);
        // The time is now 0.0925 s, again a quarter into a cycle. Nine of ten are over, which
        // leaves the factor 0.1: 0.02 and 1 degree.
        Near(Start + (new Vector3(0.2f, 0, 0.2f) * 0.1f), _obj.Transform.LocalPosition);
        Near(StartAngles + new Vector3(0, 0, 1), _obj.Transform.LocalEulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OneDirectionNeverGoesBelowTheStart(bool bothDir)
    {
        var shake = Shake(s => (s.bothDir, s.positionShake) = (bothDir, new Vector3(0.2f, 0.1f, 0)));
        var lowest = new Vector3(float.MaxValue);
        while (shake.Enabled)
        {
            // Ten samples a cycle miss the exact trough. The nearest ones, at 0.7 and 0.8 of a
            // cycle, reach about -0.951 of the amplitude, or -0.1902 and -0.0951, hence the limits
            // -0.19 and -0.09 below.
            _f.Step(0.001f);
            lowest = Vector3.Min(lowest, _obj.Transform.LocalPosition - Start);
        }

        if (bothDir)
        {
            Assert.True(lowest.X < -0.19f && lowest.Y < -0.09f, $"both ways it goes below the start: {lowest}");
        }
        else
        {
            Assert.True(lowest.X >= -1e-6f && lowest.Y >= -1e-6f, $"one way it went below the start: {lowest}");
        }
    }

    [Fact]
    public void OneLongFrameEndsAtTheStartPoseAndTheShakeDisablesInTheNext()
    {
        var shake = Shake(s => s.angleShake = new Vector3(5, 0, 0));
        // 0.2 s would hold twenty cycles, but the count stops at the ten configured and the pose
        // is the start pose, not a point of a later sine.
        _f.Step(0.2f);
        Assert.Equal(Start, _obj.Transform.LocalPosition);
        Near(StartAngles, _obj.Transform.LocalEulerAngles, 1e-3f);
        Assert.Equal(10, shake.curCycle);
        Assert.True(shake.Enabled);
        _f.Step(0.01f);
        Assert.False(shake.Enabled);
    }

    [Fact]
    public void NoCyclesMeansNoMovementAndADisableInTheFirstFrame()
    {
        var shake = Shake(s => s.cycleCount = 0);
        _f.Step(0.005f);
        Assert.False(shake.Enabled);
        Assert.Equal(Start, _obj.Transform.LocalPosition);

        // With autoDisable off, reaching the end no longer disables the component, even when there
        // was nothing to shake.
        var kept = Shake(s => (s.cycleCount, s.autoDisable) = (0, false));
        _f.StepFrames(3, 0.005f);
        Assert.True(kept.Enabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void CyclesOfNoLengthAreOverAtOnce(float cycleTime)
    {
        // With int.MaxValue cycles a single frame still ends the shake, so a length that is not
        // above zero, NaN included, finishes the whole run and not one cycle at a time.
        var shake = Shake(s => (s.cycleTime, s.cycleCount) = (cycleTime, int.MaxValue));
        _f.Step(0.01f);
        Assert.Equal(Start, _obj.Transform.LocalPosition);
        _f.Step(0.01f);
        Assert.False(shake.Enabled);
    }

    [Fact]
    public void WithoutAnAngleShakeTheRotationIsLeftToOthersUntilTheDisablePutsItBack()
    {
        var shake = Shake();
        _f.Step(0.0025f);
        // Someone else turns the object during the shake. The default angle shake is zero, so the
        // next frame moves the position only and this rotation survives.
        _obj.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        _f.Step(0.0025f);
        Near(new Vector3(0, 45, 0), _obj.Transform.LocalEulerAngles, 1e-3f);

        // A disable puts the whole start pose back, over what others did.
        _obj.Transform.LocalPosition = new Vector3(9, 9, 9);
        shake.Enabled = false;
        Assert.Equal(Start, _obj.Transform.LocalPosition);
        Near(StartAngles, _obj.Transform.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void RestartBeginsAgainFromTheRecordedPoseOrEnablesADisabledShake()
    {
        var shake = Shake(s => s.fixShake = false);
        // At 3.25 cycles the amplitude has already dropped, so the full 0.2 after the restart
        // shows that the fall-off starts over as well.
        _f.Step(0.0325f); // three cycles over, the fall-off under way
        _obj.Transform.LocalPosition = new Vector3(9, 9, 9);
        shake.fCycleCount = 4;
        shake.Restart();
        Assert.Equal(Start, _obj.Transform.LocalPosition); // the pose recorded at the enable, not taken again
        Assert.Equal((0, 0f, 4), (shake.curCycle, shake.currentTime, shake.cycleCount));
        _f.Step(0.0025f);
        Near(Start + new Vector3(0.2f, 0, 0.2f), _obj.Transform.LocalPosition); // full amplitude again
        Assert.Equal(4, FramesShaking(shake, 0.01f));

        // Enabled but at rest after its cycles, it shakes again.
        shake.autoDisable = false;
        shake.Enabled = true;
        // Six frames outlast the four cycles, and the component then rests at curCycle 4 while
        // staying enabled.
        _f.StepFrames(6, 0.01f);
        Assert.Equal((4, true), (shake.curCycle, shake.Enabled));
        shake.Restart();
        _f.Step(0.0025f);
        Assert.Equal(0, shake.curCycle);
        Assert.NotEqual(shake.startPosition, _obj.Transform.LocalPosition);
        shake.autoDisable = true;
        _f.StepFrames(6, 0.01f);

        // Disabled, a restart enables it and the pose is taken there and then.
        _obj.Transform.LocalPosition = new Vector3(4, 5, 6);
        // The enable records the pose anew, unlike the restart of a running shake above, which
        // went back to the old one.
        shake.Restart();
        Assert.True(shake.Enabled);
        Assert.Equal(new Vector3(4, 5, 6), shake.startPosition);
    }

    [Fact]
    public void ACameraTemplateCarriesTheShakesSettings()
    {
        var shake = Shake(s =>
        {
            s.positionShake = new Vector3(0, 1, 0);
            s.angleShake = new Vector3(2, 0, 0);
            (s.cycleTime, s.cycleCount, s.fixShake, s.unscaleTime, s.bothDir, s.fCycleCount, s.autoDisable) = (0.05f, 3, false, false, false, 2.5f, false);
        });
        _obj.AddComponent<Camera>();
        var json = Template.Capture(_obj).ToJson();
        Assert.Contains("\"type\": \"ShakeCamera\"", json, StringComparison.Ordinal);

        var copy = Template.Parse(json).Instantiate()!.GetComponent<ShakeCamera>()!;
        // The count is 2 although 3 was set: the enable rounds fCycleCount 2.5 to 2 and stores it
        // in cycleCount. The other settings come back from the JSON text unchanged.
        Assert.Equal(
            (shake.positionShake, shake.angleShake, 0.05f, 2, false, false, false, 2.5f, false),
            (copy.positionShake, copy.angleShake, copy.cycleTime, copy.cycleCount, copy.fixShake, copy.unscaleTime, copy.bothDir, copy.fCycleCount, copy.autoDisable));
    }
}
