namespace Tolvo.Engine;

/// <summary>One clip sounding for a source: the main clip, or a one-shot laid over it.</summary>
internal sealed class AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, int startFrame)
{
    public AudioSource Source { get; } = source;

    public AudioClip Clip { get; } = clip;

    public bool OneShot { get; } = oneShot;

    public float VolumeScale { get; } = volumeScale;

    /// <summary>The frame it started in: it moves from the next frame on.</summary>
    public int StartFrame { get; } = startFrame;

    /// <summary>Position in sample frames of the clip.</summary>
    public double Position { get; set; }

    public bool Paused { get; set; }

    public bool Ended { get; set; }

    public bool Loops => !OneShot && Source.Loop;
}
