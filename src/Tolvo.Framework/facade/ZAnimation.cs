using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over the legacy clip animation: enabling it, playing and stopping clips, and each clip
/// state's speed and wrap mode. Each member works on the clip animation of the object itself (<see cref="SetAudoPlay"/>
/// may reach its subtree too); a nil or destroyed object, or one without the component, is missing.
/// </summary>
public static class ZAnimation
{
    /// <summary>
    /// Enables (<paramref name="bauto"/> true) or disables the object's own clip animation when it has one; with
    /// <paramref name="applychild"/> also every one on the object and its descendants that are active in the hierarchy.
    /// </summary>
    public static void SetAudoPlay(SceneObject? temobj, bool bauto, bool applychild)
    {
        if (!ZNode.IsValid(temobj))
        {
            return;
        }

        if (AnimationOf(temobj) is { } own)
        {
            own.Enabled = bauto;
        }

        if (applychild)
        {
            ComponentSearch.ForEach<ClipAnimation, bool>(temobj, bauto, static (animation, on) => animation.Enabled = on);
        }
    }

    public static bool IsPlaying(SceneObject? temobj, string? aniname) =>
        aniname is not null && AnimationOf(temobj) is { } animation && animation.IsPlaying(aniname);

    /// <summary>The speed of the clip state <paramref name="aniname"/>; nothing without such a state.</summary>
    public static void SetSpeed(SceneObject? temobj, string? aniname, float speed)
    {
        if (StateOf(temobj, aniname) is { } state)
        {
            state.Speed = speed;
        }
    }

    /// <summary>Stops and rewinds every clip, then plays <paramref name="aniname"/> from its start.</summary>
    public static void PlayAnimation(SceneObject? temobj, string? aniname)
    {
        if (AnimationOf(temobj) is not { } animation)
        {
            return;
        }

        animation.Stop();
        if (aniname is not null)
        {
            animation.Play(aniname);
        }
    }

    /// <summary>
    /// The wrap mode of the clip state <paramref name="aniname"/>: 0 default, 1 once, 2 loop, 4 back and forth,
    /// 8 clamp forever. Other codes, and names without a state, change nothing.
    /// </summary>
    public static void SetAnimationWrapMode(SceneObject? temobj, string? aniname, int mode)
    {
        if (mode is 0 or 1 or 2 or 4 or 8 && StateOf(temobj, aniname) is { } state)
        {
            state.WrapMode = (ClipWrapMode)mode;
        }
    }

    /// <summary>Stops and rewinds every clip.</summary>
    public static void Stop(SceneObject? temobj) => AnimationOf(temobj)?.Stop();

    private static ClipState? StateOf(SceneObject? obj, string? name) =>
        name is not null && AnimationOf(obj) is { } animation ? animation.GetState(name) : null;

    private static ClipAnimation? AnimationOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<ClipAnimation>() is { IsDestroyed: false } animation ? animation : null;
}
