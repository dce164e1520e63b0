/*
 * Checks when clip events fire and which methods they reach. A clip carrying events plays on an
 * animator, behaviours on the same object receive the calls by method name, and their recorded
 * calls are compared with the events whose times the steps have passed. The small behaviours at
 * the end act as receivers that play a child's animator, throw, or switch state in the middle of a
 * frame. The last test calls the same receivers through SendMessage, which shares the method
 * lookup.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Animation;

public sealed class ClipEventTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public ClipEventTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    private static AnimationClip Clip(float length, bool loop, params AnimationClipEvent[] events) =>
        Anim.Ramp("events", length, loop, events: events);

    [Fact]
    public void A_long_frame_passes_several_events_in_order_and_the_one_at_0_fires_when_the_state_starts()
    {
        // The events are listed out of time order on purpose; they have to fire by time, not in
        // the order given.
        var clip = Clip(1f, false,
            new AnimationClipEvent(0.6f, "Hit", intValue: 2), new AnimationClipEvent(0f, "Tick"), new AnimationClipEvent(0.2f, "Hit", intValue: 1),
            new AnimationClipEvent(1f, "Note", stringValue: "end"));
        var animator = Anim.Animated(Anim.States(clip));
        var log = animator.SceneObject.AddComponent<EventLog>()!;

        // The start counts as passed in the first frame, so the event at 0 fires although the
        // frame ends at 0.1.
        _f.Step(0.1f);
        Assert.Equal(["Tick"], log.Calls);
        _f.Step(0.7f); // 0.1 → 0.8
        Assert.Equal(["Tick", "Hit 1", "Hit 2"], log.Calls);
        _f.StepFrames(5, 0.5f); // on past the end of a state that does not loop: the end event once, nothing after
        Assert.Equal(["Tick", "Hit 1", "Hit 2", "Note end"], log.Calls);
    }

    [Fact]
    public void A_loop_fires_its_events_again_each_time_round_even_within_one_frame()
    {
        var clip = Clip(1f, true, new AnimationClipEvent(0.5f, "Scale", floatValue: 0.25f));
        var animator = Anim.Animated(Anim.States(clip));
        var log = animator.SceneObject.AddComponent<EventLog>()!;
        // Six frames reach 0.6 and pass 0.5 once. One long step then has to fire the event for
        // each round it covers, which brings the total to three.
        _f.StepFrames(6, 0.1f);
        Assert.Single(log.Calls);
        _f.Step(2f); // 0.6 → 2.6 passes 1.5 and 2.5
        Assert.Equal(["Scale 0.25", "Scale 0.25", "Scale 0.25"], log.Calls);
    }

    [Fact]
    public void Events_reach_each_enabled_behaviour_by_value_type_and_a_card_event_plays_a_childs_animator()
    {
        // The first event hands over the event itself, the other two hand over their int. The 12
        // is used to find box/card12 and the 0 to find card0, so an int of 0 must arrive as a real
        // argument.
        var clip = Clip(1f, false,
            new AnimationClipEvent(0.1f, "Whole"), new AnimationClipEvent(0.2f, "DoPlayAnimati", intValue: 12),
            new AnimationClipEvent(0.3f, "DoOnePlayAnimati", intValue: 0));
        var dealer = Anim.Animated(Anim.States(clip), "dealer");
        var first = dealer.SceneObject.AddComponent<EventLog>()!;
        var off = dealer.SceneObject.AddComponent<EventLog>()!;
        off.Enabled = false;
        dealer.SceneObject.AddComponent<CardDealer>();
        var cardAnim = Anim.Controller("""{ "layers": [ { "states": [ { "name": "wait" }, { "name": "cardAnim", "clip": "flip" } ] } ] }""",
            Anim.Ramp("flip", 1f, false, 0, 1));
        var box = new SceneObject("box");
        box.Transform.SetParent(dealer.Transform);
        var card12 = Anim.Animated(cardAnim, "card12");
        card12.Transform.SetParent(box.Transform);
        var card0 = Anim.Animated(cardAnim, "card0");
        card0.Transform.SetParent(dealer.Transform);

        // Passes the events at 0.1 and 0.2 but not the one at 0.3, so card12 has been started and
        // card0 still waits.
        _f.Step(0.25f);
        Assert.Equal(["Whole Whole@0.1"], first.Calls);
        Assert.Empty(off.Calls);
        Assert.True(card12.CurrentState().Is("cardAnim"));
        Assert.True(card0.CurrentState().Is("wait"));
        _f.Step(0.1f);
        Assert.True(card0.CurrentState().Is("cardAnim"));
        // Only CardDealer has the two card methods. A behaviour without the method is no problem
        // as long as another one on the object receives the event.
        Assert.DoesNotContain(_f.Logs.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_missing_receiver_is_logged_once_per_clip_and_name_and_a_throwing_one_does_not_stop_the_rest()
    {
        // Tick comes after both the event without a receiver and the one that throws, so its count
        // shows whether either of them stopped the frame's remaining events.
        var clip = Clip(1f, true, new AnimationClipEvent(0.5f, "Nobody"), new AnimationClipEvent(0.6f, "Boom"), new AnimationClipEvent(0.7f, "Tick"));
        var animator = Anim.Animated(Anim.States(clip));
        animator.SceneObject.AddComponent<Thrower>();
        var log = animator.SceneObject.AddComponent<EventLog>()!;
        // Three seconds are three rounds. The missing receiver is reported once for all of them,
        // while the exception is logged in each round, three times in all.
        _f.StepFrames(30, 0.1f);
        Assert.Equal(3, log.Calls.Count);
        Assert.Single(_f.Logs.Errors, e => e.Contains("'Nobody' has no receiver", StringComparison.Ordinal));
        Assert.Equal(3, _f.Logs.Errors.Count(e => e.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Playing_another_state_from_an_event_ends_the_events_of_the_state_left()
    {
        var clip = Clip(1f, false, new AnimationClipEvent(0.2f, "Leave"), new AnimationClipEvent(0.4f, "Tick"));
        var animator = Anim.Animated(Anim.Controller("""{ "layers": [ { "states": [ { "name": "Run", "clip": "events" }, { "name": "Other" } ] } ] }""", clip));
        var log = animator.SceneObject.AddComponent<EventLog>()!;
        animator.SceneObject.AddComponent<Leaver>();
        // One frame covers both 0.2 and 0.4. Leave switches to Other at the first, so Tick at 0.4
        // belongs to a state no longer playing and must be dropped.
        _f.Step(0.5f);
        Assert.True(animator.CurrentState().Is("Other"));
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void Messages_and_clip_events_share_one_method_lookup()
    {
        // Asking twice returns the same object, so the lookup is cached by type and name. An int
        // argument selects the very method that clip events use.
        var target = MessageMethods.For(typeof(EventLog), "Hit");
        Assert.Same(target, MessageMethods.For(typeof(EventLog), "Hit"));
        Assert.Same(target.EventReceiver, target.ForArgument(3));
        var go = new SceneObject("messages");
        var log = go.AddComponent<EventLog>()!;
        Assert.True(go.SendMessage("Hit", 4));
        Assert.True(go.SendMessage("Note", "text"));
        Assert.Equal(["Hit 4", "Note text"], log.Calls);
    }

    public sealed class CardDealer : Behaviour
    {
        /// <summary>
        /// A child or animator that cannot be found is skipped silently, so a wrong path shows up
        /// only as a card that stays in its wait state.
        /// </summary>
        private void DoPlayAnimati(int idx) => Transform.Find("box/card" + idx)?.GetComponent<Animator>()?.Play("cardAnim");

        private void DoOnePlayAnimati(int idx) => Transform.Find("card" + idx)?.GetComponent<Animator>()?.Play("cardAnim");
    }

    public sealed class Thrower : Behaviour
    {
        private void Boom() => throw new InvalidOperationException("boom");
    }

    public sealed class Leaver : Behaviour
    {
        /// <summary>
        /// Runs while the animator is still working through its events, which makes the call to
        /// Play re-entrant.
        /// </summary>
        private void Leave() => GetComponent<Animator>()!.Play("Other");
    }
}
