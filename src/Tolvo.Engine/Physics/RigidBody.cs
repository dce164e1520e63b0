namespace Tolvo.Engine;

/// <summary>
/// Marks a scene object as one body: ray hits on colliders on it or below it report this object. There are no
/// dynamics; the kinematic flag and the mass are stored for the scenes that set them.
/// </summary>
[SingleInstance]
public sealed class RigidBody : Component
{
    [TemplateField]
    public bool IsKinematic { get; set; }

    [TemplateField]
    public float Mass { get; set; } = 1f;
}
