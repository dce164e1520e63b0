using System.Numerics;

namespace Tolvo.Engine;

/// <summary>One touch in the current frame: position in pixels from the lower-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
