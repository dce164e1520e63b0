/*
 * Checks how raw input reports become per-frame state for touches, keys, the pointer, the wheel
 * and typed text. Most tests queue reports on the fixture's scripted input, step one frame and
 * read the static Input class; nothing queued is visible before that step. Two tests poll an
 * InputState directly through small sources, to control exactly what arrives in one poll.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Lists touches by index as "finger:phase", and gives an empty string when there are none.
    /// Input is written as Engine.Input because this namespace also ends in Input and would hide
    /// the class.
    /// </summary>
    private static string Phases() =>
        string.Join(",", Enumerable.Range(0, Engine.Input.TouchCount).Select(i => Engine.Input.GetTouch(i)).Select(t => $"{t.FingerId}:{t.Phase}"));

    [Fact]
    public void TouchGoesThroughBeganMovedStationaryEndedThenDisappears()
    {
        var seen = new List<string>();
        _f.Input.TouchBegin(new Vector2(10, 20));
        _f.Step();
        seen.Add(Phases());
        _f.Input.TouchMove(new Vector2(15, 20));
        _f.Step();
        seen.Add(Phases());
        // The movement since the previous frame: 15 - 10 = 5.
        Assert.Equal(new Vector2(5, 0), Engine.Input.GetTouch(0).DeltaPosition);
        _f.Step();
        seen.Add(Phases());
        _f.Input.TouchEnd();
        _f.Step();
        seen.Add(Phases());
        // An ended touch stays readable for one frame at its last position.
        Assert.Equal(new Vector2(15, 20), Engine.Input.GetTouch(0).Position);
        _f.Step();
        seen.Add(Phases());

        Assert.Equal(["0:Began", "0:Moved", "0:Stationary", "0:Ended", ""], seen);
    }

    [Fact]
    public void LiftingTheFirstFingerLeavesTheSecondAsTouchZero()
    {
        _f.Input.TouchBegin(new Vector2(1, 1), 0);
        _f.Step();
        _f.Input.TouchBegin(new Vector2(2, 2), 1);
        _f.Step();
        Assert.Equal("0:Stationary,1:Began", Phases());
        _f.Input.TouchEnd(0);
        _f.Step();
        Assert.Equal("0:Ended,1:Stationary", Phases());
        _f.Step();
        // The remaining touch moves to index 0 but keeps finger id 1, so an index does not
        // identify a finger across frames.
        Assert.Equal("1:Stationary", Phases());
    }

    [Fact]
    public void TapWithinOnePollStillBeginsAndEnds()
    {
        // Beginning and end arrive together but are spread over two frames, so neither phase is
        // lost.
        _f.Input.Tap(new Vector2(3, 4));
        _f.Step();
        Assert.Equal("0:Began", Phases());
        _f.Step();
        Assert.Equal("0:Ended", Phases());
        _f.Step();
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void CancelledTouchShowsOnceAndTheFingerCanBeginAgain()
    {
        _f.Input.TouchBegin(new Vector2(3, 4));
        _f.Step();
        _f.Input.TouchCancel();
        _f.Step();
        Assert.Equal("0:Cancelled", Phases());
        _f.Step();
        Assert.Equal("", Phases());
        // The same finger id starts afresh, with nothing left over from the cancelled touch.
        _f.Input.TouchBegin(new Vector2(5, 5));
        _f.Step();
        Assert.Equal("0:Began", Phases());
    }

    [Fact]
    public void GetTouchOutsideTheCountThrows()
    {
        _f.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }

    [Fact]
    public void KeyWentDownOnlyInItsFirstFrame()
    {
        // One entry per frame: three with the key held, then one for the release, where only Up is
        // true.
        var downs = new List<(bool Down, bool Held, bool Up)>();
        _f.Input.KeyDown(KeyCode.Escape);
        for (var i = 0; i < 3; i++)
        {
            _f.Step();
            downs.Add((Engine.Input.GetKeyDown(KeyCode.Escape), Engine.Input.GetKey(KeyCode.Escape), Engine.Input.GetKeyUp(KeyCode.Escape)));
        }

        _f.Input.KeyUp(KeyCode.Escape);
        _f.Step();
        downs.Add((Engine.Input.GetKeyDown(KeyCode.Escape), Engine.Input.GetKey(KeyCode.Escape), Engine.Input.GetKeyUp(KeyCode.Escape)));

        Assert.Equal([(true, true, false), (false, true, false), (false, true, false), (false, false, true)], downs);
        Assert.Equal(27, (int)KeyCode.Escape);
    }

    [Fact]
    public void PressedKeyIsSeenByAnUpdateInExactlyOneFrame()
    {
        var probe = new SceneObject("probe").AddComponent<BackKeyProbe>()!;
        _f.Input.PressKey(KeyCode.Escape);
        // More frames than the press needs, so a repeated key-down would raise the count above
        // one.
        _f.StepFrames(4);
        Assert.Equal(1, probe.Count);
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));
    }

    private sealed class BackKeyProbe : Behaviour
    {
        public int Count;

        protected internal override void Update()
        {
            if (Engine.Input.GetKeyDown(KeyCode.Escape))
            {
                Count++;
            }
        }
    }

    [Fact]
    public void PointerAxesFollowTheMovementOfThisFrame()
    {
        _f.Input.MovePointer(new Vector2(100, 100));
        _f.Step();
        // The first known position has nothing to be compared with, so it counts as no movement
        // and not as a jump of 100.
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse X"));

        _f.Input.MovePointer(new Vector2(130, 80));
        _f.Step();
        Assert.Equal(new Vector2(130, 80), Engine.Input.PointerPosition);
        // The axis is a tenth of the distance moved: 30 gives 3, and -20 gives -2 on the other
        // axis.
        Assert.Equal(3f, Engine.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Engine.Input.GetAxis("Mouse Y"), 4);

        _f.Step();
        Assert.Equal(0f, Engine.Input.GetAxis("Mouse X"));
        Assert.Throws<ArgumentException>(() => Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void MouseButtonsAreKeys()
    {
        _f.Input.MouseDown(0);
        _f.Step();
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetKey(KeyCode.Mouse0));
        Assert.False(Engine.Input.GetMouseButton(1));
        _f.Input.MouseUp(0);
        _f.Step();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void KeyPressedAndReleasedBetweenPollsStillCounts()
    {
        var state = new InputState();
        state.Poll(new Tap(KeyCode.Space));
        // Unlike a touch tap, a key tap within one poll shows down and up in the same frame and is
        // never seen as held.
        Assert.True(state.GetKeyDown(KeyCode.Space));
        Assert.True(state.GetKeyUp(KeyCode.Space));
        Assert.False(state.GetKey(KeyCode.Space));
        // Polling without a source still clears what lasted for one frame.
        state.Poll(null);
        Assert.False(state.GetKeyDown(KeyCode.Space));
        Assert.False(state.AnyKeyDown);
    }

    private sealed class Tap(KeyCode key) : IInputSource
    {
        public void Poll(InputState state) => state.ReportKeyPressed(key);
    }

    [Fact]
    public void WheelClicksAndTypedTextCountForTheOneFrameThatReportedThem()
    {
        _f.Input.Scroll(new Vector2(0, 1));
        _f.Input.Scroll(new Vector2(1, -3));
        _f.Input.Type("ab");
        _f.Input.Type("é");
        _f.Step();
        // Several reports before one step are added up: (0, 1) + (1, -3) = (1, -2); text is joined
        // in order.
        Assert.Equal(new Vector2(1, -2), Engine.Input.ScrollDelta);
        Assert.Equal("abé", Engine.Input.TypedText);

        _f.Step();
        Assert.Equal(Vector2.Zero, Engine.Input.ScrollDelta);
        Assert.Equal("", Engine.Input.TypedText);

        // A window reports code points: one above the basic plane becomes a surrogate pair; invalid ones are dropped.
        var state = new InputState();
        // 0xD800 is a lone surrogate, -1 is negative and 0x110000 lies just above the Unicode
        // range, so only the first and last code points remain.
        state.Poll(new CodePoints(0x1F600, 0xD800, -1, 0x110000, 'z'));
        Assert.Equal("\U0001F600z", state.TypedText);
    }

    private sealed class CodePoints(params int[] points) : IInputSource
    {
        public void Poll(InputState state)
        {
            foreach (var p in points)
            {
                state.ReportCharacter(p);
            }
        }
    }
}
