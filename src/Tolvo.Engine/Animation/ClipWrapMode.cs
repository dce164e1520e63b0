namespace Tolvo.Engine;

/// <summary>What a clip does past its end; the numbers are the ones the scripts pass.</summary>
public enum ClipWrapMode
{
    /// <summary>The clip's own loop flag: Loop when it is set, else Once.</summary>
    Default = 0,

    /// <summary>Plays to the end and holds the last pose; a legacy state stops there.</summary>
    Once = 1,
    Loop = 2,

    /// <summary>Plays forwards, then backwards, and so on.</summary>
    BackAndForth = 4,

    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever = 8,
}
