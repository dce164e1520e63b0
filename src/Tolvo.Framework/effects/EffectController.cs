using Tolvo.Engine;

/// <summary>
/// Switches the particle systems and animators of an effect between game time and real time, so that the effect can
/// run on while the game's time scale is 0. What it switches is taken once, when it wakes, from the object and its
/// active descendants; effects added below it later are not switched.
/// </summary>
public class EffectController : Behaviour
{
    /// <summary>The particle systems found at wake.</summary>
    [NonSerialized]
    public ParticleSystem[] _particles = [];

    /// <summary>The animators found at wake.</summary>
    [NonSerialized]
    public Animator[] _animators = [];

    /// <summary>The last setting of <see cref="SetIgnore"/>; true: real time.</summary>
    [NonSerialized]
    public bool _ignore;

    /// <summary>
    /// True runs the effect on real time, false on game time: every animator, and the animator beside every particle
    /// system, gets update mode 2 or 0, and every particle system its unscaled-time switch. Components destroyed
    /// since the wake are skipped.
    /// </summary>
    public void SetIgnore(bool bl)
    {
        _ignore = bl;
        var mode = bl ? 2 : 0;
        foreach (var animator in _animators)
        {
            if (EngineObject.IsAlive(animator))
            {
                ZAnimator.SetPlayUpdateMode(animator.SceneObject, mode);
            }
        }

        foreach (var system in _particles)
        {
            if (EngineObject.IsAlive(system))
            {
                ZAnimator.SetPlayUpdateMode(system.SceneObject, mode);
                system.UseUnscaledTime = bl;
            }
        }
    }

    protected override void Awake()
    {
        _particles = SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: false);
        _animators = SceneObject.GetComponentsInChildren<Animator>(includeInactive: false);
    }
}
