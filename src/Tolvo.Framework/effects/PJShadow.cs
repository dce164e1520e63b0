using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// A projector shadow. Every frame (and when enabled) a hidden camera "ProjectorCam", placed and shaped like the
/// <see cref="Projector"/> on this object, draws the objects of the layer "Player" into <see cref="shadowTex"/>
/// (cleared to white with alpha 0), blurred by its <see cref="BlurDemo"/> as this component's blur settings say; the
/// projector's material gets the texture as "_ShadowTex" when its shader declares it. The texture's size is
/// <see cref="shadowSize"/> times the screen's when it is made; a disable destroys it, and the next enable makes a
/// new one at the screen's size then. The hidden camera lives as long as this component.
/// </summary>
public class PJShadow : Behaviour
{
    public const string ShadowTexProperty = "_ShadowTex";
    public const string CameraName = "ProjectorCam";

    /// <summary>Turns <see cref="blurOffset"/> into the blur material's "offset".</summary>
    public const float OffsetScale = 0.0078125f;

    /// <summary>The shadow texture's size as a fraction of the screen's.</summary>
    public float shadowSize = 1f;

    /// <summary>The hidden camera's <see cref="BlurDemo.times"/>.</summary>
    public int blurTimes = 3;

    /// <summary>The hidden camera's <see cref="BlurDemo.offset"/>, before multiplying by 1/128.</summary>
    public float blurOffset;

    public Material? blurMat;

    public bool useBlur;

    /// <summary>Set while a projector shadow draws, so none starts inside another (one per thread: each world runs on its own).</summary>
    [ThreadStatic]
    public static bool isRendering;

    /// <summary>The hidden camera.</summary>
    [NonSerialized]
    public Camera? curCam;

    [NonSerialized]
    public RenderTarget? shadowTex;

    /// <summary>Draws the shadow texture: nothing without a projector, or while another projector shadow draws.</summary>
    public void RenderObjects()
    {
        if (isRendering || IsDestroyed)
        {
            return;
        }

        isRendering = true;
        try
        {
            if (GetComponent<Projector>() is not { } projector)
            {
                return;
            }

            if (CreateLightSpaceCam(projector.Material) is not { } cam)
            {
                return;
            }

            InitCamera(cam, projector);
            UseBlur(cam.GetComponent<BlurDemo>()!);
            cam.TargetTexture = shadowTex;
            cam.Render();
        }
        finally
        {
            isRendering = false;
        }
    }

    /// <summary>
    /// Makes the shadow texture and the hidden camera when they are missing, hands the texture to
    /// <paramref name="mat"/> as "_ShadowTex" when its shader declares it, and gives the camera.
    /// </summary>
    public Camera? CreateLightSpaceCam(Material? mat)
    {
        if (shadowTex is not { IsDestroyed: false })
        {
            var width = Math.Max(1, Truncate(shadowSize * Screen.Width));
            var height = Math.Max(1, Truncate(shadowSize * Screen.Height));
            shadowTex = new RenderTarget(width, height, 0, RenderTargetFormat.Rgba8) { Name = "ProjectorShadow", Flags = SceneFlags.NeverSaved };
        }

        if (curCam is not { IsDestroyed: false })
        {
            var obj = new SceneObject(CameraName) { Flags = SceneFlags.Hidden | SceneFlags.NeverSaved };
            var cam = obj.AddComponent<Camera>()!;
            obj.AddComponent<BlurDemo>();
            cam.Enabled = false;
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.AddComponent<LensFlareLayer>();
            curCam = cam;
        }

        if (mat is { IsDestroyed: false } && mat.HasProperty(ShadowTexProperty))
        {
            mat.SetTexture(ShadowTexProperty, shadowTex);
        }

        return curCam;
    }

    /// <summary>Shapes <paramref name="cam"/> after <paramref name="projector"/> and places it at this object.</summary>
    public void InitCamera(Camera cam, Projector projector)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(projector);
        cam.Clear = CameraClear.Color;
        cam.BackgroundColor = new Color(1, 1, 1, 0);
        cam.FarClipPlane = projector.FarClipPlane;
        cam.NearClipPlane = projector.NearClipPlane;
        cam.Orthographic = projector.Orthographic;
        cam.FieldOfView = projector.FieldOfView;
        cam.Aspect = projector.AspectRatio;
        cam.OrthographicSize = projector.OrthographicSize;
        cam.DepthTextureMode = DepthTextureMode.None;
        cam.RenderingPath = RenderingPath.Forward;
        cam.CullingMask = Layers.Mask("Player");
        cam.Transform.Position = Transform.Position;
        cam.Transform.Rotation = Transform.Rotation;
    }

    /// <summary>Hands the blur settings to <paramref name="blur"/>.</summary>
    public void UseBlur(BlurDemo blur)
    {
        ArgumentNullException.ThrowIfNull(blur);
        blur.useBlur = useBlur;
        blur.blurMat = blurMat;
        blur.times = blurTimes;
        blur.offset = blurOffset * OffsetScale;
    }

    /// <summary>Destroys the shadow texture, taking it back from the projector's material and the hidden camera first.</summary>
    public void Clear()
    {
        if (shadowTex is null)
        {
            return;
        }

        if (GetComponent<Projector>()?.Material is { } mat && ReferenceEquals(mat.GetTexture(ShadowTexProperty), shadowTex))
        {
            mat.SetTexture(ShadowTexProperty, null);
        }

        if (curCam is { IsDestroyed: false } cam && ReferenceEquals(cam.TargetTexture, shadowTex))
        {
            cam.TargetTexture = null;
        }

        DestroyImmediate(shadowTex);
        shadowTex = null;
    }

    protected override void OnEnable() => RenderObjects();

    protected override void LateUpdate() => RenderObjects();

    protected override void OnDisable() => Clear();

    protected override void OnDestroy()
    {
        if (curCam is { IsDestroyed: false } cam)
        {
            DestroyImmediate(cam.SceneObject);
        }

        curCam = null;
    }

    // Truncated towards zero as an integer; what is not a number counts as 0.
    private static int Truncate(float value) =>
        float.IsNaN(value) ? 0 : (int)Math.Clamp(value, 0f, Texture2D.MaxDimension);
}
