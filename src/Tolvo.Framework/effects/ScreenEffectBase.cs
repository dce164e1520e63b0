using Tolvo.Engine;

/// <summary>A camera image pass that copies the picture through <see cref="effectmat"/>; without one, unchanged.</summary>
public class ScreenEffectBase : Behaviour, IImagePass
{
    /// <summary>The material of the pass (the picture is its main texture); none: a plain copy.</summary>
    public Material? effectmat;

    public void Process(RenderTarget source, RenderTarget? destination)
    {
        if (effectmat is { IsDestroyed: false } m)
        {
            RenderTarget.Copy(source, destination, m);
        }
        else
        {
            RenderTarget.Copy(source, destination);
        }
    }
}
