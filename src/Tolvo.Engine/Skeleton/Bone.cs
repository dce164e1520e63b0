using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A bone of a live skeleton: its local place, turn (degrees) and scale in its parent's space, and its world
/// transform in the skeleton's space, worked out by <see cref="Skeleton.UpdateWorldTransforms"/>.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneDefinition definition, Bone? parent)
    {
        Definition = definition;
        Parent = parent;
        ResetPose();
    }

    public BoneDefinition Definition { get; }

    public string Name => Definition.Name;

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space (row vectors, as <see cref="Vector2.Transform(Vector2, Matrix3x2)"/> takes it).</summary>
    public Matrix3x2 WorldMatrix { get; private set; } = Matrix3x2.Identity;

    public Vector2 WorldPosition => WorldMatrix.Translation;

    /// <summary>The direction of the bone's x axis in skeleton space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(WorldMatrix.M12, WorldMatrix.M11) * (180f / MathF.PI);

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public void ResetPose()
    {
        X = Definition.X;
        Y = Definition.Y;
        Rotation = Definition.Rotation;
        ScaleX = Definition.ScaleX;
        ScaleY = Definition.ScaleY;
    }

    /// <summary>Scale, then turn, then place, then the parent's world transform.</summary>
    internal void UpdateWorldTransform()
    {
        var (sin, cos) = MathF.SinCos(Rotation * (MathF.PI / 180f));
        var local = new Matrix3x2(cos * ScaleX, sin * ScaleX, -sin * ScaleY, cos * ScaleY, X, Y);
        WorldMatrix = Parent is null ? local : local * Parent.WorldMatrix;
    }
}
