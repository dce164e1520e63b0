using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Bench.Effects;

/// <summary>
/// One frame's shadow parameters for 50 characters on the shipped "Custom/PlayerShadow" material: every
/// <see cref="PlayerShadow.UpdateShader"/>, against a plain behaviour per character that reads the same position and
/// light and sets the same six properties on the same material instances. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PlayerShadowBenchmarks
{
    private const int Count = 50;

    private HeadlessHost _host = null!;
    private PlayerShadow[] _shadows = null!;
    private PlainFeeder[] _plain = null!;

    /// <summary>The six properties set by hand, the way any behaviour would.</summary>
    public sealed class PlainFeeder : Behaviour
    {
        public SceneObject Light = null!;
        public Material Material = null!;

        public void Feed()
        {
            var p = Transform.Position;
            Material.SetFloat("_Alpha", 0.23f);
            Material.SetColor("_XRayColor", new Color(0, 1, 1, 1));
            Material.SetVector("_WorldPos", new Vector4(p, 0));
            Material.SetVector("_ShadowProjDir", new Vector4(Light.Transform.Forward, 0));
            Material.SetVector("_ShadowPlane", new Vector4(0, 1, 0, p.Y));
            Material.SetVector("_ShadowFadeParams", new Vector4(1, 0.9f, 0.8f, 0.7f));
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        _host = new HeadlessHost();
        _host.Player.MakeCurrent();
        PlayerShadowContent.Load();
        var shipped = (Material)AssetBundleManager.LoadAsset(PlayerShadowContent.Bundle, PlayerShadowContent.Material)!;
        var light = PlayerShadowContent.Light(new Vector3(0.5f, -1, 0.3f));
        _shadows = new PlayerShadow[Count];
        _plain = new PlainFeeder[Count];
        for (var i = 0; i < Count; i++)
        {
            var character = new SceneObject("character" + i);
            character.Transform.Position = new Vector3(i % 10, 0, i / 10);
            var r = character.AddComponent<MeshRenderer>()!;
            r.Mesh = Mesh.CreateCube();
            r.Material = shipped;
            var shadow = character.AddComponent<PlayerShadow>()!;
            shadow.FindMats();
            shadow.mLight = light;
            shadow.Enabled = false; // driven by the benchmark alone
            _shadows[i] = shadow;
            _plain[i] = character.AddComponent<PlainFeeder>()!;
            _plain[i].Light = light;
            _plain[i].Material = shadow.mMatList[0];
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ShaderManager.mIns?.Launch();
        AssetBundleManager.UnLoadAllAssetBundles();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainBehaviours()
    {
        foreach (var p in _plain)
        {
            p.Feed();
        }
    }

    [Benchmark]
    public void UpdateShader()
    {
        foreach (var s in _shadows)
        {
            s.UpdateShader();
        }
    }
}
