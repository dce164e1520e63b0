/*
 * Covers the component that plays clips by name without a controller, one playback state per clip.
 * Tests give it ramp clips, step the simulated player and compare the x position and the playing
 * flags with values worked out from speed and wrap mode. The last test plays one clip through this
 * component and through an animator side by side, since both read the clip's wrap mode.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Animation;

public sealed class ClipAnimationTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public ClipAnimationTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The clips are assigned before any frame has run, so they are in place when the component
    /// starts and plays on its own.
    /// </summary>
    private static ClipAnimation Legacy(params AnimationClip[] clips)
    {
        var animation = new SceneObject("legacy").AddComponent<ClipAnimation>()!;
        animation.Clips = clips;
        return animation;
    }

    /// <summary>
    /// Time played is speed × seconds. Default follows the clip's loop flag and the other modes
    /// override it. Back and forth at 1.25 has turned round and come back to 0.75; at speed 0.5,
    /// 1.5 s reach only 0.75, so that state is still playing.
    /// </summary>
    public static TheoryData<ClipWrapMode, bool, float, float, float, bool> Wraps() => new()
    {
        // state wrap, clip loop flag, speed, seconds played, x (a 1 s ramp 0 → 1), still playing
        { ClipWrapMode.Default, false, 1f, 1.25f, 1f, false },
        { ClipWrapMode.Default, true, 1f, 1.25f, 0.25f, true },
        { ClipWrapMode.Once, true, 1f, 1.25f, 1f, false },
        { ClipWrapMode.Loop, false, 1f, 1.25f, 0.25f, true },
        { ClipWrapMode.Loop, false, 2f, 0.25f, 0.5f, true },
        { ClipWrapMode.BackAndForth, false, 1f, 1.25f, 0.75f, true },
        { ClipWrapMode.ClampForever, false, 1f, 3f, 1f, true },
        { ClipWrapMode.Once, false, 0.5f, 1.5f, 0.75f, true },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Each_state_plays_at_its_own_speed_and_wrap_mode(ClipWrapMode wrap, bool loop, float speed, float seconds, float x, bool playing)
    {
        var animation = Legacy(Anim.Ramp("ramp", 1f, loop));
        var state = animation.GetState("ramp")!;
        state.WrapMode = wrap;
        state.Speed = speed;
        _f.Step(0f); // the first frame starts the component: play on start
        Assert.True(animation.IsPlaying("ramp"));

        // Split into five frames so that the end or the turn of the clip is crossed while already
        // running, not in one jump from 0.
        _f.StepFrames(5, seconds / 5);

        Assert.Equal(x, Anim.X(animation), 4);
        Assert.Equal(playing, animation.IsPlaying("ramp"));
        Assert.Equal(playing, animation.IsPlaying());
    }

    [Fact]
    public void Play_stops_and_rewinds_the_others_and_events_fire_for_legacy_states()
    {
        var a = Anim.Ramp("a", 1f, loop: true, events: new AnimationClipEvent(0.5f, "Tick"));
        var b = Anim.Ramp("b", 1f, loop: true, from: 10, to: 20);
        var animation = Legacy(a, b);
        // Turned off before the first step, so that nothing plays until Play is called.
        animation.PlayOnStart = false;
        var log = animation.SceneObject.AddComponent<EventLog>()!;
        _f.Step(0.5f);
        Assert.False(animation.IsPlaying());

        Assert.True(animation.Play("a"));
        _f.Step(0.75f);
        Assert.Equal(["Tick"], log.Calls);
        Assert.Equal(0.75f, animation.GetState("a")!.NormalizedTime);

        // Playing b stops a and sets its time from 0.75 back to 0.
        Assert.True(animation.Play("b"));
        Assert.False(animation.IsPlaying("a"));
        Assert.Equal(0f, animation.GetState("a")!.Time);
        _f.Step(0.5f);
        Assert.Equal(15f, Anim.X(animation));

        // An unknown name returns false and leaves b playing.
        Assert.False(animation.Play("c"));
        Assert.Null(animation.GetState("c"));
        Assert.True(animation.IsPlaying("b"));

        animation.Stop("b");
        Assert.False(animation.IsPlaying());
        // Time stands still while the component is disabled, but the state is kept: once enabled
        // again, a plays on from 0 and reaches 0.25.
        animation.Play("a");
        animation.Enabled = false;
        _f.Step(0.5f);
        Assert.Equal(0f, animation.GetState("a")!.Time);
        animation.Enabled = true;
        _f.Step(0.25f);
        Assert.Equal(0.25f, Anim.X(animation));
    }

    [Fact]
    public void A_wrap_mode_set_on_the_clip_at_run_time_is_read_by_animator_and_legacy_states()
    {
        var clip = Anim.Ramp("ramp", 1f, loop: false);
        var animation = Legacy(clip);
        var animator = Anim.Animated(Anim.States(clip));
        // Both players start with the clip not looping, so the change on the next line has to
        // reach states that already exist.
        _f.Step(0f);
        clip.WrapMode = ClipWrapMode.Loop;
        _f.Step(1.25f);
        Assert.Equal((0.25f, 0.25f), (Anim.X(animation), Anim.X(animator)));
        Assert.True(animator.CurrentState().Loops);
        Assert.True(animation.IsPlaying("ramp"));
    }
}
