using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>Effects switched between game time and real time, checked by what moves while the time scale is 0.</summary>
public sealed class EffectControllerTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static SceneObject Child(string name, SceneObject parent, bool active = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.SetActive(active);
        return obj;
    }

    /// <summary>An animator looping a 1 s ramp of its position x.</summary>
    private static Animator Animated(SceneObject obj)
    {
        var clip = AnimationClip.Create("pulse", 1f, true, [new ClipChannel("", ClipProperty.PositionX, [new ClipKey(0, 0), new ClipKey(1, 1)])]);
        var controller = AnimatorController.Parse("""{ "layers": [ { "states": [ { "name": "pulse", "clip": "pulse" } ] } ] }""", "pulse",
            _ => clip, out var error) ?? throw new InvalidOperationException(error);
        var animator = obj.AddComponent<Animator>()!;
        animator.Controller = controller;
        return animator;
    }

    // effect ─ sparks (particles + animator), glow (animator), off (inactive: particles); "late" comes after the wake.
    private (SceneObject Effect, ParticleSystem Sparks, Animator SparksAnimator, Animator Glow, ParticleSystem Off) Effect()
    {
        var effect = new SceneObject("effect");
        var sparks = Child("sparks", effect);
        var system = sparks.AddComponent<ParticleSystem>()!;
        var sparksAnimator = Animated(sparks);
        var glow = Animated(Child("glow", effect));
        var off = Child("off", effect, active: false).AddComponent<ParticleSystem>()!;
        UEffectController.AddEffectController(effect);
        return (effect, system, sparksAnimator, glow, off);
    }

    private static (float, float, float) Moving(ParticleSystem system, Animator a, Animator b) =>
        (system.Time, a.CurrentState().NormalizedTime, b.CurrentState().NormalizedTime);

    [Fact]
    public void IgnoringTheTimeScaleKeepsTheEffectMovingWhilePausedAndSwitchingBackStopsIt()
    {
        var (effect, sparks, sparksAnimator, glow, off) = Effect();
        var late = Child("late", effect);
        var lateSystem = late.AddComponent<ParticleSystem>()!;
        var lateAnimator = Animated(late);
        _f.Step(0.1f);
        _f.Player.Time.TimeScale = 0;
        var paused = Moving(sparks, sparksAnimator, glow);
        _f.StepFrames(3, 0.1f);
        Assert.Equal(paused, Moving(sparks, sparksAnimator, glow));

        UEffectController.SetIgnore(effect, true);
        Assert.True(effect.GetComponent<EffectController>()!._ignore);
        Assert.Equal((AnimatorUpdateMode.UnscaledTime, AnimatorUpdateMode.UnscaledTime), (sparksAnimator.UpdateMode, glow.UpdateMode));
        Assert.True(sparks.UseUnscaledTime);
        Assert.False(off.UseUnscaledTime); // inactive at wake
        Assert.Equal((AnimatorUpdateMode.Normal, false), (lateAnimator.UpdateMode, lateSystem.UseUnscaledTime)); // added after it
        _f.StepFrames(3, 0.1f);
        var (time, a, b) = Moving(sparks, sparksAnimator, glow);
        Assert.Equal(paused.Item1 + 0.3f, time, 3);
        Assert.Equal(paused.Item2 + 0.3f, a, 3);
        Assert.Equal(paused.Item3 + 0.3f, b, 3);

        UEffectController.SetIgnore(effect, false);
        Assert.Equal((AnimatorUpdateMode.Normal, AnimatorUpdateMode.Normal, false), (sparksAnimator.UpdateMode, glow.UpdateMode, sparks.UseUnscaledTime));
        var stopped = Moving(sparks, sparksAnimator, glow);
        _f.StepFrames(3, 0.1f);
        Assert.Equal(stopped, Moving(sparks, sparksAnimator, glow));
    }

    [Fact]
    public void ASecondAddKeepsTheOneControllerAndDestroyedPartsAreSkipped()
    {
        var (effect, sparks, _, glow, _) = Effect();
        var controller = effect.GetComponent<EffectController>()!;
        UEffectController.AddEffectController(effect);
        Assert.Same(controller, Assert.Single(effect.GetComponents<EffectController>()));
        Assert.Equal(2, controller._animators.Length);
        Assert.Single(controller._particles);

        EngineObject.DestroyImmediate(sparks.SceneObject);
        controller.SetIgnore(true);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, glow.UpdateMode);
        Assert.DoesNotContain(_f.Logs.Lines, l => l.Level != LogLevel.Info);
    }
}
