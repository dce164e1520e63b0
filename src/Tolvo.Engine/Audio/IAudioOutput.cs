namespace Tolvo.Engine;

/// <summary>Where the mix goes when an audio device is open: interleaved float frames at a fixed rate.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }

    /// <summary>1 or 2.</summary>
    int Channels { get; }

    /// <summary>Takes the frames mixed for one frame of the game.</summary>
    void Write(ReadOnlySpan<float> interleaved);
}
