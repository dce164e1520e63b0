using Tolvo.Engine.UI;

namespace Tolvo.Engine;

/// <summary>
/// Plays a controller on its object and the objects below it: each layer is in one state (or cross-fading into the
/// next), its clip's channels move the objects they name, transitions follow the parameters, and clip events call
/// methods of the object's behaviours. Steps in the animation system after the routines and before the tweens (or
/// at each fixed step in <see cref="AnimatorUpdateMode.Physics"/>), so tweens and late update see the pose and may
/// override it. <see cref="CullingMode"/> is kept but everything animates.
/// </summary>
public sealed partial class Animator : Behaviour, ITriggerReceiver, IAnimationStepper, IClipEventSource
{
    private readonly PoseTargets _targets = new();
    private AnimatorControllerBase? _controller;
    private ControllerDefinition? _definition;
    private int _controllerVersion;
    private LayerRun[] _layers = [];
    private float[] _floats = [];
    private int[] _ints = [];
    private HashSet<string>? _warned;
    private int _serials;
    private bool _spans;

    /// <summary>The controller played (null: none). Setting another one starts it from its default states and parameter values.</summary>
    [TemplateField]
    public AnimatorControllerBase? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
            {
                return;
            }

            _controller = value;
            Restart();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    [TemplateField]
    public float Speed { get; set; } = 1f;

    [TemplateField]
    public AnimatorCullingMode CullingMode { get; set; }

    [TemplateField]
    public AnimatorUpdateMode UpdateMode { get; set; }

    public int LayerCount => _layers.Length;


    int IAnimationStepper.SystemSlot { get; set; } = -1;

    /// <summary>The id of a parameter or state name: the CRC-32 of its UTF-8 bytes, as a signed number.</summary>
    public static int ParameterId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var count = System.Text.Encoding.UTF8.GetByteCount(name);
        Span<byte> bytes = count <= 256 ? stackalloc byte[count] : new byte[count];
        System.Text.Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.Compute(bytes));
    }

    /// <summary>
    /// Plays <paramref name="state"/> (its name, or "layer.state") from <paramref name="normalizedTime"/> on
    /// <paramref name="layer"/>, or on the first layer that has it when -1; a cross-fade under way ends. An unknown
    /// state is logged and changes nothing.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (IsDestroyed || !Ready())
        {
            Log.Warning($"Animator on '{Name}' has no controller to play '{state}' from");
            return;
        }

        for (var l = 0; l < _layers.Length; l++)
        {
            if (layer >= 0 && l != layer)
            {
                continue;
            }

            var s = _layers[l].Def.FindState(state ?? "");
            if (s >= 0)
            {
                var run = _layers[l];
                run.Next = null;
                run.Current = Start(run, s, 0f);
                run.Current.Time = normalizedTime * run.Current.Length;
                return;
            }
        }

        Log.Warning($"Animator on '{Name}': state '{state}' does not exist" + (layer >= 0 ? $" in layer {layer}" : ""));
    }

    /// <summary>The state layer <paramref name="layer"/> is in (during a cross-fade, the one it leaves); default when none.</summary>
    public AnimatorStateInfo CurrentState(int layer = 0)
    {
        if (!Ready() || (uint)layer >= (uint)_layers.Length || _layers[layer].Current is not { } p)
        {
            return default;
        }

        return new AnimatorStateInfo(p.Def.Name, p.Def.FullName, p.Def.NameId, p.Length, p.NormalizedTime, p.Def.Speed, p.Loops);
    }

    /// <summary>The clips the current state of <paramref name="layer"/> plays.</summary>
    public IReadOnlyList<AnimationClip> CurrentClips(int layer = 0)
    {
        if (!Ready() || (uint)layer >= (uint)_layers.Length || _layers[layer].Current?.Clip is not { IsDestroyed: false } clip)
        {
            return [];
        }

        return [clip];
    }

    /// <summary>True while layer <paramref name="layer"/> cross-fades into another state.</summary>
    public bool InTransition(int layer = 0) => Ready() && (uint)layer < (uint)_layers.Length && _layers[layer].Next is not null;

    /// <summary>Finds the animated objects again (after objects below were added, renamed or moved).</summary>
    public void Rebind()
    {
        _targets.Clear();
        foreach (var l in _layers)
        {
            Array.Clear(l.Maps);
            foreach (var p in (ReadOnlySpan<Playback?>)[l.Current, l.Next])
            {
                if (p is not null)
                {
                    p.Binding = null;
                }
            }
        }
    }

    bool IClipEventSource.StillPlays(int serial)
    {
        if (IsDestroyed || !Ready())
        {
            return false;
        }

        foreach (var l in _layers)
        {
            if (l.Current?.Serial == serial || l.Next?.Serial == serial)
            {
                return true;
            }
        }

        return false;
    }

    protected internal override void OnEnable() => AnimationSystem.For(SceneObject.Player).Register(this);

    protected internal override void OnDisable() => AnimationSystem.For(SceneObject.Player).Unregister(this);

    void IAnimationStepper.StepAnimation(bool fixedStep, float scaled, float unscaled)
    {
        var mode = UpdateMode;
        if ((mode == AnimatorUpdateMode.Physics) == fixedStep)
        {
            Step(mode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
        }
    }

    private void Step(float deltaTime)
    {
        if (!Ready())
        {
            return;
        }

        var dt = deltaTime * Speed;
        for (var l = 0; l < _layers.Length; l++)
        {
            StepLayer(_layers[l], dt);
            _targets.EndLayer();
        }

        _targets.Apply();
        if (!_spans)
        {
            return;
        }

        _spans = false;
        foreach (var layer in _layers)
        {
            if (layer.SpanCount == 0)
            {
                continue;
            }

            for (var i = 0; i < layer.SpanCount; i++)
            {
                ref var span = ref layer.Spans[i];
                if (span.Clip is { IsDestroyed: false } clip && ((IClipEventSource)this).StillPlays(span.Serial))
                {
                    ClipPlayback.FireEvents(clip, span.Wrap, span.From, span.To, span.IncludeFrom, SceneObject, this, span.Serial);
                }

                span.Clip = null;
            }

            layer.SpanCount = 0;
            if (IsDestroyed || !Ready())
            {
                return;
            }
        }
    }

    /// <summary>True when a controller is playing; picks up a changed or destroyed controller first.</summary>
    private bool Ready()
    {
        var c = _controller;
        if (c is null || c.IsDestroyed ? _definition is not null : c.Version != _controllerVersion || _definition is null)
        {
            Restart();
        }

        return _definition is not null;
    }

    /// <summary>Starts the controller from its default states and parameter values.</summary>
    private void Restart()
    {
        _definition = _controller is { IsDestroyed: false } c ? c.Definition : null;
        _controllerVersion = _controller?.Version ?? 0;
        _spans = false;
        _targets.Clear();
        _warned = null;
        if (_definition is not { } def)
        {
            _layers = [];
            _floats = [];
            _ints = [];
            return;
        }

        _floats = def.Parameters.Select(p => p.DefaultFloat).ToArray();
        _ints = def.Parameters.Select(p => p.DefaultInt).ToArray();
        _layers = new LayerRun[def.Layers.Length];
        for (var i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i] = new LayerRun(def.Layers[i]);
            if (run.Def.DefaultState >= 0)
            {
                run.Current = Start(run, run.Def.DefaultState, 0f);
            }
        }
    }

    private Playback Start(LayerRun layer, int state, float time) => new(layer.Def.States[state], state, ++_serials)
    {
        Time = time,
        StartPending = true,
        HasTransitions = layer.Def.FromAny.Length > 0 || layer.Def.FromState[state].Length > 0,
        Binding = layer.Maps[state],
    };

    private void StepLayer(LayerRun layer, float dt)
    {
        if (layer.Current is not { } current)
        {
            return;
        }

        var from = current.Time;
        var started = current.StartPending;
        Advance(layer, current, dt);
        if (layer.Next is { } next)
        {
            Advance(layer, next, dt);
            layer.FadeElapsed += Math.Abs(dt);
            if (layer.FadeElapsed >= layer.FadeDuration)
            {
                layer.Current = next;
                layer.Next = null;
            }
        }
        else if (current.HasTransitions && FindTransition(layer, current, from, started) is { } t)
        {
            foreach (var c in t.Conditions)
            {
                if (_definition!.Parameters[c.Parameter].Type == AnimatorParameterType.Trigger)
                {
                    _ints[c.Parameter] = 0;
                }
            }

            var target = Start(layer, t.To, 0f);
            AddSpan(layer, target, 0f, 0f, true);
            target.StartPending = false;
            if (t.Duration > 0)
            {
                layer.Next = target;
                layer.FadeElapsed = 0f;
                layer.FadeDuration = t.Duration;
            }
            else
            {
                layer.Current = target;
            }
        }

        if (layer.Next is { } fadeTo)
        {
            var w = Math.Clamp(layer.FadeElapsed / layer.FadeDuration, 0f, 1f);
            Sample(layer, layer.Current!, 1f - w);
            Sample(layer, fadeTo, w);
        }
        else
        {
            Sample(layer, layer.Current!, 1f);
        }
    }

    private void Advance(LayerRun layer, Playback p, float dt)
    {
        var from = p.Time;
        p.Time += dt * p.Speed;
        AddSpan(layer, p, from, p.Time, p.StartPending);
        p.StartPending = false;
    }

    private void AddSpan(LayerRun layer, Playback p, float from, float to, bool includeFrom)
    {
        if (p.Clip is not { HasEvents: true } clip || layer.SpanCount == layer.Spans.Length)
        {
            return;
        }

        _spans = true;
        layer.Spans[layer.SpanCount++] = new EventSpan
        {
            Clip = clip, Wrap = clip.EffectiveWrap(), From = from, To = to, IncludeFrom = includeFrom, Serial = p.Serial,
        };
    }

    private void Sample(LayerRun layer, Playback p, float weight)
    {
        if (p.Clip is not { IsDestroyed: false } clip || clip.Groups.Length == 0)
        {
            return;
        }

        var binding = p.Binding ??= layer.Maps[p.StateIndex] ??= _targets.Bind(clip, Transform);
        _targets.Sample(clip, binding, ClipPlayback.LocalTime(p.Time, clip.EffectiveWrap(), clip.Length), weight);
    }

    private ControllerTransition? FindTransition(LayerRun layer, Playback current, float from, bool started)
    {
        foreach (var t in layer.Def.FromAny)
        {
            if (t.To != current.StateIndex && Passes(t, current, from, started))
            {
                return t;
            }
        }

        foreach (var t in layer.Def.FromState[current.StateIndex])
        {
            if (Passes(t, current, from, started))
            {
                return t;
            }
        }

        return null;
    }

    private bool Passes(ControllerTransition t, Playback p, float from, bool started)
    {
        foreach (var c in t.Conditions)
        {
            var isFloat = _definition!.Parameters[c.Parameter].Type == AnimatorParameterType.Float;
            var v = isFloat ? _floats[c.Parameter] : _ints[c.Parameter];
            var ok = c.Mode switch
            {
                ConditionMode.True => v != 0,
                ConditionMode.False => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equal => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        if (!t.HasExitTime)
        {
            return true;
        }

        var length = p.Length;
        if (!(length > 0))
        {
            return true;
        }

        var now = p.Time / length;
        if (!p.Loops)
        {
            return now >= t.ExitTime;
        }

        // A looping state reaches its exit point once per loop: passed when this step crossed exitTime + k, k >= 0.
        var before = from / length;
        if (now < t.ExitTime)
        {
            return false;
        }

        return before < t.ExitTime || (started && before == t.ExitTime) || MathF.Floor(now - t.ExitTime) > MathF.Floor(before - t.ExitTime);
    }

    /// <summary>One state being played on a layer.</summary>
    private sealed class Playback(ControllerState def, int stateIndex, int serial)
    {
        private readonly AnimationClip? _clip = def.Clip;

        public ControllerState Def { get; } = def;

        public int StateIndex { get; } = stateIndex;

        public int Serial { get; } = serial;

        public float Speed { get; } = def.Speed;

        public float Time { get; set; }

        /// <summary>The next step also fires the events at the start time.</summary>
        public bool StartPending { get; set; }

        /// <summary>True when a transition can leave this state (its own, or one from any state).</summary>
        public bool HasTransitions { get; init; }

        /// <summary>The clip's targets below the animator, once bound.</summary>
        public int[]? Binding { get; set; }

        public AnimationClip? Clip => _clip is { IsDestroyed: false } c ? c : null;

        public float Length => Clip?.Length ?? 0f;

        public float NormalizedTime => Length > 0 ? Time / Length : 0f;

        public bool Loops => Clip?.EffectiveWrap() is ClipWrapMode.Loop or ClipWrapMode.BackAndForth;
    }

    private struct EventSpan
    {
        public AnimationClip? Clip;
        public ClipWrapMode Wrap;
        public float From;
        public float To;
        public bool IncludeFrom;
        public int Serial;
    }

    private sealed class LayerRun(ControllerLayer def)
    {
        public ControllerLayer Def { get; } = def;

        /// <summary>Bound targets of each state's clip, made on first use.</summary>
        public int[]?[] Maps { get; } = new int[]?[def.States.Length];

        public Playback? Current { get; set; }

        public Playback? Next { get; set; }

        public float FadeElapsed { get; set; }

        public float FadeDuration { get; set; }

        /// <summary>The event ranges of this step: the state left, the state entered, and a cross-fade's target.</summary>
        public EventSpan[] Spans { get; } = new EventSpan[3];

        public int SpanCount { get; set; }
    }
}
