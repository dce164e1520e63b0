using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over the particle systems of an effect: each member works on every particle system (or
/// renderer) on the object and its descendants that are active in the hierarchy, except where it says otherwise.
/// A nil or destroyed object does nothing.
/// </summary>
public static class ZParticleSystem
{
    public static void SetChildrenSpeed(SceneObject? temobj, float speed) =>
        ComponentSearch.ForEach<ParticleSystem, float>(temobj, speed, static (system, v) => system.SimulationSpeed = v);

    /// <summary>The sorting order of every renderer of any kind.</summary>
    public static void SetAllOrderLayer(SceneObject? temobj, int order) =>
        ComponentSearch.ForEach<Renderer, int>(temobj, order, static (renderer, v) => renderer.SortingOrder = v);

    /// <summary>The duration of one cycle, in seconds.</summary>
    public static void SetAllParticleDuration(SceneObject? temobj, float time) =>
        ComponentSearch.ForEach<ParticleSystem, float>(temobj, time, static (system, v) => system.Duration = v);

    /// <summary>
    /// Makes the object's own particle system take the world scale of its whole parent chain; with
    /// <paramref name="applychild"/> also every system on the object and its descendants.
    /// </summary>
    public static void SetParticleHierarchy(SceneObject? temobj, bool applychild)
    {
        if (SystemOf(temobj) is { } own)
        {
            own.ScalingMode = ParticleScalingMode.Hierarchy;
        }

        if (applychild)
        {
            ComponentSearch.ForEach<ParticleSystem, ParticleScalingMode>(temobj, ParticleScalingMode.Hierarchy, static (system, v) => system.ScalingMode = v);
        }
    }

    /// <summary>Removes the live particles; the systems go on.</summary>
    public static void ClearParticles(SceneObject? temobj) =>
        ComponentSearch.ForEach<ParticleSystem, bool>(temobj, false, static (system, withChildren) => system.Clear(withChildren));

    /// <summary>
    /// Runs the particle systems on real time (true) or game time (false) and sets the update mode of every animator
    /// to unscaled time (2) or normal (0). Writes "particles.Length____" and "animators.Length____" with the counts
    /// to the error log on every call on a live object, 0 when it has none.
    /// </summary>
    public static void SetParticleIgnoreTimeScale(SceneObject? obj, bool bl)
    {
        if (!ZNode.IsValid(obj))
        {
            return;
        }

        using (var systems = ComponentSearch.InChildren<ParticleSystem>(obj!))
        {
            foreach (var system in systems)
            {
                system.UseUnscaledTime = bl;
            }

            Log.Error("particles.Length____" + systems.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        using var animators = ComponentSearch.InChildren<Animator>(obj!);
        foreach (var animator in animators)
        {
            ZAnimator.SetPlayUpdateMode(animator.SceneObject, bl ? 2 : 0);
        }

        Log.Error("animators.Length____" + animators.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Starts the object's own particle system, when it has one, together with its child systems.</summary>
    public static void Play(SceneObject? obj) => SystemOf(obj)?.Play(withChildren: true);

    private static ParticleSystem? SystemOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<ParticleSystem>() is { IsDestroyed: false } system ? system : null;
}
