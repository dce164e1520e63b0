/*
 * Checks the render targets that a VXDepth component gives its camera through creation, resizing,
 * disabling and release. The tests build a one-cube scene with DepthCamera, change the component
 * or the screen, run a frame with _f.Step(), and then read what the fixture's device recorded for
 * that frame. The command list and the targets exist as soon as the component is added, while the
 * global depth texture is published by a frame, so a check on the global needs a step first.
 * Foreign command lists and foreign global textures are mixed in to show that the component takes
 * back just what it put there.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>A camera's own colour and depth targets, the depth copy after the opaque queues and the global depth texture.</summary>
public sealed class VXDepthTests : IDisposable
{
    private readonly EngineFixture _f = new(1920, 1080);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cube stands 5 units in front of the camera, so a frame yields exactly one mesh draw,
    /// which the Assert.Single calls on MeshDraws rely on.
    /// </summary>
    private static (Camera Cam, VXDepth Depth) DepthCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        var cube = new SceneObject("cube").AddComponent<MeshRenderer>()!;
        cube.Mesh = Mesh.CreateCube();
        cube.Material = new Material(Shaders.Unlit);
        cube.Transform.Position = new Vector3(0, 0, 5);
        return (cam, cam.SceneObject.AddComponent<VXDepth>()!);
    }

    /// <summary>
    /// Gives name, size, depth bits and format in the fixed order depthRT, colorRT, depthTex. It
    /// dereferences all three, so calling it after ReleaseRT, when they are null, would throw.
    /// </summary>
    private static string Targets(VXDepth d) => string.Join("; ",
        new[] { d.depthRT, d.colorRT, d.depthTex }.Select(t => $"{t!.Name} {t.Width}x{t.Height} {t.DepthBits} {t.Format}"));

    private static Texture? Global => Shaders.GetGlobalTexture(VXDepth.DepthTextureGlobal);

    [Fact]
    public void TargetsTakeTheCameraSizeAndFollowItThroughTheScriptsResetKeepingForeignCommandLists()
    {
        var (cam, depth) = DepthCamera();
        Assert.Equal(
            "MainDepthBuffer 1920x1080 24 Depth24; MainColorBuffer 1920x1080 0 Rg11B10Float; SceneDepthTex 1920x1080 0 R16Float",
            Targets(depth));
        // No frame has run yet, so the list must already be attached, with its single command,
        // when AddComponent returns.
        var own = Assert.Single(cam.GetCommands(CameraStage.AfterOpaque));
        Assert.Equal((VXDepth.CommandListName, 1), (own.Name, own.Count));

        // The frame: drawn into the colour buffer with the depth target's depth, the depth copied into "SceneDepthTex"
        // after the opaque queues, the colour buffer put on the screen, and the global set.
        _f.Step();
        var draw = Assert.Single(_f.Device.MeshDraws);
        Assert.Same(depth.colorRT, draw.Target);
        Assert.Same(depth.depthRT, draw.DepthTarget);
        var copies = _f.Device.Commands.OfType<CopyCommand>().ToList();
        Assert.Contains(copies, c => c.Buffer == RenderBufferKind.Depth && ReferenceEquals(c.Source, depth.depthRT) && ReferenceEquals(c.Destination, depth.depthTex));
        Assert.Contains(copies, c => ReferenceEquals(c.Source, depth.colorRT) && c.Destination is null);
        Assert.Same(depth.depthTex, Global);

        // Added behind the component's own list, yet expected in front of it after the reset: the
        // component's list is taken out and put back at the end, and the foreign one stays.
        var foreign = new CommandList("foreign");
        cam.AddCommands(CameraStage.AfterOpaque, foreign);
        var old = depth.depthTex!;
        Screen.SetResolution(1280, 720, false);
        using (var lua = new LuaState())
        {
            ScriptBindings.RegisterAll(lua);
            lua.SetGlobal("cam", cam.SceneObject);
            // The nil call runs in the same chunk to show that a missing object is tolerated.
            lua.Run("CTool.ResetVxDepthData(cam) CTool.ResetVxDepthData(nil)");
        }

        Assert.Equal(
            "MainDepthBuffer 1280x720 24 Depth24; MainColorBuffer 1280x720 0 Rg11B10Float; SceneDepthTex 1280x720 0 R16Float",
            Targets(depth));
        Assert.Equal([foreign.Name, VXDepth.CommandListName], cam.GetCommands(CameraStage.AfterOpaque).Select(l => l.Name));
        Assert.True(old.IsDestroyed);
        Assert.Null(Global); // the old copy was taken back; the next frame publishes the new one
        _f.Step();
        Assert.Same(depth.depthTex, Global);
        // The width is read from the colour target and the height from the depth target, so one
        // comparison covers both.
        Assert.Equal((1280, 720), (_f.Device.MeshDraws.Single().Target!.Width, _f.Device.MeshDraws.Single().DepthTarget!.Height));
    }

    [Fact]
    public void WithoutSixteenBitSingleChannelTargetsTheDepthCopyIsThirtyTwoBitFloat()
    {
        // This has to come before DepthCamera, because the format is chosen while the component is
        // being added.
        GraphicsCaps.OverrideTargetFormat(RenderTargetFormat.R16Float, false);
        var (_, depth) = DepthCamera();
        Assert.Equal(RenderTargetFormat.R32Float, depth.depthTex!.Format);
        Assert.Equal(RenderTargetFormat.Rg11B10Float, depth.colorRT!.Format); // what was asked, whatever the device draws into
    }

    [Fact]
    public void ADisableSendsTheCameraToTheScreenAndKeepsTheRestAReleaseFreesOnlyItsOwn()
    {
        var (cam, depth) = DepthCamera();
        _f.Step();
        var tex = depth.depthTex;

        depth.Enabled = false;
        // Disabling leaves the published texture in place, so it is cleared by hand here; if it is
        // still null after the next step, the disabled component published nothing.
        Shaders.SetGlobalTexture(VXDepth.DepthTextureGlobal, null);
        _f.Step();
        Assert.Null(Assert.Single(_f.Device.MeshDraws).Target);
        Assert.Null(Global); // not published while disabled
        Shaders.SetGlobalTexture(VXDepth.DepthTextureGlobal, tex);
        _f.Step();
        Assert.Same(tex, Global); // and not taken back either
        Assert.Single(cam.GetCommands(CameraStage.AfterOpaque));
        Assert.False(tex!.IsDestroyed);

        depth.Enabled = true;
        _f.Step();
        Assert.Same(depth.colorRT, Assert.Single(_f.Device.MeshDraws).Target);

        // A release: back on the screen, nothing published, only its own list gone; another global stays.
        var foreign = new CommandList("foreign");
        cam.AddCommands(CameraStage.AfterOpaque, foreign);
        depth.ReleaseRT();
        Assert.Null(Global);
        Assert.Equal((null, null, null), (depth.depthRT, depth.colorRT, depth.depthTex));
        Assert.Same(foreign, Assert.Single(cam.GetCommands(CameraStage.AfterOpaque)));
        _f.Step();
        Assert.Null(Assert.Single(_f.Device.MeshDraws).Target);
        Assert.Null(Global);
        // With the component's command list gone, the frame has nothing left that would copy
        // depth.
        Assert.DoesNotContain(_f.Device.Commands.OfType<CopyCommand>(), c => c.Buffer == RenderBufferKind.Depth);

        // No frame runs between here and the destroy, so the global still holds this texture when
        // the component goes. It must survive, since a release clears the global just when it
        // holds the component's own copy.
        var other = new RenderTarget(4, 4);
        Shaders.SetGlobalTexture(VXDepth.DepthTextureGlobal, other);
        depth.RefreshRTSize();
        EngineObject.DestroyImmediate(depth);
        Assert.Same(other, Global);
        Assert.Same(foreign, Assert.Single(cam.GetCommands(CameraStage.AfterOpaque)));
    }
}
