namespace Tolvo.Engine;

/// <summary>The value a clip channel animates on its target object: one component of a local transform value, or the active flag.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    EulerX,
    EulerY,
    EulerZ,

    /// <summary>Local rotation as a quaternion; the sampled components are normalised before they are applied.</summary>
    RotationX,
    RotationY,
    RotationZ,
    RotationW,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>The object's own active flag: on while the value is 0.5 or more.</summary>
    Active,
}
