using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// A camera. Its object's tag "MainCamera" makes it the main camera. In the render phase every enabled camera on an
/// active object draws the 3D renderers of its <see cref="CullingMask"/> into its <see cref="TargetTexture"/> (none:
/// the screen), in ascending <see cref="Depth"/>; the interface is drawn onto the screen after all of them. Around
/// each draw run the <see cref="ICameraDrawHook"/>s of its object, after the opaque queues its
/// <see cref="CommandList"/>s and the <see cref="Projector"/>s, and after the transparent ones its <see cref="IImagePass"/>es.
/// Screen points are pixels from the lower-left corner of the camera's target; viewport points run 0..1 across it;
/// a point's z is its distance along the camera's forward axis.
/// </summary>
public partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private RenderTarget? _target;

    [TemplateField]
    public float Depth { get; set; }

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    [TemplateField]
    public float FieldOfView { get; set; } = 60f;

    [TemplateField]
    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units (orthographic cameras).</summary>
    [TemplateField]
    public float OrthographicSize { get; set; } = 5f;

    [TemplateField]
    public float NearClipPlane { get; set; } = 0.3f;

    [TemplateField]
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The layers whose renderers this camera draws, one bit per layer; all by default.</summary>
    [TemplateField]
    public int CullingMask { get; set; } = -1;

    /// <summary>What the camera clears before it draws. Colour and depth-only also clear depth and stencil.</summary>
    [TemplateField]
    public CameraClear Clear { get; set; } = CameraClear.Color;

    [TemplateField]
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Where the camera draws; none (or a destroyed target): the screen. Setting it undoes <see cref="SetTargetBuffers"/>.</summary>
    public RenderTarget? TargetTexture
    {
        get => _target is { IsDestroyed: false } t ? t : null;
        set
        {
            _target = value;
            ClearTargetBuffers();
        }
    }

    /// <summary>Width over height of the view; 0 (the default) takes it from the target's size.</summary>
    public float Aspect { get; set; }

    /// <summary>Width of the camera's target (or colour buffer) in pixels (the screen's without one).</summary>
    public int PixelWidth => ColorTarget is { } t ? t.Width : Math.Max(1, SceneObject.Player.Device.Width);

    /// <summary>Height of the camera's target (or colour buffer) in pixels (the screen's without one).</summary>
    public int PixelHeight => ColorTarget is { } t ? t.Height : Math.Max(1, SceneObject.Player.Device.Height);

    /// <summary>The aspect ratio in use: <see cref="Aspect"/> when set, else the target's.</summary>
    public float ActualAspect => Aspect > 0 && float.IsFinite(Aspect) ? Aspect : (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space (row vectors; the camera's scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix(Transform);

    /// <summary>Camera space to OpenGL clip space (row vectors) at <see cref="ActualAspect"/>.</summary>
    public Matrix4x4 ProjectionMatrix => ProjectionFor(ActualAspect);

    internal bool Rendering { get; set; }

    internal bool WarnedScreenRender { get; set; }

    /// <summary>The first enabled camera (in enable order) on an active object tagged "MainCamera"; null when none.</summary>
    public static Camera? Main => Player.CurrentOrNull is { } player ? FindMain(player) : null;

    /// <summary>The main camera of <paramref name="player"/>.</summary>
    public static Camera? FindMain(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        foreach (var cam in player.Cameras)
        {
            if (cam.IsActiveAndEnabled && cam.SceneObject.CompareTag(MainCameraTag))
            {
                return cam;
            }
        }

        return null;
    }

    /// <summary>
    /// Draws the camera now into its target, whether it is enabled or not. Only 3D renderers are drawn: a picture
    /// taken this way holds no interface. Outside the render phase the camera needs a target (onto the screen it
    /// logs once and draws nothing); a render of a camera from inside its own render is refused and logged.
    /// </summary>
    public void Render()
    {
        if (!IsDestroyed)
        {
            SceneRendering.For(SceneObject.Player).RenderCamera(this, manual: true);
        }
    }

    /// <summary>The screen point of a world point (z: distance in front of the camera).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The viewport point of a world point (z: distance in front of the camera).</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToCameraMatrix * ProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }

        return new Vector3(((clip.X / clip.W) + 1f) * 0.5f, ((clip.Y / clip.W) + 1f) * 0.5f, depth);
    }

    /// <summary>The world point at viewport (x, y) and the distance z in front of the camera.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var local = ViewportToCamera(new Vector2(viewport.X, viewport.Y));
        var t = Transform;
        if (Orthographic)
        {
            return t.Position + Vector3.Transform(new Vector3(local.X, local.Y, viewport.Z), t.Rotation);
        }

        return t.Position + Vector3.Transform(new Vector3(local.X * viewport.Z, local.Y * viewport.Z, viewport.Z), t.Rotation);
    }

    /// <summary>The world point at screen pixel (x, y) and the distance z in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) =>
        ViewportToWorld(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewport(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreen(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the camera through a screen point (orthographic: from the camera's plane, along forward).</summary>
    public Ray ScreenRay(Vector2 screen) => ViewportRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>The ray from the camera through a viewport point.</summary>
    public Ray ViewportRay(Vector2 viewport)
    {
        var local = ViewportToCamera(viewport);
        var t = Transform;
        if (Orthographic)
        {
            return new Ray(t.Position + Vector3.Transform(new Vector3(local.X, local.Y, 0), t.Rotation), t.Forward);
        }

        return new Ray(t.Position, Vector3.Transform(new Vector3(local.X, local.Y, 1f), t.Rotation));
    }

    /// <summary>The projection to OpenGL clip space (row vectors, left-handed, +z forward) at an aspect ratio.</summary>
    public Matrix4x4 ProjectionFor(float aspect) =>
        Projection(Orthographic, OrthographicSize, FieldOfView, NearClipPlane, FarClipPlane, aspect);

    /// <summary>A camera-shaped projection to OpenGL clip space (row vectors, left-handed, +z forward).</summary>
    internal static Matrix4x4 Projection(bool orthographic, float size, float fieldOfView, float nearPlane, float farPlane, float aspect)
    {
        var (near, far) = ClipPlanes(nearPlane, farPlane);
        if (orthographic)
        {
            size = Math.Max(1e-6f, size);
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }

        var f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>The near and far planes in use: near at least 0.0001, far beyond it.</summary>
    internal static (float Near, float Far) ClipPlanes(float nearPlane, float farPlane)
    {
        var near = Math.Max(1e-4f, nearPlane);
        return (near, Math.Max(near + 1e-3f, farPlane));
    }

    internal static Matrix4x4 ViewMatrix(Transform t)
    {
        var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }

    protected internal override void OnEnable() => SceneRendering.For(SceneObject.Player);

    // Camera-space x and y at unit distance (perspective) or in world units (orthographic) of a viewport point.
    private Vector2 ViewportToCamera(Vector2 viewport)
    {
        var ndc = (viewport * 2f) - Vector2.One;
        var aspect = ActualAspect;
        if (Orthographic)
        {
            return new Vector2(ndc.X * OrthographicSize * aspect, ndc.Y * OrthographicSize);
        }

        var tan = MathF.Tan(Math.Clamp(FieldOfView, 1e-3f, 179f) * 0.5f * MathF.PI / 180f);
        return new Vector2(ndc.X * tan * aspect, ndc.Y * tan);
    }
}
