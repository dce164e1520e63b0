using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Projects its <see cref="Material"/> onto the opaque geometry inside its frustum, which it shapes as a camera is
/// shaped (looking along its object's forward axis). After a camera drew the queues below 2500 and ran their command
/// lists, each mesh and skinned renderer that it drew there, whose layer is not in <see cref="IgnoreLayers"/> and
/// whose bounds meet the frustum, is drawn again with each pass of the material. Those draws also get the engine
/// uniforms <c>matProjector</c> (object space to the projector's texture space: after the divide by w, x and y run
/// 0..1 across the frustum and z 0..1 from the near to the far plane) and <c>matProjectorClip</c> (object space to x =
/// the distance from the near plane over the distance between the planes). No material: nothing is drawn.
/// </summary>
public sealed class Projector : Behaviour
{
    // Clip space (−1..1) to texture space (0..1), row vectors.
    private static readonly Matrix4x4 Bias = new(
        0.5f, 0, 0, 0,
        0, 0.5f, 0, 0,
        0, 0, 0.5f, 0,
        0.5f, 0.5f, 0.5f, 1);

    private Material? _material;

    [TemplateField]
    public float NearClipPlane { get; set; } = 0.1f;

    [TemplateField]
    public float FarClipPlane { get; set; } = 100f;

    /// <summary>Vertical field of view in degrees (perspective projectors).</summary>
    [TemplateField]
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the frustum.</summary>
    [TemplateField]
    public float AspectRatio { get; set; } = 1f;

    [TemplateField]
    public bool Orthographic { get; set; }

    /// <summary>Half the frustum's height in world units (orthographic projectors).</summary>
    [TemplateField]
    public float OrthographicSize { get; set; } = 10f;

    [TemplateField]
    public Material? Material
    {
        get => _material is { IsDestroyed: false } m ? m : null;
        set => _material = value;
    }

    /// <summary>Layers whose renderers the projector leaves alone, one bit per layer; none by default.</summary>
    [TemplateField]
    public int IgnoreLayers { get; set; }

    /// <summary>World to the projector's space (row vectors; its object's scale is ignored).</summary>
    public Matrix4x4 WorldToProjectorMatrix => Camera.ViewMatrix(Transform);

    /// <summary>The projector's space to OpenGL clip space (row vectors).</summary>
    public Matrix4x4 ProjectionMatrix =>
        Camera.Projection(Orthographic, OrthographicSize, FieldOfView, NearClipPlane, FarClipPlane, ValidAspect);

    /// <summary>World to the projector's texture space (row vectors): <c>matProjector</c> without the object's matrix.</summary>
    public Matrix4x4 TextureMatrix => WorldToProjectorMatrix * ProjectionMatrix * Bias;

    /// <summary>World to the distance through the frustum (row vectors): <c>matProjectorClip</c> without the object's matrix.</summary>
    public Matrix4x4 ClipMatrix
    {
        get
        {
            var (near, far) = Camera.ClipPlanes(NearClipPlane, FarClipPlane);
            var span = far - near;
            var toX = new Matrix4x4(
                0, 0, 0, 0,
                0, 0, 0, 0,
                1f / span, 0, 0, 0,
                -near / span, 0, 0, 1);
            return WorldToProjectorMatrix * toX;
        }
    }

    private float ValidAspect => AspectRatio > 0 && float.IsFinite(AspectRatio) ? AspectRatio : 1f;

    protected internal override void OnEnable() => SceneRendering.For(SceneObject.Player).AddProjector(this);

    protected internal override void OnDisable() => SceneRendering.For(SceneObject.Player).RemoveProjector(this);
}
