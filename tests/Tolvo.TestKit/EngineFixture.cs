using Tolvo.Engine;

namespace Tolvo.TestKit;

/// <summary>A headless world per test with the log captured; dispose at the end of the test.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Host = new HeadlessHost();
        Logs = new CaptureLogSink();
    }

    public HeadlessHost Host { get; }

    public Player Player => Host.Player;

    public CaptureLogSink Logs { get; }

    public void Step(float seconds = HeadlessHost.DefaultFrameTime) => Host.Step(seconds);

    public void StepFrames(int frames, float seconds = HeadlessHost.DefaultFrameTime) => Host.StepFrames(frames, seconds);

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
    }
}
