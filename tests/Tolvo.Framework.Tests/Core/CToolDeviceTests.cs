using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Core;

public sealed class CToolDeviceTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1, 1, 4, false)]
    [InlineData(2, 2, 1024, false)]
    [InlineData(3, 3, 1024, true)]
    [InlineData(4, 4, 1024, false)]
    public void QualityLevel(int level, int bones, int budget, bool soft)
    {
        CTool.SetQulaityLevel(level);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(bones, QualitySettings.SkinWeights);
        Assert.Equal(budget, QualitySettings.ParticleRaycastBudget);
        Assert.Equal(soft, QualitySettings.SoftParticles);
    }

    [Fact]
    public void ResolutionVSyncAndNetState()
    {
        CTool.SetResolution(640, 360);
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));
        Assert.True(Screen.FullScreen);
        CTool.SetVSyncCount(0);
        Assert.Equal(0, QualitySettings.VSyncCount);
        _f.Platform.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(1, CTool.NetState);
        _f.Platform.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(0, CTool.NetState);
    }

    [Fact]
    public void TheAutomationAgentIsCreatedOncePerProcess()
    {
        try
        {
            CTool.addedPoco = false;
            CTool.AddPocoManager();
            CTool.AddPocoManager();
            var agents = SceneObject.FindObjectsOfType<UIAutomationAgent>();
            Assert.Single(agents);
            Assert.True(agents[0].SceneObject.KeepAcrossSceneLoads);
        }
        finally
        {
            CTool.addedPoco = false;
        }
    }

    [Fact]
    public void AddressesAreTextOrEmpty()
    {
        var v4 = CTool.GetIpv4();
        Assert.True(v4 == "" || System.Net.IPAddress.TryParse(v4, out _));
        var v6 = CTool.GetIpv6();
        Assert.True(v6 == "" || System.Net.IPAddress.TryParse(v6, out _));
    }
}
