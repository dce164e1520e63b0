/*
 * Fixes when SceneObject.SubtreeVersion has to change: if a component search from that object
 * could give a different answer, and not otherwise. A table of named changes is run case by case
 * on a new tree, comparing the version before and after. A second test puts probes on a larger
 * tree, whose lifecycle handlers repeat a search in the middle of a change and note a fault if the
 * result differs at an unchanged version. The probes share static state, so the test clears the
 * faults and sets the watched root first, and unsets it last.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Scene;

public sealed class SubtreeVersionTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Marker : Behaviour
    {
    }

    // top ─ root(Marker) ─ a(Marker) ─ a1
    //     │              └ b(inactive, Marker) ─ b1
    //     └ side(Marker)
    private sealed class Tree
    {
        public readonly SceneObject Top = new("top");
        public readonly SceneObject Root = new("root");
        public readonly SceneObject A = new("a");
        public readonly SceneObject A1 = new("a1");
        public readonly SceneObject B = new("b");
        public readonly SceneObject B1 = new("b1");
        public readonly SceneObject Side = new("side");

        public Tree()
        {
            Root.Transform.SetParent(Top.Transform);
            A.Transform.SetParent(Root.Transform);
            A1.Transform.SetParent(A.Transform);
            B.Transform.SetParent(Root.Transform);
            B1.Transform.SetParent(B.Transform);
            Side.Transform.SetParent(Top.Transform);
            // A1 and B1 get no Marker, so a search from Root that includes inactive objects finds
            // three: Root, A and B.
            foreach (var o in new[] { Root, A, B, Side })
            {
                o.AddComponent<Marker>();
            }

            // B goes inactive with a child below it, which gives the table both a hidden branch to
            // switch on and one where changes deeper down stay hidden.
            B.SetActive(false);
        }
    }

    /// <summary>
    /// Maps a readable case name to the change and to whether Root's version must move. The test
    /// data is made of the names alone, and the test looks up the delegate by name.
    /// </summary>
    private static readonly Dictionary<string, (Action<Tree, EngineFixture> Change, bool Moves)> Changes = new()
    {
        ["component added below"] = ((t, _) => t.A1.AddComponent<Marker>(), true),
        ["component destroyed below"] = ((t, _) => EngineObject.DestroyImmediate(t.A.GetComponent<Marker>()), true),
        ["component destroyed at the end of the frame"] = ((t, f) =>
        {
            EngineObject.Destroy(t.A.GetComponent<Marker>());
            // Destroy waits for the end of the frame, so the version moves during this step. The
            // later entry that asks for a destroy without stepping expects no move.
            f.Step();
        }, true),
        ["component added on an inactive child"] = ((t, _) => t.B.AddComponent<Camera>(), true),
        ["transform replaced"] = ((t, _) => t.A1.AddComponent<Tolvo.Engine.UI.RectTransform>(), true),
        ["child added"] = ((t, _) => new SceneObject("new").Transform.SetParent(t.A1.Transform), true),
        ["child moved out"] = ((t, _) => t.A1.Transform.SetParent(t.Side.Transform), true),
        ["child moved to the scene root"] = ((t, _) => t.A.Transform.SetParent(null), true),
        ["children reordered"] = ((t, _) => t.B.Transform.SetAsFirstSibling(), true),
        ["child destroyed"] = ((t, _) => EngineObject.DestroyImmediate(t.A1), true),
        ["child destroyed at the end of the frame"] = ((t, f) =>
        {
            EngineObject.Destroy(t.A);
            f.Step();
        }, true),
        ["child deactivated"] = ((t, _) => t.A1.SetActive(false), true),
        ["child activated"] = ((t, _) => t.B.SetActive(true), true),
        ["root deactivated"] = ((t, _) => t.Root.SetActive(false), true),
        ["ancestor deactivated"] = ((t, _) => t.Top.SetActive(false), true),
        ["root moved under an inactive object"] = ((t, _) =>
        {
            var shelf = new SceneObject("shelf");
            shelf.SetActive(false);
            // Root's own flag stays on, but under an inactive parent its whole subtree drops out
            // of default searches, so the version must move.
            t.Root.Transform.SetParent(shelf.Transform);
        }, true),
        ["root destroyed"] = ((t, _) => EngineObject.DestroyImmediate(t.Root), true),
        ["ancestor destroyed"] = ((t, _) => EngineObject.DestroyImmediate(t.Top), true),

        ["moved, turned and scaled"] = ((t, _) =>
        {
            // Position, rotation and scale have no influence on which components a search returns.
            t.A.Transform.LocalPosition = new Vector3(1, 2, 3);
            t.A.Transform.Rotate(new Vector3(0, 90, 0));
            t.Root.Transform.LocalScale = new Vector3(2, 2, 2);
        }, false),
        ["behaviour disabled"] = ((t, _) => t.A.GetComponent<Marker>()!.Enabled = false, false),
        ["renamed, layered and tagged"] = ((t, _) =>
        {
            // Component searches go by type and activity, so name, layer and tag leave the version
            // alone.
            t.A.Name = "renamed";
            t.A.Layer = 5;
            t.A.Tag = "Player";
        }, false),
        ["object under an inactive one deactivated"] = ((t, _) => t.B1.SetActive(false), false),
        ["searched"] = ((t, f) =>
        {
            // Neither a search that finds something nor one that finds nothing may count as a
            // change.
            Assert.Equal(3, t.Root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
            Assert.Null(t.Root.GetComponentInChildren<Camera>());
        }, false),
        ["a frame stepped"] = ((_, f) => f.StepFrames(2), false),
        ["destroy asked for, frame not ended"] = ((t, _) => EngineObject.Destroy(t.A1), false),
        ["a sibling tree changed"] = ((t, _) =>
        {
            // Side is a sibling of Root, so none of this lies in Root's subtree, although it does
            // lie in Top's.
            t.Side.AddComponent<Camera>();
            t.Side.SetActive(false);
            new SceneObject("new").Transform.SetParent(t.Side.Transform);
        }, false),
    };

    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void TheVersionMovesExactlyWhenASearchCouldSeeADifference(string name)
    {
        var (change, moves) = Changes[name];
        var t = new Tree();
        // A whole frame passes before the versions are read, so whatever the first step does for a
        // new tree belongs to the starting point.
        _f.Step();
        var root = t.Root.SubtreeVersion;
        var top = t.Top.SubtreeVersion;

        change(t, _f);

        Assert.Equal(moves, root != t.Root.SubtreeVersion);
        if (moves)
        {
            // Top contains Root, so a change seen from Root must show there too. The reverse isn't
            // checked, since a change under Side may move Top while Root stays put.
            Assert.NotEqual(top, t.Top.SubtreeVersion);
        }
    }

    // Records, in every handler, whether the observed root's result changed without its version moving.
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static because handlers run on many Probe instances and must all compare against the
        /// same last observation.
        /// </summary>
        public static SceneObject? Observed;
        public static long Version;
        public static string[] Seen = [];
        public static readonly List<string> Faults = [];

        public static void Watch(SceneObject? root)
        {
            Observed = root;
            Version = root?.SubtreeVersion ?? 0;
            Seen = root is null ? [] : Names(root);
        }

        public static void Look(string where)
        {
            // With nothing watched the handlers do nothing, which lets probes outlive the test
            // body.
            if (Observed is null)
            {
                return;
            }

            var now = Names(Observed);
            // A fault needs both an equal version and a different result. A version that moves
            // without a visible difference is allowed here, since it costs a repeated search but
            // gives no stale answer.
            if (Observed.SubtreeVersion == Version && !now.SequenceEqual(Seen))
            {
                Faults.Add($"{where}: [{string.Join(",", Seen)}] became [{string.Join(",", now)}] at the same version");
            }

            // The latest look becomes the new baseline, so the next handler is judged against the
            // state just before it and one fault isn't reported again by later handlers.
            Version = Observed.SubtreeVersion;
            Seen = now;
        }

        protected internal override void Awake() => Look("wake of " + Name);

        protected internal override void OnEnable() => Look("enable of " + Name);

        protected internal override void OnDisable() => Look("disable of " + Name);

        protected internal override void OnDestroy() => Look("destroy of " + Name);
    }

    /// <summary>
    /// Lists the active part of the subtree as name:type, such as "o0:Probe". Two probes on one
    /// object give two entries, so losing one of them changes the sequence.
    /// </summary>
    private static string[] Names(SceneObject root) =>
        [.. root.GetComponentsInChildren<Component>().Select(c => c.Name + ":" + c.GetType().Name)];

    [Fact]
    public void HandlersThatRunInsideAChangeNeverSeeANewResultAtAnOldVersion()
    {
        Probe.Faults.Clear();
        var root = new SceneObject("root");
        Probe.Watch(root);
        var objects = new List<SceneObject> { root };
        for (var i = 0; i < 12; i++)
        {
            var o = new SceneObject("o" + i);
            // Builds a binary tree: i = 0 and 1 go under root, 2 and 3 under o0, 4 and 5 under o1.
            // Object oN sits at index N + 1 of the list.
            o.Transform.SetParent(objects[i / 2].Transform);
            o.AddComponent<Probe>();
            // A second probe on the same object lets one handler run while its neighbour hasn't
            // been dealt with yet, a half-finished state worth observing.
            o.AddComponent<Probe>();
            objects.Add(o);
        }

        objects[1].SetActive(false);
        objects[1].SetActive(true);
        objects[2].Transform.SetParent(null);
        objects[2].Transform.SetParent(objects[5].Transform);
        EngineObject.DestroyImmediate(objects[5].GetComponent<Probe>());
        EngineObject.DestroyImmediate(objects[3]);
        EngineObject.Destroy(objects[1]);
        _f.Step();
        // Stops the watch before the fixture is disposed, so handlers running at teardown return
        // at once and the static field lets go of the root.
        Probe.Watch(null);

        Assert.Empty(Probe.Faults);
    }
}
