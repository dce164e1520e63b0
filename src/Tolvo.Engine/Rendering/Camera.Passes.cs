namespace Tolvo.Engine;

/// <summary>A camera's split target buffers, command lists and stored switches.</summary>
public partial class Camera
{
    private RenderTarget? _colorBuffer;
    private RenderTarget? _depthBuffer;
    private List<CommandList>? _afterOpaque;

    /// <summary>Whether the camera asks for a depth texture of its own (stored only).</summary>
    [TemplateField]
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>How the camera draws its lights; forward only.</summary>
    [TemplateField]
    public RenderingPath RenderingPath { get; set; }

    /// <summary>The colour buffer given to <see cref="SetTargetBuffers"/>; none when the camera draws into a whole target or the screen.</summary>
    public RenderBuffer? TargetColorBuffer => ColorBufferTarget is { } t ? t.ColorBuffer : null;

    /// <summary>The depth buffer given to <see cref="SetTargetBuffers"/>; none when the camera draws into a whole target or the screen.</summary>
    public RenderBuffer? TargetDepthBuffer => ColorBufferTarget is not null && _depthBuffer is { IsDestroyed: false } d ? d.DepthBuffer : null;

    /// <summary>The target whose colour the camera draws into: its target texture, or the target of its colour buffer.</summary>
    internal RenderTarget? ColorTarget => TargetTexture ?? ColorBufferTarget;

    /// <summary>The target whose depth the camera draws with when that is another target's; none: the colour target's own.</summary>
    internal RenderTarget? DepthTarget =>
        ColorBufferTarget is { } c && _depthBuffer is { IsDestroyed: false } d && !ReferenceEquals(c, d) ? d : null;

    private RenderTarget? ColorBufferTarget => _target is null && _colorBuffer is { IsDestroyed: false } c ? c : null;

    /// <summary>
    /// Draws from now on into the colour buffer of one target with the depth buffer of another (a destroyed colour
    /// target: the screen; a destroyed depth target: the colour target's own depth). The device keeps one framebuffer
    /// per pair. Setting <see cref="TargetTexture"/> undoes it.
    /// </summary>
    public void SetTargetBuffers(RenderBuffer color, RenderBuffer depth)
    {
        if (color.Kind != RenderBufferKind.Color || depth.Kind != RenderBufferKind.Depth || color.Target is null || depth.Target is null)
        {
            Log.Error($"camera '{Name}': target buffers need the colour buffer of one target and the depth buffer of another");
            return;
        }

        _target = null;
        _colorBuffer = color.Target;
        _depthBuffer = depth.Target;
    }

    /// <summary>Runs <paramref name="list"/> at <paramref name="stage"/> of every draw (a list added twice runs twice).</summary>
    public void AddCommands(CameraStage stage, CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!IsDestroyed && stage == CameraStage.AfterOpaque)
        {
            (_afterOpaque ??= []).Add(list);
        }
    }

    /// <summary>Takes <paramref name="list"/> out of <paramref name="stage"/>; the other lists stay.</summary>
    public void RemoveCommands(CameraStage stage, CommandList list)
    {
        if (stage == CameraStage.AfterOpaque)
        {
            _afterOpaque?.RemoveAll(l => ReferenceEquals(l, list));
        }
    }

    /// <summary>Takes every list out of every stage.</summary>
    public void RemoveAllCommands() => _afterOpaque?.Clear();

    /// <summary>The lists of a stage, in the order they run.</summary>
    public CommandList[] GetCommands(CameraStage stage) =>
        stage == CameraStage.AfterOpaque && _afterOpaque is { } l ? [.. l] : [];

    internal List<CommandList>? CommandsAt(CameraStage stage) => stage == CameraStage.AfterOpaque ? _afterOpaque : null;

    private void ClearTargetBuffers()
    {
        _colorBuffer = null;
        _depthBuffer = null;
    }
}
