using Tolvo.TestKit;

namespace Tolvo.Framework.Tests;

/// <summary>A headless world whose packaged data holds the sample settings file "securecfg.json".</summary>
public sealed class FrameworkWorld : IDisposable
{
    public FrameworkWorld()
    {
        Engine = new EngineFixture();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "securecfg.json"),
            Path.Combine(Engine.Paths.PackagedDataPath, "securecfg.json"));
    }

    public EngineFixture Engine { get; }

    public void Dispose() => Engine.Dispose();
}
