namespace Tolvo.Engine;

/// <summary>
/// A texture on the GPU that cameras draw into: a colour buffer in <see cref="Format"/> and, with depth bits, a depth
/// (and stencil) texture. It is made on first use, as a camera's target, as the active target or as a copy's
/// destination; <see cref="Create"/> makes it at once. A released target samples as the default texture and is made
/// again (empty) the next time something draws into it; a destroyed one reads as none everywhere.
/// </summary>
public sealed class RenderTarget : Texture
{
    public RenderTarget(int width, int height, int depthBits = 0, RenderTargetFormat format = RenderTargetFormat.Rgba8)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"render target of {width}x{height} pixels: a size below 1 is taken as 1");
        }

        Width = Math.Clamp(width, 1, Texture2D.MaxDimension);
        Height = Math.Clamp(height, 1, Texture2D.MaxDimension);
        DepthBits = Math.Max(0, depthBits);
        Format = format;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int DepthBits { get; }

    /// <summary>The format asked for (kept even when the device allocated a stand-in).</summary>
    public RenderTargetFormat Format { get; }

    /// <summary>The colour format the device allocated: <see cref="Format"/>, or <see cref="RenderTargetFormat.Rgba8"/> where it lacks it.</summary>
    public RenderTargetFormat AllocatedFormat { get; internal set; }

    public bool IsCreated { get; internal set; }

    /// <summary>Set by <see cref="Release"/> until the target is drawn into again.</summary>
    public bool IsReleased { get; internal set; }

    public RenderBuffer ColorBuffer => new(this, RenderBufferKind.Color);

    public RenderBuffer DepthBuffer => new(this, RenderBufferKind.Depth);

    /// <summary>The target that reads (<see cref="Texture2D.ReadPixels"/>) come from, of the current world; none: the frame.</summary>
    public static RenderTarget? Active
    {
        get => ActiveOf(Player.Current);
        set
        {
            var world = SceneRendering.For(Player.Current);
            world.ActiveTarget = value;
            if (value is { IsDestroyed: false })
            {
                world.Ensure(value);
            }
        }
    }

    /// <summary>The device that holds the GPU copy (set when it is made).</summary>
    internal ISceneDevice? Device { get; set; }

    /// <summary>The device's own data for this target.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Makes the GPU copy now; false when the device cannot.</summary>
    public bool Create()
    {
        if (IsDestroyed)
        {
            return false;
        }

        SceneRendering.For(Player.Current).Ensure(this);
        return IsCreated;
    }

    /// <summary>
    /// Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (none: the screen), scaled to
    /// fit: plainly, or through <paramref name="material"/> with the source as its main texture — each pass of it, or
    /// only <paramref name="pass"/> — drawn on a quad that covers the destination (see <see cref="TextureCopy"/>). The
    /// device goes on drawing into the target it drew into before. A source that is also the destination is copied
    /// aside first.
    /// </summary>
    public static void Copy(Texture source, RenderTarget? destination, Material? material = null, int pass = -1) =>
        SceneRendering.For(Player.Current).CopyTexture(source, false, destination, material, pass);

    /// <summary>Frees the GPU copy; the target samples as the default texture until something draws into it again.</summary>
    public void Release()
    {
        if (IsCreated)
        {
            Device?.ReleaseTarget(this);
        }

        IsCreated = false;
        IsReleased = true;
    }

    internal static RenderTarget? ActiveOf(Player player) =>
        SceneRendering.For(player).ActiveTarget is { IsDestroyed: false } t ? t : null;

    protected override void OnDestroyNow()
    {
        if (IsCreated)
        {
            Device?.ReleaseTarget(this);
        }

        IsCreated = false;
    }
}
