namespace Tolvo.Engine;

/// <summary>Audio file formats by the numbers the scripts pass.</summary>
public enum AudioFormat
{
    Unknown = 0,
    Mpeg = 13,
    OggVorbis = 14,
    Wav = 20,
}
