/*
 * Pins down which objects and components the lookups return: searches down and up the tree,
 * scene-wide finds, the main camera, layer names and messages sent by method name. The search
 * tests share one tree, built anew by Tree(), in which an inactive branch precedes an active one,
 * so order and activity both affect the answer. Camera and message tests build their own objects
 * and read the results from the fixture's player and log.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Scene;

public sealed class SearchTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private class Marker : Behaviour
    {
    }

    /// <summary>
    /// Derives from Marker so that searches for the base type must match it as well.
    /// </summary>
    private sealed class SubMarker : Marker
    {
    }

    // root(Marker) ─ a(inactive, SubMarker) ─ a1(Marker)
    //             └ b(SubMarker) ─ b1(Marker)
    private (SceneObject Root, SceneObject A, SceneObject A1, SceneObject B, SceneObject B1) Tree()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var b = new SceneObject("b");
        var b1 = new SceneObject("b1");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        b1.Transform.SetParent(b.Transform);
        root.AddComponent<Marker>();
        a.AddComponent<SubMarker>();
        a1.AddComponent<Marker>();
        b.AddComponent<SubMarker>();
        b1.AddComponent<Marker>();
        // Switching a off hides a1 too, although a1's own flag stays on. Default searches
        // therefore skip the whole branch.
        a.SetActive(false);
        return (root, a, a1, b, b1);
    }

    [Fact]
    public void SubtreeSearchesArePreOrderAndChooseInactive()
    {
        var (root, a, a1, b, b1) = Tree();
        // Parent before children and siblings in order, with the a branch left out. b appears
        // because its SubMarker is a Marker.
        Assert.Equal(["root", "b", "b1"], root.GetComponentsInChildren<Marker>().Select(m => m.Name));
        Assert.Equal(["root", "a", "a1", "b", "b1"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Name));
        Assert.Equal(["b"], root.GetComponentsInChildren<SubMarker>().Select(m => m.Name));
        // With inactive objects included, a comes before b in pre-order, so its SubMarker is the
        // first match.
        Assert.Same(a.GetComponent<SubMarker>(), root.GetComponentInChildren<SubMarker>(includeInactive: true));
        // The starting object gets no exemption: a is inactive, so neither its own SubMarker nor
        // a1 below it is returned.
        Assert.Null(a.GetComponentInChildren<Marker>());
        Assert.Same(b.GetComponent<Marker>(), b1.Transform.Parent!.GetComponent<Marker>());

        var list = new List<Marker>();
        b.GetComponents(list);
        Assert.Single(list);
    }

    [Fact]
    public void ParentSearchStartsAtTheObjectAndSkipsInactiveUnlessAsked()
    {
        var (root, a, a1, _, b1) = Tree();
        Assert.Same(b1.GetComponent<Marker>(), b1.GetComponentInParent<Marker>());
        Assert.Equal("b", b1.GetComponentInParent<SubMarker>()!.Name);
        // a holds the nearest SubMarker but is inactive, and root has a plain Marker, so the climb
        // ends with nothing.
        Assert.Null(a1.GetComponentInParent<SubMarker>());
        Assert.Same(a.GetComponent<SubMarker>(), a1.GetComponentInParent<SubMarker>(includeInactive: true));
        Assert.Same(a1.Transform, a1.GetComponentInParent<Transform>(true));
        // a's own SubMarker would match as a Marker, but a is inactive, so the search climbs on to
        // root.
        Assert.Same(root.GetComponent<Marker>(), a.GetComponentInParent<Marker>());
    }

    [Fact]
    public void SceneWideLookupsFindLiveInstances()
    {
        var (root, _, _, b, _) = Tree();
        Assert.Same(root.GetComponent<Marker>(), SceneObject.FindObjectOfType<Marker>());
        Assert.Same(b.GetComponent<SubMarker>(), SceneObject.FindObjectOfType<SubMarker>());
        Assert.Equal(5, SceneObject.FindObjectsOfType<Marker>(includeInactive: true).Length);
        Assert.Same(b, SceneObject.Find("b"));
        // a1 exists and its own flag is on, yet Find skips it because its parent is inactive.
        Assert.Null(SceneObject.Find("a1"));

        EngineObject.DestroyImmediate(b);
        // The SubMarker on a is still there, but inactive, so the default lookup comes back empty.
        Assert.Null(SceneObject.FindObjectOfType<SubMarker>());
        Assert.Null(SceneObject.Find("b"));
    }

    [Fact]
    public void MainCameraIsTheEnabledCameraOnAnActiveTaggedObject()
    {
        var plain = new SceneObject("plain").AddComponent<Camera>()!;
        Assert.Null(Camera.Main);
        var tagged = new SceneObject("main") { Tag = Camera.MainCameraTag };
        var cam = tagged.AddComponent<Camera>()!;
        Assert.Same(cam, Camera.Main);
        // The player lists both cameras whatever their tag; the tag matters for Camera.Main.
        Assert.Equal(2, _f.Player.Cameras.Count);
        cam.Enabled = false;
        Assert.Null(Camera.Main);
        cam.Enabled = true;
        tagged.SetActive(false);
        Assert.Null(Camera.Main);
        tagged.SetActive(true);
        Assert.Same(cam, Camera.Main);
        EngineObject.DestroyImmediate(tagged);
        Assert.Null(Camera.Main);
        Assert.Equal([plain], _f.Player.Cameras);
    }

    [Fact]
    public void LayersHaveNamesAndStayInRange()
    {
        Assert.Equal("RotateRole", Layers.NameOf(11));
        Assert.Equal(11, Layers.NameToLayer("RotateRole"));
        Assert.Equal("UI", Layers.NameOf(Layers.UI));
        Assert.Equal(-1, Layers.NameToLayer("nope"));
        Assert.Equal(-1, Layers.NameToLayer(""));
        // A mask has one bit per layer: 2048 for layer 11 plus 32 for layer 5 gives 2080.
        Assert.Equal((1 << 11) | (1 << 5), Layers.Mask("RotateRole", "UI"));
        var go = new SceneObject("a") { Layer = 31 };
        // Layers run up to 31, which matches the bits of an int mask. A refused value must leave
        // the old one in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Equal(31, go.Layer);
    }

    /// <summary>
    /// Its handlers are ordinary public methods, not overrides, so SendMessage has to find them by
    /// name and by argument.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];

        public void OnPing() => Got.Add("ping");

        public void OnText(string text) => Got.Add("text:" + text);
    }

    [Fact]
    public void SendMessageCallsMatchingMethodsAndLogsWhenNobodyListens()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Receiver>()!;
        Assert.True(go.SendMessage("OnPing"));
        Assert.True(go.SendMessage("OnText", "hi"));
        // With no matching method the call returns false and logs the name rather than throwing.
        Assert.False(go.SendMessage("OnMissing"));
        Assert.Equal(["ping", "text:hi"], r.Got);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("OnMissing"));
    }
}
