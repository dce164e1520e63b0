/*
 * Builds a small tree with flagged objects, copies it, and checks what the copy and the captured
 * template contain. Holder keeps one reference of each kind, so the test can see which become null
 * and which are redirected into the copy.
 */
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Rendering.Passes;

/// <summary>Hidden and never-saved objects.</summary>
public sealed class SceneFlagTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Holder : Behaviour
    {
        public Camera? Camera;
        public SceneObject? Object;
        public RenderTarget? Texture;
        public Holder? Other;
    }

    [Fact]
    public void NeverSavedObjectsAreLeftOutOfCopiesAndReferencesToThemBecomeNone()
    {
        var root = new SceneObject("root");
        var holder = root.AddComponent<Holder>()!;
        var hidden = new SceneObject("ProjectorCam") { Flags = SceneFlags.Hidden | SceneFlags.NeverSaved };
        hidden.Transform.SetParent(root.Transform);
        // Carries no flag of its own; it is left out because its parent is.
        var grandchild = new SceneObject("under it");
        grandchild.Transform.SetParent(hidden.Transform);
        // Only hidden, which does not keep an object out of copies.
        var kept = new SceneObject("kept") { Flags = SceneFlags.Hidden };
        kept.Transform.SetParent(root.Transform);
        var keptHolder = kept.AddComponent<Holder>()!;
        holder.Camera = hidden.AddComponent<Camera>();
        holder.Object = grandchild;
        // The flag also counts on a render target, which is no part of the tree.
        holder.Texture = new RenderTarget(4, 4) { Flags = SceneFlags.NeverSaved };
        holder.Other = keptHolder;

        var copy = EngineObject.Instantiate(root)!;
        Assert.Equal(["kept"], copy.Transform.ChildList.Select(c => c.Name));
        Assert.Equal(SceneFlags.None, copy.Transform.ChildList[0].SceneObject.Flags); // hidden is not carried
        var copied = copy.GetComponent<Holder>()!;
        Assert.Null(copied.Camera);
        Assert.Null(copied.Object);
        Assert.Null(copied.Texture);
        // A reference to something inside the copied tree points to the copy's counterpart, not to
        // the source's component.
        Assert.Same(copy.Transform.ChildList[0].SceneObject.GetComponent<Holder>(), copied.Other);
        Assert.DoesNotContain("ProjectorCam", Template.Capture(root).ToJson());

        // Hidden objects are still found, and their cameras still count.
        Assert.Same(hidden, SceneObject.Find("ProjectorCam"));
        // The source tree is untouched by the copying, so its hidden camera is still listed.
        Assert.Contains(holder.Camera, _f.Player.Cameras);
    }
}
