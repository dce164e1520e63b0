using Tolvo.Engine;

namespace Tolvo.TestKit;

/// <summary>
/// A headless world per test with the log captured; dispose at the end of the test. The host's folders are fresh
/// and deleted on dispose; input is scripted and drawing recorded.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height);
        Logs = new CaptureLogSink(only: Host.Player);
    }

    public HeadlessHost Host { get; }

    public Player Player => Host.Player;

    public CaptureLogSink Logs { get; }

    public ScriptedInput Input => Host.Input;

    public RecordingGraphicsDevice Device => Host.Device;

    public ApplicationPaths Paths => Host.Paths;

    public PlatformServices Platform => Host.Platform;

    public void Step(float seconds = HeadlessHost.DefaultFrameTime) => Host.Step(seconds);

    public void StepFrames(int frames, float seconds = HeadlessHost.DefaultFrameTime) => Host.StepFrames(frames, seconds);

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
    }
}
