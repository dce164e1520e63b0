using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>. A zero, infinite or NaN direction
/// is kept as zero: such a ray is not <see cref="IsValid"/> and hits nothing.
/// </summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        Direction = length > 0 && float.IsFinite(length) ? direction / length : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public bool IsValid =>
        Direction != Vector3.Zero && float.IsFinite(Origin.X) && float.IsFinite(Origin.Y) && float.IsFinite(Origin.Z);

    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    public override string ToString() => $"Ray({Origin}, {Direction})";
}
