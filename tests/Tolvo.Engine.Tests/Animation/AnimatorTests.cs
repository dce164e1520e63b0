/*
 * Drives animators through a simulated player, one step of chosen length at a time, and checks the
 * state, pose, clips and warnings that result. A test builds its controller from JSON or straight
 * from clips, attaches it to a fresh object, sets parameters or calls Play, steps the fixture,
 * then reads back the current state or the local position. Clips are mostly linear ramps on x, so
 * the position shows how far a state has played. The fixture owns the player and the captured log
 * that the tests share with it, and is disposed along with the test class.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.Tweening;
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// A table of transitions, nearly all leaving Idle, so that one parameter or one stretch of
    /// time decides where an animator ends up. B2 defaults to true because its transition waits for
    /// false; with a false default, Idle would be left for B at once. The transition to H has no
    /// source state, and the one to J needs both its exit time and B3. Idle has two ways to A: B1,
    /// or an exit time of 2.5 loops.
    /// </summary>
    private const string TableController = """
        { "parameters": [
            { "name": "B1", "type": "Bool" }, { "name": "B2", "type": "Bool", "default": true },
            { "name": "I1", "type": "Int" }, { "name": "I2", "type": "Int" }, { "name": "I3", "type": "Int" },
            { "name": "F1", "type": "Float" }, { "name": "T", "type": "Trigger" }, { "name": "B3", "type": "Bool" } ],
          "layers": [ { "defaultState": "Idle",
            "states": [ { "name": "A" }, { "name": "Idle", "clip": "idle" }, { "name": "B" }, { "name": "C" }, { "name": "D" },
                        { "name": "E" }, { "name": "F" }, { "name": "G", "clip": "once" }, { "name": "H", "clip": "idle" },
                        { "name": "J" } ],
            "transitions": [
              { "from": "Idle", "to": "A", "conditions": [ { "parameter": "B1", "mode": "true" } ] },
              { "from": "Idle", "to": "B", "conditions": [ { "parameter": "B2", "mode": "false" } ] },
              { "from": "Idle", "to": "C", "conditions": [ { "parameter": "I1", "mode": "greater", "threshold": 2 } ] },
              { "from": "Idle", "to": "D", "conditions": [ { "parameter": "I1", "mode": "less", "threshold": -2 } ] },
              { "from": "Idle", "to": "E", "conditions": [ { "parameter": "F1", "mode": "equal", "threshold": 1.5 } ] },
              { "from": "Idle", "to": "F", "conditions": [ { "parameter": "I2", "mode": "notEqual", "threshold": 0 } ] },
              { "from": "Idle", "to": "G", "conditions": [ { "parameter": "T" } ] },
              { "from": "G", "to": "Idle", "exitTime": 1 },
              { "to": "H", "conditions": [ { "parameter": "I3", "mode": "equal", "threshold": 7 } ] },
              { "from": "Idle", "to": "A", "exitTime": 2.5 },
              { "from": "Idle", "to": "J", "exitTime": 0.5, "conditions": [ { "parameter": "B3" } ] } ] } ] }
        """;

    private readonly EngineFixture _f = new();

    /// <summary>
    /// Raises the cap on a frame's delta so that a long step reaches the animators whole; the
    /// positions expected below are worked out from the full step length.
    /// </summary>
    public AnimatorTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Transitions_follow_bools_ints_floats_triggers_any_state_and_exit_times()
    {
        // Idle loops a clip of 1 s, so its normalized time equals seconds, while G plays a clip of
        // 0.5 s once. The any-state row expects 0.2 after three frames: the first enters H at 0
        // and the next two add 0.1 each, so H is not entered again while I3 stays 7. The G row
        // needs one frame to enter and five to reach the end, with a seventh as margin. The loop
        // rows use 24 and 26 frames to stay clear of rounding at exactly 2.5.
        var controller = Anim.Controller(TableController, Anim.Hold("idle", 0f), Anim.Ramp("once", 0.5f));
        (string Name, Action<Animator> Act, int Frames, string State, Action<Animator>? Then)[] rows =
        [
            ("nothing set", _ => { }, 1, "Idle", null),
            ("bool true", a => a.SetBool("B1", true), 1, "A", null),
            ("bool false", a => a.SetBool("B2", false), 1, "B", null),
            ("int greater", a => a.SetInt("I1", 3), 1, "C", null),
            ("int at the threshold", a => a.SetInt("I1", 2), 1, "Idle", null),
            ("int less", a => a.SetInt("I1", -3), 1, "D", null),
            ("float equal", a => a.SetFloat("F1", 1.5f), 1, "E", null),
            ("int not equal", a => a.SetInt("I2", 1), 1, "F", null),
            ("trigger through the controls' receiver", a => ((ITriggerReceiver)a).SetTrigger("T"), 1, "G", a => Assert.False(a.GetBool("T"))),
            ("trigger reset before the step", a => { a.SetTrigger("T"); ((ITriggerReceiver)a).ResetTrigger("T"); }, 1, "Idle", null),
            ("any state", a => a.SetInt("I3", 7), 3, "H", a => Assert.Equal(0.2f, a.CurrentState().NormalizedTime, 4)),
            ("any state by id", a => a.SetInt(Animator.ParameterId("I3"), 7), 1, "H", null),
            ("exit time of a state that plays once, trigger used up", a => a.SetTrigger("T"), 7, "Idle", a => Assert.False(a.GetBool("T"))),
            ("before the exit time of a loop", _ => { }, 24, "Idle", null),
            ("exit time of a loop", _ => { }, 26, "A", null),
        ];

        foreach (var row in rows)
        {
            // Parameter values live on the animator, so a new one for each row starts from the
            // defaults although the controller is shared.
            var animator = Anim.Animated(controller, row.Name);
            row.Act(animator);
            _f.StepFrames(row.Frames, 0.1f);
            Assert.True(animator.CurrentState().Is(row.State), $"{row.Name}: in '{animator.CurrentState().Name}', expected '{row.State}'");
            row.Then?.Invoke(animator);
        }

        // The exit point of a loop comes round once per loop: a condition met after it waits for the next one.
        var late = Anim.Animated(controller, "late");
        // At 0.7 the exit point 0.5 has already gone by with B3 still false. Seven more frames
        // reach 1.4, short of the next exit point at 1.5, so Idle must still be current.
        _f.StepFrames(7, 0.1f);
        late.SetBool("B3", true);
        _f.StepFrames(7, 0.1f);
        Assert.True(late.CurrentState().Is("Idle"));
        // Two more frames reach 1.6 and pass 1.5 with B3 set, which is when the transition to J is
        // taken.
        _f.StepFrames(2, 0.1f);
        Assert.True(late.CurrentState().Is("J"));

        // A warning here would mean that a row used a state or parameter the controller does not
        // have, and so passed or failed for the wrong reason.
        Assert.DoesNotContain(_f.Logs.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Normalized_time_grows_across_loops_and_past_the_end_and_a_clip_of_length_0_holds_its_first_pose()
    {
        var looping = Anim.Animated(Anim.States(Anim.Ramp("loop", 2f, loop: true, 0, 1)));
        var once = Anim.Animated(Anim.States(Anim.Ramp("once", 2f, loop: false, 0, 1)));
        // The second key, with value 9 at time 1, lies beyond the length of 0. It is there to show
        // that the pose comes from the first key, value 5.
        var point = AnimationClip.Create("point", 0f, true, [new ClipChannel("", ClipProperty.PositionX, [new ClipKey(0, 5), new ClipKey(1, 9)])]);
        var still = Anim.Animated(Anim.States(point));

        // Thirty frames of 0.1 s make 3 s, one and a half times the length of the 2 s clips.
        _f.StepFrames(30, 0.1f);

        var info = looping.CurrentState();
        Assert.Equal(1.5f, info.NormalizedTime, 3);
        Assert.Equal((2f, true, 1f), (info.Length, info.Loops, info.Speed));
        // Length times normalized time gives back the time played, 2 × 1.5 = 3 s or 3000 ms. The
        // added 0.01 keeps Floor from giving 2999 when the summed frame times land just under 3.
        Assert.Equal(3000, (int)MathF.Floor(info.Length * info.NormalizedTime * 1000 + 0.01f));
        // The pose uses only the fraction of the normalized time: 1.5 is halfway through the
        // second loop, so x is 0.5.
        Assert.Equal(0.5f, Anim.X(looping), 3);
        // Time keeps counting past the end of a clip that does not loop, to 1.5 as well, while the
        // pose stays on the last key.
        Assert.Equal((1.5f, false), (once.CurrentState().NormalizedTime, once.CurrentState().Loops), new FloatBool(1e-3f));
        Assert.Equal(1f, Anim.X(once));
        // A length of 0 leaves nothing to divide by, so normalized time stays 0, and the state
        // reports no looping although the clip was created with its loop flag set.
        Assert.Equal((0f, 0f, false), (still.CurrentState().NormalizedTime, still.CurrentState().Length, still.CurrentState().Loops));
        Assert.Equal(5f, Anim.X(still));
    }

    [Fact]
    public void Normal_animators_stop_at_time_scale_0_unscaled_ones_run_and_physics_ones_move_per_fixed_step()
    {
        // Ten units over ten seconds: x reads directly as the seconds an animator has played.
        var controller = Anim.States(Anim.Ramp("ramp", 10f, loop: false, 0, 10));
        var normal = Anim.Animated(controller, "normal");
        var unscaled = Anim.Animated(controller, "unscaled");
        var physics = Anim.Animated(controller, "physics");
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        physics.UpdateMode = AnimatorUpdateMode.Physics;
        _f.Player.Time.FixedDeltaTime = 0.02f;

        _f.Step(0.05f); // two fixed steps, 0.01 left over
        // The physics animator has moved 2 × 0.02 = 0.04 and lags behind the others until the
        // left-over 0.01 is made up by the next frame.
        Assert.Equal((0.05f, 0.05f, 0.04f), (Anim.X(normal), Anim.X(unscaled), Anim.X(physics)), new Floats(1e-4f));
        _f.Step(0.05f); // three more
        Assert.Equal((0.1f, 0.1f, 0.1f), (Anim.X(normal), Anim.X(unscaled), Anim.X(physics)), new Floats(1e-4f));

        // Only the unscaled animator gains the next 0.5 s, going from 0.1 to 0.6. With scaled time
        // at a standstill no fixed steps come due either, so the physics one stays where it is.
        _f.Player.Time.TimeScale = 0f;
        _f.Step(0.5f);
        Assert.Equal((0.1f, 0.6f, 0.1f), (Anim.X(normal), Anim.X(unscaled), Anim.X(physics)), new Floats(1e-4f));
    }

    [Fact]
    public void Late_update_and_tweens_see_this_frames_pose_and_tweens_override_it()
    {
        var animator = Anim.Animated(Anim.States(Anim.Ramp("ramp", 10f, loop: false, 0, 10)));
        var probe = animator.SceneObject.AddComponent<PoseProbe>()!;
        _f.Step(0.5f);
        _f.Step(0.5f);
        Assert.Equal([0.5f, 1f], probe.Late);
        // Update runs before the animators, so it sees the pose of the frame before: 0 at first,
        // then 0.5. Code that needs the current pose has to read it in late update.
        Assert.Equal([0f, 0.5f], probe.Early);

        // The clip animates x alone and goes on writing it while the tween runs, so any movement
        // on y can only come from the tween.
        animator.Transform.TweenPosition(new Vector3(100, 100, 100), 2f);
        _f.StepFrames(2, 0.5f);
        var p = animator.Transform.LocalPosition; // the animator wrote x = 2 this frame, the tween after it
        Assert.True(p.X > 2f && p.Y > 0, $"the tween did not have the last word: {p}");
        // The last value seen in late update equals the final position, which puts late update
        // after the tweens as well as after the animators.
        Assert.Equal(p.X, probe.Late[^1]);
    }

    [Fact]
    public void Play_picks_the_first_layer_with_the_state_at_a_time_and_upper_layers_override_where_they_animate()
    {
        // The base layer animates x and y, the upper one only x, so y shows whether the base still
        // comes through beneath an upper state.
        var walk = AnimationClip.Create("walk", 1f, true,
        [
            new ClipChannel("", ClipProperty.PositionX, [new ClipKey(0, 0), new ClipKey(1, 1)]),
            new ClipChannel("", ClipProperty.PositionY, [new ClipKey(0, 0), new ClipKey(1, 4)]),
        ]);
        var wave = Anim.Ramp("wave", 1f, loop: false, 10, 20);
        var controller = Anim.Controller("""
            { "layers": [ { "name": "Base", "states": [ { "name": "Walk", "clip": "walk" } ] },
                          { "name": "Upper", "states": [ { "name": "Rest" }, { "name": "Wave", "clip": "wave" } ] } ] }
            """, walk, wave);
        var animator = Anim.Animated(controller);
        // Upper starts in Rest, which has no clip and overrides nothing, so both axes come from
        // Walk at a quarter: x 0.25 and y 1.
        _f.Step(0.25f);
        Assert.Equal(new Vector3(0.25f, 1, 0), animator.Transform.LocalPosition);

        // Layer -1 searches the layers in order, and Upper is the first that has Wave. The state
        // changes within the call, before any step, as the checks right after it rely on.
        animator.Play("Wave", -1, 0.5f);
        Assert.True(animator.CurrentState(1).Is("Wave") && animator.CurrentState(1).Is("Upper.Wave"));
        Assert.Equal(0.5f, animator.CurrentState(1).NormalizedTime);
        // Wave goes from 0.5 to 0.75, giving x = 10 + 0.75 × 10 = 17.5. Walk goes on underneath to
        // 0.5, giving y = 2.
        _f.Step(0.25f);
        Assert.Equal(new Vector3(17.5f, 2, 0), animator.Transform.LocalPosition);
        Assert.True(animator.CurrentState(0).Is("Walk"));
        Assert.Same(wave, Assert.Single(animator.CurrentClips(1)));

        // An unknown state, a state that exists only in another layer and an empty name: each is
        // refused with one warning.
        foreach (var (state, layer) in new[] { ("Nope", -1), ("Walk", 1), ("", 0) })
        {
            _f.Logs.Clear();
            animator.Play(state, layer, 0.9f);
            Assert.Single(_f.Logs.Lines, l => l.Level == LogLevel.Warning);
            Assert.True(animator.CurrentState(0).Is("Walk") && animator.CurrentState(1).Is("Wave"), state);
            // A refused Play must not touch the time either: Wave stays at 0.75 instead of jumping
            // to the requested 0.9.
            Assert.Equal(0.75f, animator.CurrentState(1).NormalizedTime);
        }
    }

    [Fact]
    public void A_transition_with_a_duration_cross_fades_and_one_of_0_switches_at_once()
    {
        // The clips hold 0 and 10, so x divided by 10 is the weight of B during the fade. The way
        // back gives no duration, which counts as 0.
        var controller = Anim.Controller("""
            { "parameters": [ { "name": "Go", "type": "Trigger" }, { "name": "Snap", "type": "Trigger" } ],
              "layers": [ { "states": [ { "name": "A", "clip": "a" }, { "name": "B", "clip": "b" } ],
                "transitions": [ { "from": "A", "to": "B", "conditions": [ { "parameter": "Go" } ], "duration": 0.5 },
                                 { "from": "B", "to": "A", "conditions": [ { "parameter": "Snap" } ] } ] } ] }
            """, Anim.Hold("a", 0f), Anim.Hold("b", 10f));
        var animator = Anim.Animated(controller);
        animator.SetTrigger("Go");
        // This step takes the trigger and starts the fade at weight 0; its 0.1 s does not count
        // towards the fade, so x is still 0.
        _f.Step(0.1f);
        Assert.True(animator.InTransition());
        Assert.Equal(0f, Anim.X(animator));
        // Half of the 0.5 s fade gives 0.5 × 10 = 5. The state being left stays the current one
        // until the fade is complete.
        _f.Step(0.25f);
        Assert.True(animator.InTransition() && animator.CurrentState().Is("A"));
        Assert.Equal(5f, Anim.X(animator), 4);
        // The fade has now had its full 0.5 s: B becomes current and A no longer contributes.
        _f.Step(0.25f);
        Assert.False(animator.InTransition());
        Assert.True(animator.CurrentState().Is("B"));
        Assert.Equal(10f, Anim.X(animator));

        animator.SetTrigger("Snap");
        _f.Step(0.1f);
        Assert.False(animator.InTransition());
        Assert.True(animator.CurrentState().Is("A"));
        Assert.Equal(0f, Anim.X(animator));
    }

    [Fact]
    public void Unknown_parameters_and_parameters_of_another_type_are_warned_about_once_and_change_nothing()
    {
        var animator = Anim.Animated(Anim.Controller("""
            { "parameters": [ { "name": "Speed", "type": "Float", "default": 0.5 }, { "name": "On", "type": "Bool", "default": true } ],
              "layers": [ { "states": [ { "name": "Only" } ] } ] }
            """));
        Assert.Equal((0.5f, true), (animator.GetFloat("Speed"), animator.GetBool("On")));
        // A parameter can be addressed by id or by name; the value written through the id is read
        // back by name.
        animator.SetFloat(Animator.ParameterId("Speed"), 2f);
        Assert.Equal(2f, animator.GetFloat("Speed"));

        // Three different mistakes made three times are nine calls but three warnings: a missing
        // name, a wrong type and an unknown id.
        for (var i = 0; i < 3; i++)
        {
            animator.SetFloat("Nope", 1f);
            animator.SetInt("Speed", 7);
            animator.SetTrigger(12345);
        }

        // Reading an unknown parameter gives 0. It adds no warning of its own, since this name has
        // been reported already and the count below stays at three.
        Assert.Equal(0f, animator.GetFloat("Nope"));
        Assert.Equal(2f, animator.GetFloat("Speed"));
        var warnings = _f.Logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
        Assert.Equal(3, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'Nope' does not exist", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("'Speed' is a Float, not a Int", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("parameter id 12345", StringComparison.Ordinal));

        // Without a controller the queries return empty results instead of throwing: a default
        // state, no clips and no layers.
        animator.Controller = null;
        Assert.Equal(default, animator.CurrentState());
        Assert.Empty(animator.CurrentClips());
        Assert.Equal(0, animator.LayerCount);
    }

    [Fact]
    public void Parameter_ids_seen_by_scripts_are_the_crc32_of_the_name()
    {
        using var lua = new LuaState();
        lua.Register(typeof(Animator));
        // The digits are the standard CRC-32 check input. The last name is not ASCII, so it also
        // shows that scripts and C# hash the same bytes.
        var results = lua.Run("return Animator.ParameterId('Jump'), Animator.ParameterId('123456789'), Animator.ParameterId('跳')");
        // ToInt32 throws on a number above int.MaxValue, so a script must receive the id as a
        // signed value, just as C# does.
        Assert.Equal(Animator.ParameterId("Jump"), Convert.ToInt32(results[0]));
        Assert.Equal(unchecked((int)0xCBF43926), Convert.ToInt32(results[1])); // the CRC-32 check value
        // The expected hash is taken over the UTF-8 bytes of the name; hashing UTF-16 characters
        // would give another id.
        Assert.Equal(unchecked((int)System.IO.Hashing.Crc32.HashToUInt32("跳"u8)), Convert.ToInt32(results[2]));
    }

    [Fact]
    public void A_variant_plays_its_clips_and_changing_it_restarts_the_animators_playing_it()
    {
        var slow = Anim.Ramp("slow", 1f, loop: true, 0, 1);
        var fast = Anim.Ramp("fast", 1f, loop: true, 0, 10);
        var baseController = Anim.States(slow);
        var variant = new AnimatorControllerVariant(baseController);
        var animator = Anim.Animated(variant);
        _f.Step(0.5f);
        Assert.Equal(0.5f, Anim.X(animator));

        // Replacing a clip while the animator plays it sends the state back to time 0. Without the
        // restart the next step would reach 0.75 and x = 7.5, not the 2.5 expected at 0.25.
        variant[slow] = fast;
        Assert.Same(fast, animator.Controller!.Clips.Single());
        _f.Step(0.25f);
        Assert.Equal(2.5f, Anim.X(animator), 4);
        Assert.Equal(0.25f, animator.CurrentState().NormalizedTime, 4);
        // The replacement is held by the variant alone, so other users of the base controller keep
        // the slow clip.
        Assert.Same(slow, baseController.Clips.Single());
    }

    /// <summary>Reads the pose in update (before the animators) and in late update (after them).</summary>
    public sealed class PoseProbe : Behaviour
    {
        public List<float> Early { get; } = [];

        public List<float> Late { get; } = [];

        protected internal override void Update() => Early.Add(Transform.LocalPosition.X);

        protected internal override void LateUpdate() => Late.Add(Transform.LocalPosition.X);
    }

    /// <summary>
    /// Compares component by component within epsilon, because the times are sums of float steps.
    /// </summary>
    private sealed class Floats(float epsilon) : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) <= epsilon && MathF.Abs(a.Item2 - b.Item2) <= epsilon && MathF.Abs(a.Item3 - b.Item3) <= epsilon;

        /// <summary>
        /// Two values equal within the tolerance must have equal hashes, and a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    /// <summary>
    /// Applies the tolerance to the number only; the flag has to match exactly.
    /// </summary>
    private sealed class FloatBool(float epsilon) : IEqualityComparer<(float, bool)>
    {
        public bool Equals((float, bool) a, (float, bool) b) => MathF.Abs(a.Item1 - b.Item1) <= epsilon && a.Item2 == b.Item2;

        public int GetHashCode((float, bool) v) => 0;
    }
}
