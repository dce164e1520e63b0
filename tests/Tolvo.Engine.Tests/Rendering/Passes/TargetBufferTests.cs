/*
 * Checks where a camera's draws end up when it has split colour and depth buffers, attached
 * command lists or global textures in play. Each test sets up a scene, steps frames, and compares
 * the targets, commands or bound values that the fixture's device recorded. Describe turns
 * commands into short strings so that a whole sequence can be compared at once.
 */
using System.Numerics;
using Tolvo.TestKit;
using static Tolvo.Engine.Tests.Rendering.Passes.PassScene;

namespace Tolvo.Engine.Tests.Rendering.Passes;

/// <summary>Split target buffers, command lists and global textures, as the recording device saw them.</summary>
public sealed class TargetBufferTests : IDisposable
{
    private readonly EngineFixture _f = new(320, 180);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void SplitBuffersReachTheDrawsThroughOneFramebufferPerPairUntilTargetTextureUndoesIt()
    {
        var cam = Camera();
        Cube("cube", new Vector3(0, 0, 5), new Material(Shaders.Unlit));
        var color = new RenderTarget(64, 32, 0, RenderTargetFormat.Rg11B10Float) { Name = "colour" };
        var depth = new RenderTarget(64, 32, 24, RenderTargetFormat.Depth24) { Name = "depth" };
        // Takes the colour from one target and the depth from the other. TargetTexture then reads
        // as null, since no single target describes the pair.
        cam.SetTargetBuffers(color.ColorBuffer, depth.DepthBuffer);
        Assert.Null(cam.TargetTexture);
        Assert.Equal(color.ColorBuffer, cam.TargetColorBuffer);
        Assert.Equal(depth.DepthBuffer, cam.TargetDepthBuffer);
        // The camera's size follows the buffers and not the 320 by 180 screen.
        Assert.Equal((64, 32), (cam.PixelWidth, cam.PixelHeight));

        // Repeats the frame so that the count below shows the framebuffer being reused: three
        // frames, one made.
        for (var i = 0; i < 3; i++)
        {
            _f.Step();
            var draw = Assert.Single(_f.Device.MeshDraws);
            Assert.Same(color, draw.Target);
            Assert.Same(depth, draw.DepthTarget);
        }

        // Nothing here called Create; drawing into the targets made them.
        Assert.True(color.IsCreated && depth.IsCreated);
        Assert.Equal(1, _f.Device.SplitFramebuffersMade);

        // Another depth makes a second pair; the first is still held until one of its targets goes.
        var depth2 = new RenderTarget(64, 32, 24);
        cam.SetTargetBuffers(color.ColorBuffer, depth2.DepthBuffer);
        _f.Step();
        Assert.Same(depth2, Assert.Single(_f.Device.MeshDraws).DepthTarget);
        // The first number counts framebuffers ever made, the second those still held.
        Assert.Equal((2, 2), (_f.Device.SplitFramebuffersMade, _f.Device.SplitFramebuffers));
        // Releasing a target drops the pairs that use it, which leaves only the one with depth2.
        depth.Release();
        Assert.Equal(1, _f.Device.SplitFramebuffers);

        // The target texture undoes the split; the screen after it is drawn with its own depth.
        var whole = new RenderTarget(16, 16, 24);
        cam.TargetTexture = whole;
        Assert.Null(cam.TargetColorBuffer);
        _f.Step();
        var last = Assert.Single(_f.Device.MeshDraws);
        Assert.Same(whole, last.Target);
        // No separate depth target is recorded when the target draws with its own depth.
        Assert.Null(last.DepthTarget);
        Assert.Null(_f.Device.CurrentTarget);
        Assert.Null(_f.Device.CurrentDepthTarget);

        // Buffers of the wrong kinds are refused and change nothing.
        cam.SetTargetBuffers(color.DepthBuffer, depth.ColorBuffer);
        // The two arguments were swapped. An accepted call would have made TargetTexture null, so
        // its old value shows that the refusal came before any change.
        Assert.Same(whole, cam.TargetTexture);
        Assert.Single(_f.Logs.Errors, e => e.Contains("target buffers need", StringComparison.Ordinal));
    }

    [Fact]
    public void CommandListsRunAfterTheOpaqueQueuesInOrderAndTheCameraDrawsOnIntoItsTarget()
    {
        var cam = Camera();
        var target = new RenderTarget(32, 32, 24) { Name = "camera target" };
        cam.TargetTexture = target;
        Cube("opaque", new Vector3(0, 0, 5), Queue(2000));
        // 2499 is the last queue drawn before the stage and the 2500 below is the first after it,
        // which pins down the boundary.
        Cube("last opaque queue", new Vector3(0, 0, 6), Queue(2499));
        Cube("transparent", new Vector3(0, 0, 4), Queue(2500));
        var depthTex = new RenderTarget(32, 32, 0, RenderTargetFormat.R16Float) { Name = "depth copy" };
        var picture = new Texture2D(2, 2) { Name = "picture" };
        var aside = new RenderTarget(8, 8) { Name = "aside" };
        var first = new CommandList("first");
        first.Copy(target.DepthBuffer, depthTex.ColorBuffer);
        var second = new CommandList("second");
        second.Copy(picture, aside);
        // The cast picks the overload that takes a render target; null means the screen. This copy
        // moves the device away from the camera's target, so the camera has to bind it again
        // before the transparent cube.
        second.Copy(target.ColorBuffer, (RenderTarget?)null);
        cam.AddCommands(CameraStage.AfterOpaque, first);
        cam.AddCommands(CameraStage.AfterOpaque, second);
        Assert.Equal([first, second], cam.GetCommands(CameraStage.AfterOpaque));

        // Marks the format as unsupported before the target is first made. Format keeps what was
        // asked for, while AllocatedFormat shows what was used.
        GraphicsCaps.OverrideTargetFormat(RenderTargetFormat.R16Float, false);
        _f.Step();
        Assert.Equal((RenderTargetFormat.R16Float, RenderTargetFormat.Rgba8), (depthTex.Format, depthTex.AllocatedFormat)); // a stand-in
        // Cuts the record down to the part from the first mesh draw up to the next clear, leaving
        // out the frame's setup.
        var seen = _f.Device.Commands.SkipWhile(c => c is not MeshDrawCommand).TakeWhile(c => c is not ClearCommand).Select(Describe).ToList();
        Assert.Equal(
        [
            "draw opaque", "draw last opaque queue",
            "copy depth camera target -> depth copy", "copy picture -> aside", "copy camera target -> screen",
            "target camera target", "draw transparent", "target screen",
        ], seen);

        // A copy into a depth buffer is refused when the list is filled.
        var refused = new CommandList("refused");
        refused.Copy(target.ColorBuffer, depthTex.DepthBuffer);
        // The refused copy adds no entry, so the list stays empty and the error comes at once,
        // without a frame.
        Assert.Equal(0, refused.Count);
        Assert.Single(_f.Logs.Errors, e => e.Contains("not a depth buffer", StringComparison.Ordinal));

        // Removing one list leaves the other; a released list stays attached and runs nothing.
        cam.RemoveCommands(CameraStage.AfterOpaque, first);
        // GetCommands gives the lists in the order they were added, so after the removal only the
        // second is left.
        Assert.Equal([second], cam.GetCommands(CameraStage.AfterOpaque));
        second.Release();
        _f.Step();
        Assert.Empty(_f.Device.Commands.OfType<CopyCommand>());
        cam.RemoveAllCommands();
        Assert.Empty(cam.GetCommands(CameraStage.AfterOpaque));
    }

    /// <summary>
    /// The arm for depth copies has to stand before the general copy arm, which would match them
    /// too. Other commands appear under their type name, so an unexpected one makes the sequence
    /// comparison fail.
    /// </summary>
    private static string Describe(DrawCommand c) => c switch
    {
        MeshDrawCommand d => "draw " + d.Renderer!.Name,
        CopyCommand { Buffer: RenderBufferKind.Depth } copy => $"copy depth {copy.Source.Name} -> {copy.Destination?.Name ?? "screen"}",
        CopyCommand copy => $"copy {copy.Source.Name} -> {copy.Destination?.Name ?? "screen"}",
        TargetCommand t => "target " + (t.Target?.Name ?? "screen"),
        _ => c.GetType().Name,
    };

    [Fact]
    public void GlobalTexturesReachEverySamplerOfTheirNameUnlessTheMaterialSetItsOwn()
    {
        Camera();
        var depthTex = new RenderTarget(8, 8) { Name = "depth copy" };
        var own = new Texture2D(2, 2);
        const string name = "_CameraDepthTexture";
        // The shader samples the name without listing it as a property, so the value can only come
        // from the global.
        var undeclared = Cube("undeclared", new Vector3(-1, 0, 5), new Material(Sampling(name, declared: false)));
        var declared = Cube("declared", new Vector3(0, 0, 5), new Material(Sampling(name, declared: true)));
        var withOwn = new Material(Sampling(name, declared: true));
        // A texture set on the material takes precedence over the global in each state tested
        // below.
        withOwn.SetTexture(name, own);
        Cube("own", new Vector3(1, 0, 5), withOwn);
        Shaders.SetGlobalTexture(name, depthTex);
        Assert.Same(depthTex, Shaders.GetGlobalTexture(name));

        // Steps a frame and maps each cube to the texture bound under the name. The indexer throws
        // if a draw lacks the name, so a null entry means the name was passed without a texture.
        Dictionary<string, object?> Values()
        {
            _f.Step();
            return _f.Device.MeshDraws.ToDictionary(d => d.Renderer!.Name, d => d.Values[name]);
        }

        // Never made: it binds the default texture, like a released one.
        Assert.Equal(new Dictionary<string, object?> { ["undeclared"] = null, ["declared"] = null, ["own"] = own }, Values());
        // Once made, the target reaches both shaders without being set as the global again.
        depthTex.Create();
        Assert.Equal(new Dictionary<string, object?> { ["undeclared"] = depthTex, ["declared"] = depthTex, ["own"] = own }, Values());
        depthTex.Release();
        // Unlike before its creation, when the getter still returned the target, a released one
        // reads as none.
        Assert.Null(Shaders.GetGlobalTexture(name));
        Assert.Equal(new Dictionary<string, object?> { ["undeclared"] = null, ["declared"] = null, ["own"] = own }, Values());

        // Destroyed: none; unset: the name is no longer handed to shaders that do not declare it.
        depthTex.Create();
        EngineObject.DestroyImmediate(depthTex);
        Assert.Null(Shaders.GetGlobalTexture(name));
        Assert.Null(Values()["undeclared"]);
        Shaders.SetGlobalTexture(name, own);
        // Setting null removes the name itself, which differs from a global whose texture is gone.
        Shaders.SetGlobalTexture(name, null);
        _f.Step();
        // Compared by renderer, because the local function would throw for a draw without the
        // name. The shader that declares the property still gets the key, with null.
        Assert.False(_f.Device.MeshDraws.Single(d => d.Renderer == undeclared).Values.ContainsKey(name));
        Assert.Null(_f.Device.MeshDraws.Single(d => d.Renderer == declared).Values[name]);

        // Another world keeps its own globals.
        Shaders.SetGlobalTexture(name, own);
        // Creating a fixture makes its world the current one, so the getter now reads from there.
        using var other = new EngineFixture();
        Assert.Null(Shaders.GetGlobalTexture(name));
        // Switches back to the first world, whose global must have survived the change.
        _f.Player.MakeCurrent();
        Assert.Same(own, Shaders.GetGlobalTexture(name));
    }
}
