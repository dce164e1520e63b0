using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>The camera image passes: a copy through one material, and the blur through quarter-size temporaries.</summary>
public sealed class ImageEffectTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public ImageEffectTests() => SceneryContent.Load();

    public void Dispose()
    {
        AssetManager.AssetBundleLoadOperation.mIns.UnLoadAllAssetBundles();
        _f.Dispose();
    }

    private static Camera Camera(RenderTarget? target)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        cam.TargetTexture = target;
        var cube = new SceneObject("cube").AddComponent<MeshRenderer>()!;
        cube.Mesh = Mesh.CreateCube();
        cube.Material = new Material(Shaders.Unlit);
        cube.Transform.Position = new Vector3(0, 0, 5);
        return cam;
    }

    private List<CopyCommand> Copies() => [.. _f.Device.Commands.OfType<CopyCommand>()];

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 6)]
    public void TheBlurRunsTimesPlusThreeCopiesThroughQuarterSizeTemporariesTakenFromThePool(int times, int passes)
    {
        var target = new RenderTarget(1280, 720) { Name = "shot" };
        var blur = Camera(target).SceneObject.AddComponent<BlurDemo>()!;
        (blur.blurMat, blur.useBlur, blur.times, blur.offset) = (SceneryContent.Material("blur"), true, times, 0.25f);

        _f.Step();
        var copies = Copies();
        Assert.Equal(passes, copies.Count);
        Assert.All(copies, c => Assert.Same(blur.blurMat, c.Material));
        Assert.All(copies, c => Assert.Equal(0.25f, c.Values!["offset"]));
        Assert.All(copies.SkipLast(1), c => Assert.Equal((320, 180, 0), (c.Destination!.Width, c.Destination.Height, c.Destination.DepthBits)));
        Assert.Same(target, copies[^1].Destination);
        Assert.Equal((1280, 720), (copies[0].Source.Width, copies[0].Source.Height));

        // Steady state: every temporary went back, and the next frames reuse them.
        var made = TempTargets.Made;
        _f.StepFrames(3);
        Assert.Equal(made, TempTargets.Made);
    }

    public static TheoryData<string> PlainCopyCases => ["no material", "blur off", "screen camera"];

    [Theory]
    [MemberData(nameof(PlainCopyCases))]
    public void WithoutAMaterialTheSwitchOrATargetTextureTheBlurCopiesThePictureUnchanged(string setup)
    {
        var target = new RenderTarget(64, 32);
        var blur = Camera(setup == "screen camera" ? null : target).SceneObject.AddComponent<BlurDemo>()!;
        (blur.blurMat, blur.useBlur) = (setup == "no material" ? null : SceneryContent.Material("blur"), setup != "blur off");

        _f.Step();
        var copy = Assert.Single(Copies());
        Assert.Null(copy.Material);
        Assert.Equal(setup == "screen camera" ? null : target, copy.Destination);
    }

    [Fact]
    public void TheScreenEffectCopiesThroughItsMaterialOrUnchanged()
    {
        var effect = Camera(null).SceneObject.AddComponent<ScreenEffectBase>()!;
        _f.Step();
        Assert.Null(Assert.Single(Copies()).Material);

        effect.effectmat = SceneryContent.Material("blur");
        _f.Step();
        var copy = Assert.Single(Copies());
        Assert.Same(effect.effectmat, copy.Material);
        Assert.Null(copy.Destination);
    }
}
