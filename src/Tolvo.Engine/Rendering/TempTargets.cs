namespace Tolvo.Engine;

/// <summary>
/// Temporary render targets of the current world, for image passes: <see cref="Get"/> hands out a free target of
/// the size, depth and format asked for (made when none is free), cleared to transparent black;
/// <see cref="Release"/> gives it back. Targets are reused across frames; one left unused for a few frames is destroyed.
/// </summary>
public static class TempTargets
{
    /// <summary>Frames a free target is kept unused before it is destroyed.</summary>
    public const int KeepFrames = 4;

    public static RenderTarget Get(int width, int height, int depthBits = 0, RenderTargetFormat format = RenderTargetFormat.Rgba8) =>
        SceneRendering.For(Player.Current).Temps.Get(width, height, depthBits, format);

    /// <summary>Gives a target from <see cref="Get"/> back; another target is left alone (logged).</summary>
    public static void Release(RenderTarget? target) => SceneRendering.For(Player.Current).Temps.Release(target);

    /// <summary>Targets the pool holds now, free or handed out.</summary>
    public static int Count => SceneRendering.For(Player.Current).Temps.Count;

    /// <summary>Targets the pool has made in this world so far.</summary>
    public static int Made => SceneRendering.For(Player.Current).Temps.Made;
}
