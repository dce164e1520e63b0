using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over state-machine animators: controllers from loaded bundles, parameters by name or by id
/// (<see cref="Animator.ParameterId"/> of the name), playback, speeds, update and culling modes and clip lengths.
/// Each member works on the animator of the object itself (<see cref="SetChildrenSpeed"/> on its subtree); a nil or
/// destroyed object, or one without an animator, is missing: setters do nothing, getters give false, 0 or "".
/// Durations given back are milliseconds.
/// </summary>
public static class ZAnimator
{
    /// <summary>The asset of the loaded bundle becomes the controller when it is a controller of any kind; otherwise the controller stays.</summary>
    public static void SetAnimatorController(SceneObject? temobj, string? abName, string? assetName)
    {
        if (AnimatorOf(temobj) is { } animator
            && AssetBundleManager.LoadAsset(abName, assetName) is AnimatorControllerBase { IsDestroyed: false } controller)
        {
            animator.Controller = controller;
        }
    }

    /// <summary>Removes the controller.</summary>
    public static void RestAnimatorController(SceneObject? temobj)
    {
        if (AnimatorOf(temobj) is { } animator)
        {
            animator.Controller = null;
        }
    }

    /// <summary>Whether layer 0 is in the state named <paramref name="aniname"/> (its name, or "layer.state").</summary>
    public static bool IsPlaying(SceneObject? temobj, string? aniname) =>
        AnimatorOf(temobj) is { } animator && animator.CurrentState(0).Is(aniname);

    /// <summary>Milliseconds played in layer 0's current state, across its loops: the floor of length × normalized time × 1000.</summary>
    public static int GetCurrentPlayTime(SceneObject? temobj)
    {
        if (AnimatorOf(temobj) is not { } animator)
        {
            return 0;
        }

        var state = animator.CurrentState(0);
        return (int)MathF.Floor(state.Length * state.NormalizedTime * 1000f);
    }

    /// <summary>Sets the trigger when <paramref name="playani"/> is true, resets it when false.</summary>
    public static void SetStrTrigger(SceneObject? temobj, string? strname, bool playani)
    {
        if (AnimatorOf(temobj) is { } animator && strname is not null)
        {
            if (playani)
            {
                animator.SetTrigger(strname);
            }
            else
            {
                animator.ResetTrigger(strname);
            }
        }
    }

    /// <summary><see cref="SetStrTrigger"/> for the parameter of id <paramref name="iname"/>.</summary>
    public static void SetIntTrigger(SceneObject? temobj, int iname, bool playani)
    {
        if (AnimatorOf(temobj) is { } animator)
        {
            if (playani)
            {
                animator.SetTrigger(iname);
            }
            else
            {
                animator.ResetTrigger(iname);
            }
        }
    }

    public static void SetAnimatorBool(SceneObject? obj, string? name, bool isflag)
    {
        if (AnimatorOf(obj) is { } animator && name is not null)
        {
            animator.SetBool(name, isflag);
        }
    }

    public static void SetStrInteger(SceneObject? temobj, string? strname, int anitag)
    {
        if (AnimatorOf(temobj) is { } animator && strname is not null)
        {
            animator.SetInt(strname, anitag);
        }
    }

    /// <summary>Sets the integer parameter of id <paramref name="iname"/>.</summary>
    public static void SetIntInteger(SceneObject? temobj, int iname, int anitag) => AnimatorOf(temobj)?.SetInt(iname, anitag);

    /// <summary>The length in milliseconds (cut towards zero) of the controller's first clip named exactly <paramref name="aniname"/>; 0 without one.</summary>
    public static int GetLength(SceneObject? temobj, string? aniname)
    {
        if (AnimatorOf(temobj)?.Controller is not { IsDestroyed: false } controller)
        {
            return 0;
        }

        foreach (var clip in controller.Clips)
        {
            if (clip.Name == aniname)
            {
                return (int)(clip.Length * 1000f);
            }
        }

        return 0;
    }

    /// <summary>Always 0: there is no editor here to read clips from.</summary>
    public static int GetLengthInEditor(string? path, string? aniname) => 0;

    /// <summary>The names of the controller's clips in its order, repeats kept, joined by ","; "" without any.</summary>
    public static string GetNames(SceneObject? temobj)
    {
        if (AnimatorOf(temobj)?.Controller is not { IsDestroyed: false } controller)
        {
            return "";
        }

        return string.Join(",", controller.Clips.Select(c => c.Name));
    }

    public static void SetSpeed(SceneObject? temobj, float speed)
    {
        if (AnimatorOf(temobj) is { } animator)
        {
            animator.Speed = speed;
        }
    }

    public static float GetSpeed(SceneObject? temobj) => AnimatorOf(temobj)?.Speed ?? 0f;

    /// <summary>The speed of every animator on the object and its descendants that are active in the hierarchy.</summary>
    public static void SetChildrenSpeed(SceneObject? temobj, float speed) =>
        ComponentSearch.ForEach<Animator, float>(temobj, speed, static (animator, v) => animator.Speed = v);

    /// <summary>Plays the state from the normalized time <paramref name="time"/> on the first layer that has it.</summary>
    public static void PlayAtPoint(SceneObject? temobj, string? aniname, float time)
    {
        if (AnimatorOf(temobj) is { } animator && aniname is not null)
        {
            animator.Play(aniname, -1, time);
        }
    }

    /// <summary>The culling mode: 0 always animate, 1 cull transform updates, 2 cull completely; other codes are ignored.</summary>
    public static void SetPlayMode(SceneObject? temobj, int mode)
    {
        if (AnimatorOf(temobj) is { } animator && mode is >= 0 and <= 2)
        {
            animator.CullingMode = (AnimatorCullingMode)mode;
        }
    }

    /// <summary>The update mode: 0 normal, 1 in step with physics, 2 unscaled time; other codes are ignored.</summary>
    public static void SetPlayUpdateMode(SceneObject? temobj, int mode)
    {
        if (AnimatorOf(temobj) is { } animator && mode is >= 0 and <= 2)
        {
            animator.UpdateMode = (AnimatorUpdateMode)mode;
        }
    }

    /// <summary>Plays the state on layer 0 from its start.</summary>
    public static void PlayAnimation(SceneObject? temobj, string? name)
    {
        if (AnimatorOf(temobj) is { } animator && name is not null)
        {
            animator.Play(name, 0, 0f);
        }
    }

    /// <summary>
    /// Gives every clip that layer 0 plays now the wrap mode Loop (true) or Default (false). The mode belongs to the
    /// clip asset itself, so every animator and legacy animation that plays the same clip sees the change.
    /// </summary>
    public static void SetAllAnimatorLoop(SceneObject? temobj, bool bl)
    {
        if (AnimatorOf(temobj) is not { } animator)
        {
            return;
        }

        foreach (var clip in animator.CurrentClips(0))
        {
            clip.WrapMode = bl ? ClipWrapMode.Loop : ClipWrapMode.Default;
        }
    }

    private static Animator? AnimatorOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Animator>() is { IsDestroyed: false } animator ? animator : null;
}
