namespace Tolvo.Engine;

/// <summary>
/// Legacy clip animation: a list of clips, each with a state of its own (speed, wrap mode, time) that plays on the
/// component's object and the objects below it and fires the clip's events. <see cref="Play(string)"/> stops the
/// others. A state that plays once stops at its end, holding the last pose. Steps with the animators, on game time.
/// </summary>
public sealed class ClipAnimation : Behaviour, IAnimationStepper, IClipEventSource, IClipStateOwner
{
    private readonly PoseTargets _targets = new();
    private AnimationClip?[] _clips = [];
    private ClipState[]? _states;
    private int _serials;

    /// <summary>The clips; each clip's state is named after the clip. Setting the list stops everything.</summary>
    [TemplateField]
    public AnimationClip?[] Clips
    {
        get => _clips;
        set
        {
            _clips = value ?? [];
            _states = null;
            _targets.Clear();
        }
    }

    /// <summary>Plays the first clip when the component starts.</summary>
    [TemplateField]
    public bool PlayOnStart { get; set; } = true;

    public IReadOnlyList<ClipState> States => EnsureStates();


    int IAnimationStepper.SystemSlot { get; set; } = -1;

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public ClipState? GetState(string name)
    {
        foreach (var s in EnsureStates())
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Plays the first clip.</summary>
    public bool Play() => EnsureStates() is [var first, ..] && Play(first.Name);

    /// <summary>Stops every other state and plays <paramref name="name"/> (going on when it already plays). False for an unknown clip.</summary>
    public bool Play(string name)
    {
        var state = IsDestroyed ? null : GetState(name);
        if (state is null)
        {
            Log.Warning($"ClipAnimation on '{Name}': there is no clip '{name}' to play");
            return false;
        }

        foreach (var s in EnsureStates())
        {
            if (!ReferenceEquals(s, state))
            {
                Stop(s);
            }
        }

        state.Enabled = true;
        return true;
    }

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in EnsureStates())
        {
            Stop(s);
        }
    }

    public void Stop(string name)
    {
        if (GetState(name) is { } s)
        {
            Stop(s);
        }
    }

    public bool IsPlaying(string name) => GetState(name)?.Enabled == true;

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying() => EnsureStates().Any(s => s.Enabled);

    int IClipStateOwner.NextSerial() => ++_serials;

    bool IClipEventSource.StillPlays(int serial)
    {
        if (IsDestroyed || _states is null)
        {
            return false;
        }

        foreach (var s in _states)
        {
            if (s.Enabled && s.Serial == serial)
            {
                return true;
            }
        }

        return false;
    }

    protected internal override void OnEnable() => AnimationSystem.For(SceneObject.Player).Register(this);

    protected internal override void OnDisable() => AnimationSystem.For(SceneObject.Player).Unregister(this);

    protected internal override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    void IAnimationStepper.StepAnimation(bool fixedStep, float scaled, float unscaled)
    {
        if (!fixedStep)
        {
            Step(scaled);
        }
    }

    private void Step(float deltaTime)
    {
        var states = EnsureStates();
        var playing = 0;
        foreach (var s in states)
        {
            playing += s.Enabled ? 1 : 0;
        }

        if (playing == 0)
        {
            return;
        }

        // States playing together share the pose equally.
        var weight = 1f / playing;
        foreach (var s in states)
        {
            if (!s.Enabled)
            {
                continue;
            }

            var from = s.Time;
            s.Time += deltaTime * s.Speed;
            if (s.Clip is { IsDestroyed: false } clip && clip.Groups.Length > 0)
            {
                var wrap = clip.EffectiveWrap(s.WrapMode);
                s.Map ??= _targets.Bind(clip, Transform);
                _targets.Sample(clip, s.Map, ClipPlayback.LocalTime(s.Time, wrap, clip.Length), weight);
            }

            s.Tag(from);
        }

        _targets.EndLayer();
        _targets.Apply();
        foreach (var s in states)
        {
            if (!s.Enabled || !s.TryTakeSpan(out var from, out var includeFrom))
            {
                continue;
            }

            var serial = s.Serial;
            var clip = s.Clip;
            var wrap = clip.EffectiveWrap(s.WrapMode);
            if (!clip.IsDestroyed)
            {
                ClipPlayback.FireEvents(clip, wrap, from, s.Time, includeFrom, SceneObject, this, serial);
            }

            // A state that plays once stops at its end, unless an event started it again meanwhile.
            var ended = s.Speed >= 0 ? s.Time >= clip.Length : s.Time <= 0;
            if (wrap == ClipWrapMode.Once && ended && s.Enabled && s.Serial == serial)
            {
                Stop(s);
            }

            if (IsDestroyed)
            {
                return;
            }
        }
    }

    private static void Stop(ClipState s)
    {
        s.Enabled = false;
        s.Time = 0f;
    }

    private ClipState[] EnsureStates()
    {
        if (_states is null)
        {
            var list = new List<ClipState>();
            foreach (var c in _clips)
            {
                if (c is not null && !list.Any(s => s.Name == c.Name))
                {
                    list.Add(new ClipState(c, this));
                }
            }

            _states = [.. list];
        }

        return _states;
    }
}
