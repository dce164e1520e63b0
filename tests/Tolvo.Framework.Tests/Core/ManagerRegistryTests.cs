using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Core;

public sealed class ManagerRegistryTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SecondManagerOfOneTypeIsRefusedAndTheFirstStaysRegistered()
    {
        var first = ManagerCenter.AddManager<AppManager>();
        Assert.Same(first, ManagerCenter.AddManager<AppManager>());
        Assert.Same(first, AppManager.mIns);

        var other = new SceneObject("copy");
        var duplicate = other.AddComponent<AppManager>()!;
        _f.Step();

        Assert.Equal(["管理器AppManager重复添加"], _f.Logs.Errors);
        Assert.True(duplicate.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Same(first, AppManager.mIns);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void KernelSurvivesASceneLoadWithItsManagers()
    {
        SceneObject? sceneObject = null;
        _f.Player.Scenes.Register("first", _ => sceneObject = new SceneObject("in scene"));
        _f.Player.Scenes.Register("second", _ => { });
        _f.Player.Scenes.LoadFirst();
        var manager = ManagerCenter.AddManager<ProbeManager>();
        var kernel = ManagerCenter.m_KernelObj!;

        _f.Player.Scenes.LoadScene(1);
        _f.Step();

        Assert.True(sceneObject!.IsDestroyed);
        Assert.False(kernel.IsDestroyed);
        Assert.Equal("Kernel", kernel.Name);
        Assert.Same(manager, ProbeManager.mIns);
        Assert.Same(manager, ManagerCenter.AddManager<ProbeManager>());
    }

    [Fact]
    public void DeleteTakesEffectAtTheEndOfTheFrameAndAGoneKernelIsCreatedAgain()
    {
        ManagerCenter.AddManager<ProbeManager>();
        ManagerCenter.DeleteManager<ProbeManager>();
        Assert.True(ManagerCenter.IsManagerAdded<ProbeManager>());
        _f.Step();
        Assert.False(ManagerCenter.IsManagerAdded<ProbeManager>());
        Assert.Null(ProbeManager.mIns);

        var oldKernel = ManagerCenter.m_KernelObj!;
        EngineObject.DestroyImmediate(oldKernel);
        var again = ManagerCenter.AddManager<ProbeManager>();
        Assert.NotSame(oldKernel, ManagerCenter.m_KernelObj);
        Assert.Same(again, ProbeManager.mIns);
        Assert.True(ManagerCenter.m_KernelObj!.KeepAcrossSceneLoads);
    }

    [Fact]
    public void LoggerWritesMessagesUnchangedToTheInformationLogBehindItsSwitches()
    {
        try
        {
            QEVLogger.LogFormat("a{0}b{1}", 1, 2.5);
            QEVLogger.LogWarning("w");
            QEVLogger.LogError(null);
            QEVLogger.enableError = false;
            QEVLogger.LogError("hidden");
            QEVLogger.LogErrorFormat("hidden {0}", 1);
            QEVLogger.LogException(new InvalidOperationException("hidden"));
            QEVLogger.Log("still");
            QEVLogger.enableError = true;
            QEVLogger.LogException(new InvalidOperationException("boom"));
        }
        finally
        {
            QEVLogger.enableError = true;
        }

        Assert.All(_f.Logs.Lines, l => Assert.Equal(LogLevel.Info, l.Level));
        Assert.Equal(["a1b2.5", "w", "Null", "still", "boom"], _f.Logs.Infos);
    }

    /// <summary>A manager of its own type, so tests do not depend on what the real managers do on their frames.</summary>
    private sealed class ProbeManager : Singleton<ProbeManager>
    {
    }
}
