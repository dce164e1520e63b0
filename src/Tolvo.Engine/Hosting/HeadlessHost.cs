namespace Tolvo.Engine;

/// <summary>
/// Runs a player without a window: a manual clock stepped by hand and a device that draws nothing. Each instance is
/// a fresh world bound to the creating thread.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(int width = 1280, int height = 720)
    {
        Clock = new ManualClock();
        Player = new Player(Clock, new NullGraphicsDevice(width, height));
    }

    public Player Player { get; }

    public ManualClock Clock { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds = DefaultFrameTime)
    {
        Player.MakeCurrent();
        Clock.Advance(seconds);
        Player.Frame();
    }

    public void StepFrames(int frames, float seconds = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Steps frames of <paramref name="frameTime"/> until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds, float frameTime = DefaultFrameTime)
    {
        var frames = (int)Math.Ceiling(seconds / frameTime - 1e-4);
        StepFrames(Math.Max(frames, 1), frameTime);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(frameTime);
        }

        return condition();
    }

    public void Dispose()
    {
        Player.MakeCurrent();
        Player.Quit();
        foreach (var root in Player.Roots.ToArray())
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}
