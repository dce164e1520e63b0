using Tolvo.Engine;

/// <summary>
/// Makes its camera draw into a colour target and a depth target of its own, copies the depth into "SceneDepthTex"
/// after the opaque queues (command list "CommandBuffer_DepthBuffer"), publishes that copy to every shader as the
/// global texture "_CameraDepthTexture" each frame, and copies the colour target to the screen after the camera drew.
/// The targets take the camera's pixel size when they are made; <see cref="RefreshRTSize"/> makes them again (the
/// scripts call it through <c>CTool.ResetVxDepthData</c> after the resolution changed). A disable sends the camera
/// to the screen and stops the per-frame steps; the targets and the command list stay until the component goes.
/// </summary>
public class VXDepth : Behaviour, ICameraDrawHook
{
    public const string DepthTextureGlobal = "_CameraDepthTexture";
    public const string DepthBufferName = "MainDepthBuffer";
    public const string ColorBufferName = "MainColorBuffer";
    public const string DepthTexName = "SceneDepthTex";
    public const string CommandListName = "CommandBuffer_DepthBuffer";

    /// <summary>The camera's depth buffer (24 bits).</summary>
    [NonSerialized]
    public RenderTarget? depthRT;

    /// <summary>The camera's colour buffer (packed 11/11/10-bit float RGB).</summary>
    [NonSerialized]
    public RenderTarget? colorRT;

    /// <summary>The copied scene depth that shaders read (one 16-bit channel, or 32-bit where 16 is not offered).</summary>
    [NonSerialized]
    public RenderTarget? depthTex;

    /// <summary>The depth copy, run after the opaque queues.</summary>
    [NonSerialized]
    public CommandList? _cbDepth;

    [NonSerialized]
    public Camera? _Camera;

    /// <summary>Makes the three targets at the camera's pixel size and attaches the depth copy to the camera.</summary>
    public void CreateRTData()
    {
        if (_Camera is not { IsDestroyed: false } cam)
        {
            return;
        }

        var width = cam.PixelWidth;
        var height = cam.PixelHeight;
        depthRT = new RenderTarget(width, height, 24, RenderTargetFormat.Depth24) { Name = DepthBufferName };
        colorRT = new RenderTarget(width, height, 0, RenderTargetFormat.Rg11B10Float) { Name = ColorBufferName };
        var format = GraphicsCaps.SupportsTargetFormat(RenderTargetFormat.R16Float) ? RenderTargetFormat.R16Float : RenderTargetFormat.R32Float;
        depthTex = new RenderTarget(width, height, 0, format) { Name = DepthTexName };
        _cbDepth = new CommandList(CommandListName);
        _cbDepth.Copy(depthRT.DepthBuffer, depthTex.ColorBuffer);
        cam.AddCommands(CameraStage.AfterOpaque, _cbDepth);
    }

    /// <summary>
    /// Sends the camera to the screen, takes the global depth texture back when it is this one, and frees the
    /// targets and the depth copy (only this component's command list leaves the camera).
    /// </summary>
    public void ReleaseRT()
    {
        if (_Camera is { IsDestroyed: false } cam)
        {
            cam.TargetTexture = null;
            if (_cbDepth is not null)
            {
                cam.RemoveCommands(CameraStage.AfterOpaque, _cbDepth);
            }
        }

        if (depthTex is not null && ReferenceEquals(Shaders.GetGlobalTexture(DepthTextureGlobal), depthTex))
        {
            Shaders.SetGlobalTexture(DepthTextureGlobal, null);
        }

        Free(ref depthRT);
        Free(ref colorRT);
        Free(ref depthTex);
        _cbDepth?.Release();
        _cbDepth = null;
    }

    /// <summary>Makes the targets again at the camera's current pixel size.</summary>
    public void RefreshRTSize()
    {
        ReleaseRT();
        CreateRTData();
    }

    public void BeforeCameraDraw()
    {
        if (colorRT is not null && depthRT is not null && _Camera is { IsDestroyed: false } cam)
        {
            cam.SetTargetBuffers(colorRT.ColorBuffer, depthRT.DepthBuffer);
        }
    }

    public void AfterCameraDraw()
    {
        if (colorRT is not null)
        {
            RenderTarget.Copy(colorRT, null);
        }
    }

    protected override void Awake()
    {
        _Camera = GetComponent<Camera>();
        if (_Camera is null)
        {
            QEVLogger.LogWarningFormat("VXDepth on '{0}': no camera on the object; nothing is drawn into depth targets", Name);
        }

        CreateRTData();
    }

    protected override void Update()
    {
        if (depthTex is not null)
        {
            Shaders.SetGlobalTexture(DepthTextureGlobal, depthTex);
        }
    }

    protected override void OnDisable()
    {
        if (_Camera is { IsDestroyed: false } cam)
        {
            cam.TargetTexture = null;
        }
    }

    protected override void OnDestroy() => ReleaseRT();

    private static void Free(ref RenderTarget? target)
    {
        if (target is not null)
        {
            target.Release();
            DestroyImmediate(target);
            target = null;
        }
    }
}
