using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Emits and moves particles: a cycle of <see cref="Duration"/> seconds (repeated while <see cref="Loop"/>) after a
/// start delay, in which particles are born at <see cref="EmissionRate"/> per second and in <see cref="Bursts"/>,
/// somewhere on the emitter <see cref="Shape"/>, each with its own start lifetime, speed, size, rotation and colour,
/// then fall by <see cref="Gravity"/> and change colour and size over their life. The system simulates in its
/// world's frame system after the routines and before the tweens, on game time (or real time with
/// <see cref="UseUnscaledTime"/>) times <see cref="SimulationSpeed"/>; its <see cref="ParticleRenderer"/> draws the
/// particles as quads that face each camera.
/// <para>
/// When it wakes on an object without a renderer it adds a particle renderer; on an object that has another kind of
/// renderer it simulates without drawing and says so once. The child systems are the systems on the active
/// descendants of its object. Disabling the system stops it and removes its particles.
/// </para>
/// </summary>
[SingleInstance]
public sealed partial class ParticleSystem : Behaviour, IEffectStep
{
    /// <summary>The shortest cycle: shorter durations count as this.</summary>
    public const float MinimumDuration = 0.05f;

    /// <summary>Standard gravity, in world units per second squared, that <see cref="Gravity"/> multiplies.</summary>
    public const float StandardGravity = 9.81f;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    private float _duration = 5f;
    private int _maxParticles = 1000;
    private ParticleBurst[] _bursts = [];
    private bool[] _fired = [];
    private ParticleColorKey[] _colorKeys = [];
    private ParticleSizeKey[] _sizeKeys = [];
    private float _largestSizeFactor = 1f;
    private PlayState _state;
    private int _slot = -1;
    private ParticleRenderer? _renderer;

    /// <summary>The length of one cycle in seconds; a change while playing counts from the next end-of-cycle test.</summary>
    [TemplateField]
    public float Duration
    {
        get => _duration;
        set
        {
            if (float.IsFinite(value))
            {
                _duration = MathF.Max(value, MinimumDuration);
            }
        }
    }

    /// <summary>Whether a finished cycle starts the next one.</summary>
    [TemplateField]
    public bool Loop { get; set; } = true;

    /// <summary>Seconds between <see cref="Play"/> and the start of the first cycle.</summary>
    [TemplateField]
    public ParticleRange StartDelay { get; set; }

    /// <summary>How long a particle lives, in seconds.</summary>
    [TemplateField]
    public ParticleRange StartLifetime { get; set; } = 5f;

    /// <summary>A particle's speed at birth, along its shape's direction.</summary>
    [TemplateField]
    public ParticleRange StartSpeed { get; set; } = 5f;

    /// <summary>A particle's width and height at birth.</summary>
    [TemplateField]
    public ParticleRange StartSize { get; set; } = 1f;

    /// <summary>A particle's turn in degrees, counter-clockwise as the camera sees it.</summary>
    [TemplateField]
    public ParticleRange StartRotation { get; set; }

    [TemplateField]
    public ParticleColorRange StartColor { get; set; } = Color.White;

    /// <summary>How strongly particles fall: a multiple of <see cref="StandardGravity"/> towards world −y.</summary>
    [TemplateField]
    public float Gravity { get; set; }

    [TemplateField]
    public ParticleSimulationSpace SimulationSpace { get; set; }

    /// <summary>How much faster than its clock the system runs; below 0 counts as 0.</summary>
    [TemplateField]
    public float SimulationSpeed { get; set; } = 1f;

    [TemplateField]
    public ParticleScalingMode ScalingMode { get; set; } = ParticleScalingMode.Local;

    /// <summary>Runs on real time, so the system goes on while the time scale is 0.</summary>
    [TemplateField]
    public bool UseUnscaledTime { get; set; }

    /// <summary>Whether the system starts playing (without its children) each time it is enabled.</summary>
    [TemplateField]
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The most particles alive at once; births beyond it are dropped.</summary>
    [TemplateField]
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    /// <summary>Non-zero: every run draws its random values from this seed, so runs repeat. 0: a new seed each run.</summary>
    [TemplateField]
    public uint RandomSeed { get; set; }

    /// <summary>Particles born per second of the cycle.</summary>
    [TemplateField]
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Groups of particles born at set times of each cycle.</summary>
    [TemplateField]
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set
        {
            _bursts = value is null ? [] : (ParticleBurst[])value.Clone();
            _fired = new bool[_bursts.Length];
            if (_state != PlayState.Stopped)
            {
                // Bursts already behind the cycle's time wait for the next cycle.
                for (var i = 0; i < _bursts.Length; i++)
                {
                    _fired[i] = _bursts[i].Time < _time;
                }
            }
        }
    }

    [TemplateField]
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>The radius of the sphere, hemisphere and cone shapes.</summary>
    [TemplateField]
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>The cone's spread from +z in degrees (0 to 90).</summary>
    [TemplateField]
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>The size of the box shape.</summary>
    [TemplateField]
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    /// <summary>Colour factors over a particle's life (times its start colour); none: white throughout.</summary>
    [TemplateField]
    public ParticleColorKey[] ColorOverLifetime
    {
        get => (ParticleColorKey[])_colorKeys.Clone();
        set => _colorKeys = value is null ? [] : [.. value.OrderBy(k => k.Time)];
    }

    /// <summary>Size factors over a particle's life (times its start size); none: 1 throughout.</summary>
    [TemplateField]
    public ParticleSizeKey[] SizeOverLifetime
    {
        get => (ParticleSizeKey[])_sizeKeys.Clone();
        set
        {
            _sizeKeys = value is null ? [] : [.. value.OrderBy(k => k.Time)];
            _largestSizeFactor = _sizeKeys.Length == 0 ? 1f : _sizeKeys.Max(k => MathF.Abs(k.Value));
        }
    }

    /// <summary>The renderer that draws the particles; null when the object has another kind of renderer.</summary>
    public ParticleRenderer? Renderer
    {
        get
        {
            if (_renderer is { IsDestroyed: false } known)
            {
                return known;
            }

            _renderer = IsDestroyed ? null : GetComponent<ParticleRenderer>();
            return _renderer;
        }
    }

    /// <summary>Playing and not paused (a finished run that does not loop plays until its last particle dies).</summary>
    public bool IsPlaying => !IsDestroyed && _state == PlayState.Playing;

    public bool IsPaused => !IsDestroyed && _state == PlayState.Paused;

    /// <summary>Neither playing nor paused; particles left by a stop live out their lives.</summary>
    public bool IsStopped => IsDestroyed || _state == PlayState.Stopped;

    /// <summary>The particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle (0 during the start delay).</summary>
    public float Time => _time;

    int IEffectStep.EffectSlot
    {
        get => _slot;
        set => _slot = value;
    }

    /// <summary>Starts a run (resumes a paused one), and with <paramref name="withChildren"/> the child systems' too.</summary>
    public void Play(bool withChildren = true) => ForTree(withChildren, static s => s.PlaySelf());

    /// <summary>Stops emitting; the live particles die out, or go at once with <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) =>
        ForTree(withChildren, clear ? static s => s.StopSelf(true) : static s => s.StopSelf(false));

    /// <summary>Freezes a playing system where it is, until the next <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => ForTree(withChildren, static s =>
    {
        if (s._state == PlayState.Playing)
        {
            s._state = PlayState.Paused;
        }
    });

    /// <summary>Removes the live particles; the run goes on.</summary>
    public void Clear(bool withChildren = true) => ForTree(withChildren, static s => s._count = 0);

    /// <summary>
    /// Runs this system <paramref name="seconds"/> forward at once, whatever its clock: a playing or paused system
    /// emits as it would in that time, a stopped one only moves the particles it has.
    /// </summary>
    public void Advance(float seconds)
    {
        if (!IsDestroyed)
        {
            Simulate(seconds);
        }
    }

    void IEffectStep.StepEffect(TimeState time)
    {
        if (_state == PlayState.Paused || (_state == PlayState.Stopped && _count == 0))
        {
            return;
        }

        var speed = SimulationSpeed;
        Simulate((UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * (speed > 0 ? speed : 0));
    }

    protected internal override void Awake()
    {
        var existing = GetComponent<Renderer>();
        if (existing is ParticleRenderer own)
        {
            _renderer = own;
        }
        else if (existing is null)
        {
            _renderer = SceneObject.AddComponent<ParticleRenderer>();
        }
        else
        {
            Log.Warning($"particle system on '{Name}': the object already has a {existing.GetType().Name}, so its particles are simulated but not drawn");
        }
    }

    protected internal override void OnEnable()
    {
        EffectSteps.For(SceneObject.Player).Particles.Add(this);
        if (PlayOnEnable)
        {
            PlaySelf();
        }
    }

    protected internal override void OnDisable()
    {
        EffectSteps.For(SceneObject.Player).Particles.Remove(this);
        StopSelf(clear: true);
    }

    private void ForTree(bool withChildren, Action<ParticleSystem> act)
    {
        if (IsDestroyed)
        {
            return;
        }

        act(this);
        if (!withChildren)
        {
            return;
        }

        var all = new List<ParticleSystem>();
        SceneObject.CollectInChildren(all, includeInactive: false);
        foreach (var s in all)
        {
            if (!ReferenceEquals(s, this))
            {
                act(s);
            }
        }
    }

    private void PlaySelf()
    {
        if (_state == PlayState.Paused)
        {
            _state = PlayState.Playing;
            return;
        }

        if (_state == PlayState.Playing)
        {
            return;
        }

        _state = PlayState.Playing;
        _random = new ParticleRandom(RandomSeed != 0 ? RandomSeed : (uint)Random.Shared.Next(1, int.MaxValue));
        _time = 0;
        _emitFraction = 0;
        _cycleDone = false;
        Array.Clear(_fired);
        var delay = StartDelay.Pick(ref _random);
        _delayLeft = delay > 0 ? delay : 0;
    }

    private void StopSelf(bool clear)
    {
        _state = PlayState.Stopped;
        _time = 0;
        _delayLeft = 0;
        if (clear)
        {
            _count = 0;
        }
    }
}
