namespace Tolvo.Engine;

/// <summary>
/// Plays a clip on the player's mixer: <see cref="Play"/> the main clip (looping or not), and one-shots laid over it
/// with <see cref="PlayOnce"/>, all at the source's volume and pitch. A source started while the global pause holds
/// starts paused. Disabling the source stops it; enabling it plays the clip when <see cref="PlayOnEnable"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private AudioVoice? _main;
    private List<AudioVoice>? _oneShots;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _paused;

    [TemplateField]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    [TemplateField]
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, 0..3 (0 holds the position).</summary>
    [TemplateField]
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    [TemplateField]
    public bool Loop { get; set; }

    [TemplateField]
    public bool Mute { get; set; }

    [TemplateField]
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>True while the main clip or a one-shot sounds (or is held by the global pause); false when paused or stopped.</summary>
    public bool IsPlaying => !IsDestroyed && !_paused && (Live(_main) || LiveOneShots());

    /// <summary>Position of the main clip in seconds; setting it moves the playing clip.</summary>
    public float Time
    {
        get => Live(_main) && _main!.Clip.Frequency > 0 ? (float)(_main.Position / _main.Clip.Frequency) : 0f;
        set
        {
            if (Live(_main) && float.IsFinite(value))
            {
                var clip = _main!.Clip;
                _main.Position = Math.Clamp(value * (double)clip.Frequency, 0, clip.Samples);
            }
        }
    }

    /// <summary>Plays the main clip from its start.</summary>
    public void Play()
    {
        if (IsDestroyed)
        {
            return;
        }

        StopMain();
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{Name}' is disabled and cannot play");
            return;
        }

        if (_clip is { IsDestroyed: false } clip)
        {
            _paused = false;
            ResumeAll();
            _main = Mixer.Start(this, clip, false, 1f);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <paramref name="volumeScale"/>; <see cref="Clip"/> stays.</summary>
    public void PlayOnce(AudioClip? clip, float volumeScale = 1f)
    {
        if (IsDestroyed || clip is null || clip.IsDestroyed)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{Name}' is disabled and cannot play");
            return;
        }

        _paused = false;
        ResumeAll();
        var v = Mixer.Start(this, clip, true, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
        (_oneShots ??= []).Add(v);
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (IsDestroyed || !(Live(_main) || LiveOneShots()))
        {
            return;
        }

        _paused = true;
        SetPaused(true);
    }

    public void Resume()
    {
        if (IsDestroyed || !_paused)
        {
            return;
        }

        _paused = false;
        ResumeAll();
    }

    /// <summary>Stops the main clip and the one-shots.</summary>
    public void Stop()
    {
        StopMain();
        if (_oneShots is not null)
        {
            foreach (var v in _oneShots)
            {
                if (!v.Ended)
                {
                    Mixer.End(v);
                }
            }

            _oneShots.Clear();
        }

        _paused = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private AudioMixer Mixer => AudioMixer.For(SceneObject.Player);

    private static bool Live(AudioVoice? v) => v is { Ended: false };

    private bool LiveOneShots()
    {
        if (_oneShots is null)
        {
            return false;
        }

        _oneShots.RemoveAll(static v => v.Ended);
        return _oneShots.Count > 0;
    }

    private void StopMain()
    {
        if (Live(_main))
        {
            Mixer.End(_main!);
        }

        _main = null;
    }

    private void ResumeAll() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        if (_main is not null)
        {
            _main.Paused = paused;
        }

        if (_oneShots is not null)
        {
            foreach (var v in _oneShots)
            {
                v.Paused = paused;
            }
        }
    }
}
