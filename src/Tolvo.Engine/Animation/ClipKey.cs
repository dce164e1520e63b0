namespace Tolvo.Engine;

/// <summary>
/// One key of a clip channel: a time in seconds, a value, the tangents (value per second) used by Hermite segments,
/// and how the segment that starts at this key interpolates.
/// </summary>
public readonly record struct ClipKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f,
    KeyInterpolation Interpolation = KeyInterpolation.Linear);
