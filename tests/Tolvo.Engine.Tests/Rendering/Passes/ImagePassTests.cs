/*
 * Runs cameras for real frames and checks the order of draw hooks and image passes, the reuse of
 * temporary targets, and recovery from faults. Hook and Note are behaviours that write into the
 * shared static Journal, so a test compares its lines with the expected sequence. The fixture's
 * device supplies the recorded draws, copies and pixels, and its logs supply the reported faults.
 * The constructor empties the Journal before each test, and Dispose ends the fixture's world
 * afterwards.
 */
using System.Numerics;
using Tolvo.TestKit;
using static Tolvo.Engine.Tests.Rendering.Passes.PassScene;

namespace Tolvo.Engine.Tests.Rendering.Passes;

/// <summary>Camera hooks, the image pass chain and the temporary-target pool.</summary>
public sealed class ImagePassTests : IDisposable
{
    /// <summary>
    /// Static because the engine creates the nested behaviours through AddComponent, which gives
    /// them no reference to the test instance. xUnit runs the tests of one class one after another,
    /// so their lines do not mix.
    /// </summary>
    private static readonly List<string> Journal = [];
    private readonly EngineFixture _f = new(1280, 720);

    public ImagePassTests() => Journal.Clear();

    public void Dispose() => _f.Dispose();

    private sealed class Hook : Behaviour, ICameraDrawHook
    {
        public bool Throw;

        public void BeforeCameraDraw()
        {
            Journal.Add("before " + Name);
            if (Throw)
            {
                // Switches the active target before throwing, so that the fault test can tell
                // whether the engine puts the earlier one back.
                RenderTarget.Active = new RenderTarget(4, 4);
                throw new InvalidOperationException("hook fault");
            }
        }

        public void AfterCameraDraw() => Journal.Add("after " + Name);
    }

    /// <summary>Notes what it was handed and copies its source, or throws after switching the active target.</summary>
    private sealed class Note : Behaviour, IImagePass
    {
        public string Label = "";
        public bool Throw;
        public bool WriteNothing;

        public void Process(RenderTarget source, RenderTarget? destination)
        {
            // A null destination stands for the screen. The line is written before the throw, so a
            // faulty pass still shows up in the Journal.
            Journal.Add($"{Label} {source.Width}x{source.Height} -> {destination?.Name ?? "screen"}");
            if (Throw)
            {
                RenderTarget.Active = source;
                throw new InvalidOperationException("pass fault");
            }

            // When nothing is written, the destination keeps whatever it held when it was handed
            // over.
            if (!WriteNothing)
            {
                RenderTarget.Copy(source, destination);
            }
        }
    }

    [Fact]
    public void HooksSurroundEveryDrawAndPassesRunInComponentOrderFromATemporarySourceToTheTarget()
    {
        var cam = Camera("cam");
        var obj = cam.SceneObject;
        obj.AddComponent<Hook>()!.Name = "cam";
        var a = obj.AddComponent<Note>()!;
        a.Label = "a";
        var off = obj.AddComponent<Note>()!;
        off.Label = "disabled";
        // Sits between a and b, so a disabled pass that still ran would appear in the middle of
        // the Journal.
        off.Enabled = false;
        obj.AddComponent<Note>()!.Label = "b";
        Cube("cube", new Vector3(0, 0, 5), new Material(Shaders.Unlit));

        _f.Step();
        // With two enabled passes, a writes to a temporary and b, being the last, writes to the
        // screen.
        Assert.Equal(["before cam", "a 1280x720 -> Temp", "b 1280x720 -> screen", "after cam"], Journal);
        // The cube is drawn into a target and not straight to the screen, because the passes need
        // a picture to read. It matches the screen's size and has 24 depth bits.
        var source = Assert.Single(_f.Device.MeshDraws).Target;
        Assert.NotNull(source);
        Assert.Equal((1280, 720, 24), (source.Width, source.Height, source.DepthBits));

        // A manual render into a target: hooks too, and the last pass writes the target.
        Journal.Clear();
        // Keeps the camera out of ordinary frames; Render still draws it when called directly.
        cam.Enabled = false;
        var target = new RenderTarget(64, 32, 24, RenderTargetFormat.R32Float) { Name = "shot" };
        cam.TargetTexture = target;
        cam.Render();
        Assert.Equal(["before cam", "a 64x32 -> Temp", "b 64x32 -> shot", "after cam"], Journal);
        // The cube's temporary takes the format of the camera's target, so the passes work on the
        // same kind of pixels.
        Assert.Equal(RenderTargetFormat.R32Float, _f.Device.MeshDraws.Last().Target!.Format);
        Assert.Null(_f.Device.CurrentTarget);
    }

    [Fact]
    public void ABlurLikePassCopiesTimesPlusThreeTimesThroughQuarterTargetsAndMakesNoTargetOnceWarm()
    {
        var cam = Camera();
        var material = new Material(BlurPass.BlurShader());
        var blur = cam.SceneObject.AddComponent<BlurPass>()!;
        (blur.Material, blur.Times, blur.Offset) = (material, 0, 0.25f);
        var target = new RenderTarget(1280, 720) { Name = "shadow" };
        cam.TargetTexture = target;

        _f.Step();
        var copies = _f.Device.Commands.OfType<CopyCommand>().ToList();
        // Times is 0 here, giving 0 + 3 = 3 copies, of which the last goes to the camera's target.
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.Same(material, c.Material));
        // A quarter of each side: 1280 / 4 = 320 and 720 / 4 = 180.
        Assert.All(copies[..^1], c => Assert.Equal((320, 180), (c.Destination!.Width, c.Destination.Height)));
        Assert.Same(target, copies[^1].Destination);
        Assert.All(copies, c => Assert.Equal(0.25f, c.Values!["offset"]));

        blur.Times = 3;
        // Warms the pool before its counters are read. The device shows the latest frame's
        // commands, so the count below is 3 + 3 = 6 and not three frames' worth.
        _f.StepFrames(3);
        Assert.Equal(6, _f.Device.Commands.OfType<CopyCommand>().Count());
        var made = TempTargets.Made;
        var held = TempTargets.Count;
        _f.StepFrames(20);
        // Twenty more frames neither make a target nor change how many the pool holds.
        Assert.Equal((made, held), (TempTargets.Made, TempTargets.Count));

        // Unused for a few frames, the pool's targets are destroyed.
        blur.Enabled = false;
        // Collected before stepping on, since later frames replace the commands. The camera's own
        // target is among them and is filtered out below, as the pool does not own it.
        var pooled = _f.Device.Commands.OfType<CopyCommand>().Select(c => c.Destination).ToList();
        _f.StepFrames(TempTargets.KeepFrames + 2);
        Assert.Equal(0, TempTargets.Count);
        Assert.All(pooled.Where(t => t != target), t => Assert.True(t!.IsDestroyed));
    }

    [Fact]
    public void TemporariesAreHandedOutClearedSoAPassThatWritesNothingLeavesTransparentBlack()
    {
        var red = new Texture2D(1, 1);
        red.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        // Filled with red and released, so that getting the same size again returns the same
        // object and shows whether it was cleared.
        var used = TempTargets.Get(8, 8);
        RenderTarget.Copy(red, used);
        Assert.All(_f.Device.PictureOf(used)!, p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        TempTargets.Release(used);
        Assert.Same(used, TempTargets.Get(8, 8));
        Assert.All(_f.Device.PictureOf(used)!, p => Assert.Equal(default, p));
        TempTargets.Release(used);

        // Not one of the pool's: left alone.
        var mine = new RenderTarget(8, 8);
        TempTargets.Release(mine);
        Assert.False(mine.IsDestroyed);
        Assert.Single(_f.Logs.Lines, l => l.Message.Contains("not handed out", StringComparison.Ordinal));

        var cam = Camera();
        cam.BackgroundColor = Color.Red;
        // The first pass leaves its temporary cleared and the second copies that to the target, so
        // the red background must not show through.
        cam.SceneObject.AddComponent<Note>()!.WriteNothing = true;
        cam.SceneObject.AddComponent<Note>()!.Label = "last";
        cam.TargetTexture = new RenderTarget(8, 8);
        // The second frame can receive temporaries that the first one already drew into.
        _f.StepFrames(2);
        Assert.All(_f.Device.PictureOf(cam.TargetTexture)!, p => Assert.Equal(default, p));
    }

    [Fact]
    public void FaultsInHooksAndPassesAreLoggedAndTheTargetsAreRestored()
    {
        var cam = Camera("cam");
        var hook = cam.SceneObject.AddComponent<Hook>()!;
        hook.Throw = true;
        var faulty = cam.SceneObject.AddComponent<Note>()!;
        faulty.Label = "faulty";
        faulty.Throw = true;
        cam.SceneObject.AddComponent<Note>()!.Label = "next";
        var shot = new RenderTarget(16, 16) { Name = "shot" };
        cam.TargetTexture = shot;
        Cube("cube", new Vector3(0, 0, 5), new Material(Shaders.Unlit));
        var active = new RenderTarget(4, 4);
        // Set outside the frame; both the hook and the pass change it before they throw, and it
        // must be back afterwards.
        RenderTarget.Active = active;

        _f.Step();
        // Neither fault stops the chain: the pass after the faulty one still writes to shot, and
        // the closing hook still runs.
        Assert.Equal(["before cam", "faulty 16x16 -> Temp", "next 16x16 -> shot", "after cam"], Journal);
        Assert.Single(_f.Logs.Lines, l => l.Message.Contains("hook fault", StringComparison.Ordinal));
        Assert.Single(_f.Logs.Lines, l => l.Message.Contains("pass fault", StringComparison.Ordinal));
        Assert.Same(active, RenderTarget.Active);
        Assert.Null(_f.Device.CurrentTarget);
        // The hook's fault does not cancel the camera's drawing either.
        Assert.Single(_f.Device.MeshDraws);
    }
}
