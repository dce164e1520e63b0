using Tolvo.Engine;

/// <summary>
/// A camera image pass that blurs the picture through <see cref="blurMat"/>: into a temporary target of a quarter of
/// its width and height, <see cref="times"/> + 1 more times between such targets, then onto the destination, so the
/// material runs <see cref="times"/> + 3 times. It blurs only on a camera that draws into a target texture (as the
/// hidden camera of <see cref="PJShadow"/> does), and only with a material and <see cref="useBlur"/> on; otherwise
/// it copies the picture unchanged.
/// </summary>
public class BlurDemo : Behaviour, IImagePass
{
    public const string OffsetProperty = "offset";

    /// <summary>The blur material; its float "offset" is set to <see cref="offset"/> before the copies.</summary>
    public Material? blurMat;

    public float offset;

    /// <summary>The number of extra blur passes minus one.</summary>
    public int times = 3;

    public bool useBlur;

    private Camera? _camera;

    public void Process(RenderTarget source, RenderTarget? destination)
    {
        if (_camera is not { IsDestroyed: false })
        {
            _camera = GetComponent<Camera>();
        }

        if (_camera?.TargetTexture is null || blurMat is not { IsDestroyed: false } material || !useBlur)
        {
            RenderTarget.Copy(source, destination);
            return;
        }

        material.SetFloat(OffsetProperty, offset);
        var width = Math.Max(1, source.Width / 4);
        var height = Math.Max(1, source.Height / 4);
        var current = TempTargets.Get(width, height);
        RenderTarget.Copy(source, current, material);
        for (var i = 0; i < times + 1; i++)
        {
            var next = TempTargets.Get(width, height);
            RenderTarget.Copy(current, next, material);
            TempTargets.Release(current);
            current = next;
        }

        RenderTarget.Copy(current, destination, material);
        TempTargets.Release(current);
    }
}
