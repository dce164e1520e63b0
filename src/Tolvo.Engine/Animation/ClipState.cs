namespace Tolvo.Engine;

/// <summary>One clip of a <see cref="ClipAnimation"/>: its time, speed, wrap mode and whether it plays.</summary>
public sealed class ClipState
{
    private readonly IClipStateOwner _owner;
    private bool _enabled;

    internal ClipState(AnimationClip clip, IClipStateOwner owner)
    {
        Clip = clip;
        Name = clip.Name;
        _owner = owner;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Speed { get; set; } = 1f;

    /// <summary>Default: the clip's own wrap mode.</summary>
    public ClipWrapMode WrapMode { get; set; }

    /// <summary>Playback time in seconds.</summary>
    public float Time { get; set; }

    public float Length => Clip.Length;

    /// <summary>Time over length (0 for a clip of length 0).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>True while it plays; turning it on starts it from its current time.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (value)
            {
                StartPending = true;
                Serial = _owner.NextSerial();
            }
        }
    }

    internal int Serial { get; private set; }

    internal bool StartPending { get; set; }

    internal int[]? Map { get; set; }

    private float _spanFrom;
    private bool _spanIncludesFrom;
    private int _spanSerial;

    /// <summary>Records the step just taken from <paramref name="from"/>, for its events.</summary>
    internal void Tag(float from)
    {
        _spanFrom = from;
        _spanIncludesFrom = StartPending;
        _spanSerial = Serial;
        StartPending = false;
    }

    /// <summary>The step recorded for the playback still running; each is taken once.</summary>
    internal bool TryTakeSpan(out float from, out bool includeFrom)
    {
        (from, includeFrom) = (_spanFrom, _spanIncludesFrom);
        var ok = _spanSerial != 0 && _spanSerial == Serial;
        _spanSerial = 0;
        return ok;
    }
}

/// <summary>Hands out playback serials to the states of one component.</summary>
internal interface IClipStateOwner
{
    int NextSerial();
}
