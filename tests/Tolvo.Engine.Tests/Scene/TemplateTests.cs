/*
 * Tests copying of scene object trees by two routes: a Template written to JSON, parsed and
 * instantiated, and a live copy through EngineObject.Instantiate. Holder has fields of many kinds
 * and notes in Awake what was already set, Plain counts its wakes, and FakeAssets and Panel join
 * in through the engine's interfaces for asset references and extra transform state. The routes
 * differ on purpose: live copies keep references that leave the tree and add "(Clone)" to the
 * name, while JSON turns such scene references into null and keeps the name. The last tests load
 * templates by path from the builtin store.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Scene;

public sealed class TemplateTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Mood
    {
        Calm,
        Angry,
    }

    [Serializable]
    public struct Range
    {
        public float Min;
        public float Max;
    }

    /// <summary>
    /// Holds an object reference inside a list element, so remapping has to reach into nested data
    /// and not just a component's own fields.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string Key = "";
        public SceneObject? Target;
    }

    /// <summary>
    /// Gathers the kinds of value a template must carry, along with some it must leave out: a
    /// delegate, a field marked NonSerialized and a readonly list.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int Count;
        public float Speed;
        public string Label = "";
        public bool Flag;
        public Mood Mood;
        public Vector3 Offset;
        public Quaternion Turn = Quaternion.Identity;
        public Color Tint = Color.White;
        public Color32 Tint32;
        public Rect Area;
        public Range Limits;
        public int[] Numbers = [];
        public List<string> Names = [];
        public List<Entry> Entries = [];
        public SceneObject? Other;
        public Holder? Peer;
        public Transform? Anchor;
        public List<Holder> Peers = [];
        public FakeTexture? Picture;
        public Action? Callback;
        [NonSerialized] public int Skipped;
        public readonly List<int> Fixed = [];
        /// <summary>
        /// Private, so it takes part by virtue of the attribute, as does the property below.
        /// </summary>
        [TemplateField] private int _secret;
        [TemplateField] public double Property { get; set; }

        /// <summary>
        /// Starts at -1 so that "Awake hasn't run" can be told from "Awake saw a count of 0".
        /// </summary>
        public int SeenCountInAwake = -1;
        public bool SeenOtherInAwake;

        public int Secret
        {
            get => _secret;
            set => _secret = value;
        }

        protected internal override void Awake()
        {
            // Copies what is visible at this moment. Later assignments can't change it, so a test
            // can tell whether the fields were filled before the wake or after.
            SeenCountInAwake = Count;
            SeenOtherInAwake = Other is not null;
        }
    }

    /// <summary>
    /// Counts wakes, which shows both a missing Awake and a doubled one.
    /// </summary>
    private sealed class Plain : Behaviour
    {
        public int Wakes { get; private set; }

        protected internal override void Awake() => Wakes++;
    }

    /// <summary>
    /// Neither a scene object nor a component, so in JSON it has to be named by bundle and path
    /// instead of by a place in the tree.
    /// </summary>
    public sealed class FakeTexture : EngineObject
    {
    }

    /// <summary>
    /// Serves both directions from one dictionary: from bundle and path to the asset when reading,
    /// and from the asset to its names when writing.
    /// </summary>
    private sealed class FakeAssets : IAssetReferenceResolver
    {
        public readonly Dictionary<(string, string), EngineObject> Assets = [];

        /// <summary>
        /// The asset must also fit the requested type; one of another type gives null, just like an
        /// unknown path.
        /// </summary>
        public EngineObject? Resolve(string bundle, string path, Type type) =>
            Assets.TryGetValue((bundle, path), out var a) && type.IsInstanceOfType(a) ? a : null;

        public bool TryGetReference(EngineObject asset, out string bundle, out string path)
        {
            foreach (var ((b, p), a) in Assets)
            {
                // Matches by identity, so two textures with equal content still count as different
                // assets.
                if (ReferenceEquals(a, asset))
                {
                    (bundle, path) = (b, p);
                    return true;
                }
            }

            (bundle, path) = ("", "");
            // The empty names mean nothing by themselves; the caller has to go by the false
            // result.
            return false;
        }
    }

    [Fact]
    public void JsonRoundTripKeepsObjectsTransformsAndFieldValues()
    {
        var root = new SceneObject("root") { Layer = 5, Tag = "Player", KeepAcrossSceneLoads = true };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        var h = root.AddComponent<Holder>()!;
        // The values set from here on differ from the field defaults, so one lost on the way can't
        // pass unnoticed.
        h.Count = 7;
        h.Speed = 0.1f;
        h.Label = "名字";
        h.Flag = true;
        h.Mood = Mood.Angry;
        h.Offset = new Vector3(4, 5, 6);
        h.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        h.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        h.Tint32 = new Color32(1, 2, 3, 4);
        h.Area = new Rect(1, 2, 3, 4);
        h.Limits = new Range { Min = -1, Max = 1 };
        h.Numbers = [3, 1, 2];
        h.Names = ["a", "b"];
        // The target lies inside the captured tree, so the copy must point at its own child and
        // not at this one.
        h.Entries = [new Entry { Key = "k", Target = child }];
        h.Skipped = 9;
        h.Secret = 42;
        h.Property = 2.5;
        h.Callback = () => { };
        h.Enabled = false;

        var json = Template.Capture(root).ToJson();
        var doc = JsonNode.Parse(json)!;
        Assert.Equal(Template.FormatVersion, (int)doc["version"]!);
        // Single also shows that the transform isn't listed among the components; it has its own
        // node.
        var holderNode = doc["root"]!["components"]!.AsArray().Single()!;
        // Without a registered name, a component is written under its full .NET type name.
        Assert.Equal(typeof(Holder).FullName, (string)holderNode["type"]!);
        // Enums are stored by name, not as the number 1, so reordering the members wouldn't change
        // what saved text means.
        Assert.Equal("Angry", (string)holderNode["Mood"]!);
        Assert.Null(holderNode["Skipped"]);
        Assert.Null(holderNode["Fixed"]);
        Assert.Null(holderNode["Callback"]);

        // Instantiating a parsed template keeps the name "root", whereas EngineObject.Instantiate
        // would give "root(Clone)".
        var copy = Template.Parse(json).Instantiate()!;
        Assert.Equal("root", copy.Name);
        Assert.Equal(5, copy.Layer);
        Assert.Equal("Player", copy.Tag);
        Assert.True(copy.KeepAcrossSceneLoads);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // Euler angles may be off by up to 0.001, while position, scale and the float fields must
        // come back exactly.
        Assert.True(Vector3.Distance(new Vector3(10, 20, 30), copy.Transform.LocalEulerAngles) < 1e-3f);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        var copyChild = copy.Transform.Find("child")!.SceneObject;
        Assert.False(copyChild.ActiveSelf);

        var c = copy.GetComponent<Holder>()!;
        Assert.Equal(7, c.Count);
        Assert.Equal(0.1f, c.Speed);
        Assert.Equal("名字", c.Label);
        Assert.True(c.Flag);
        Assert.Equal(Mood.Angry, c.Mood);
        Assert.Equal(h.Offset, c.Offset);
        Assert.Equal(h.Turn, c.Turn);
        Assert.Equal(h.Tint, c.Tint);
        Assert.Equal(h.Tint32, c.Tint32);
        Assert.Equal(h.Area, c.Area);
        Assert.Equal(1f, c.Limits.Max);
        Assert.Equal([3, 1, 2], c.Numbers);
        Assert.Equal(["a", "b"], c.Names);
        Assert.Equal("k", c.Entries.Single().Key);
        Assert.Same(copyChild, c.Entries.Single().Target);
        // The source had 9, but the value wasn't captured, so the copy shows the field's default.
        Assert.Equal(0, c.Skipped);
        Assert.Equal(42, c.Secret);
        Assert.Equal(2.5, c.Property);
        Assert.Null(c.Callback);
        Assert.False(c.Enabled);
    }

    [Fact]
    public void InstantiatingATreeRemapsInternalReferencesAndKeepsExternalOnes()
    {
        var outside = new SceneObject("outside");
        var outsideHolder = outside.AddComponent<Holder>()!;
        var root = new SceneObject("root");
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(root.Transform, false);
        var a = root.AddComponent<Holder>()!;
        var b = leaf.AddComponent<Holder>()!;
        a.Other = leaf;
        a.Peer = b;
        a.Anchor = leaf.Transform;
        // Mixes a component on the child, the holder itself and an outsider. The copy must keep
        // this order while swapping the first two for their own counterparts.
        a.Peers = [b, a, outsideHolder];
        b.Other = outside;
        b.Peer = outsideHolder;
        // The leaf points up while root points down, so no creation order puts each target before
        // its user. References can be settled once all the copies exist.
        b.Anchor = root.Transform;

        var copy = EngineObject.Instantiate(root)!;
        var ca = copy.GetComponent<Holder>()!;
        var cleaf = copy.Transform.Find("leaf")!.SceneObject;
        var cb = cleaf.GetComponent<Holder>()!;

        Assert.Same(cleaf, ca.Other);
        Assert.Same(cb, ca.Peer);
        Assert.Same(cleaf.Transform, ca.Anchor);
        Assert.Equal([cb, ca, outsideHolder], ca.Peers);
        Assert.Same(outside, cb.Other);
        Assert.Same(outsideHolder, cb.Peer);
        Assert.Same(copy.Transform, cb.Anchor);

        // The source is untouched and the copy never points back at it.
        Assert.Same(leaf, a.Other);
        Assert.Equal("root(Clone)", copy.Name);
        // The copies must be new components, not the source's own moved across.
        Assert.NotSame(a, ca);
    }

    [Fact]
    public void CopiesWakeInsideInstantiateWithTheirFieldsAlreadySet()
    {
        var root = new SceneObject("root");
        var other = new SceneObject("o");
        other.Transform.SetParent(root.Transform);
        var h = root.AddComponent<Holder>()!;
        h.Count = 5;
        h.Other = other;

        // Instantiating a component copies its whole object, child included, and returns the
        // matching component on the copy.
        var copy = EngineObject.Instantiate(h)!;
        Assert.NotSame(h, copy);
        // Seeing 5, not -1 or 0, means Awake ran before Instantiate returned and after the fields
        // were filled.
        Assert.Equal(5, copy.SeenCountInAwake);
        Assert.True(copy.SeenOtherInAwake);
        Assert.Equal("root(Clone)", copy.SceneObject.Name);
    }

    [Fact]
    public void InstantiateUnderAParentKeepsLocalValuesAndActivity()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var original = new SceneObject("item");
        original.Transform.LocalPosition = new Vector3(1, 0, 0);
        var plain = original.AddComponent<Plain>()!;
        // Comes after AddComponent, so the original has already woken once while its copy starts
        // inactive and hasn't woken at all.
        original.SetActive(false);

        var copy = EngineObject.Instantiate(original, parent.Transform)!;
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        // The local offset of 1 is scaled by the parent's 3 and added to its 100, giving 103.
        Assert.Equal(new Vector3(103, 0, 0), copy.Transform.Position);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Plain>()!.Wakes);
        // The first activation brings the delayed Awake.
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Plain>()!.Wakes);
        Assert.Equal(1, plain.Wakes);

        var hiddenParent = new SceneObject("hidden");
        hiddenParent.SetActive(false);
        // Now the original is active itself, so the next copy is held back purely by its inactive
        // parent. Its Awake waits until that parent is switched on.
        original.SetActive(true);
        var underHidden = EngineObject.Instantiate(original, hiddenParent.Transform)!;
        Assert.Equal(0, underHidden.GetComponent<Plain>()!.Wakes);
        hiddenParent.SetActive(true);
        Assert.Equal(1, underHidden.GetComponent<Plain>()!.Wakes);
    }

    [Fact]
    public void DestroyedOriginalsAndParentsGiveNull()
    {
        var go = new SceneObject("a");
        var parent = new SceneObject("p");
        EngineObject.DestroyImmediate(parent);
        // A destroyed parent makes the whole call fail with null; the copy isn't placed at the
        // scene root instead.
        Assert.Null(EngineObject.Instantiate(go, parent.Transform));
        EngineObject.DestroyImmediate(go);
        Assert.Null(EngineObject.Instantiate(go));
        // The type argument is spelled out because a bare null gives the compiler nothing to infer
        // it from.
        Assert.Null(EngineObject.Instantiate<SceneObject>(null));
    }

    [Fact]
    public void AssetReferencesAreWrittenAsBundleAndPathAndResolvedBack()
    {
        var assets = new FakeAssets();
        var picture = new FakeTexture();
        assets.Assets[("ui_common", "Assets/ui/icon.png")] = picture;
        // Set before the capture, since writing the JSON already needs the resolver to name the
        // picture.
        _f.Player.AssetReferences = assets;

        var root = new SceneObject("root");
        var h = root.AddComponent<Holder>()!;
        h.Picture = picture;
        var unknown = root.AddComponent<Holder>()!;
        // This texture isn't in the resolver's map, so it has no bundle or path to write and reads
        // back as null.
        unknown.Picture = new FakeTexture();

        // A live copy keeps the very asset.
        Assert.Same(picture, EngineObject.Instantiate(h)!.Picture);

        var json = Template.Capture(root).ToJson();
        var node = JsonNode.Parse(json)!["root"]!["components"]![0]!["Picture"]!;
        Assert.Equal("ui_common", (string)node["bundle"]!);
        Assert.Equal("Assets/ui/icon.png", (string)node["path"]!);

        var copy = Template.Parse(json).Instantiate()!;
        // The copy's holders come in the order they were added, so index 0 had the known picture
        // and index 1 the unknown one.
        var holders = copy.GetComponents<Holder>();
        Assert.Same(picture, holders[0].Picture);
        Assert.Null(holders[1].Picture);

        // The JSON still names the picture, but nothing answers for it now. The object is built
        // anyway with a null field, and the log names the path.
        assets.Assets.Clear();
        Assert.Null(Template.Parse(json).Instantiate()!.GetComponent<Holder>()!.Picture);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("Assets/ui/icon.png"));
    }

    [Fact]
    public void ReferencesOutsideTheTreeAreNullInJson()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        // JSON can't name an object outside the captured tree, so this link is dropped. A live
        // Instantiate would have kept it.
        root.AddComponent<Holder>()!.Other = outside;
        var copy = Template.Parse(Template.Capture(root).ToJson()).Instantiate()!;
        Assert.Null(copy.GetComponent<Holder>()!.Other);
    }

    /// <summary>A transform kind of another engine folder, taking part through the seam.</summary>
    private sealed class Panel : Transform, ITemplateState
    {
        /// <summary>
        /// Not written by the state methods below, yet expected to survive, so it has to travel as
        /// an ordinary field.
        /// </summary>
        public Vector2 Size;
        public float Alpha = 1;

        public void WriteTemplateState(TemplateStateWriter writer)
        {
            writer.Write("alpha", Alpha);
            writer.Write("parentRef", Parent);
            // Names the template uses for itself are refused, so extra state can't overwrite the
            // transform's position or type.
            Assert.Throws<ArgumentException>(() => writer.Write("position", 1));
            Assert.Throws<ArgumentException>(() => writer.Write("type", 1));
        }

        public void ReadTemplateState(TemplateStateReader reader)
        {
            // The fallback of -1 differs from both the default 1 and the tested 0.5, so a lost key
            // would show.
            Alpha = reader.Read("alpha", -1f);
            // Kept so the test can check that the reference now leads to the copy's parent, not
            // the source's.
            ReadParent = reader.Read<Transform?>("parentRef", null);
            Assert.False(reader.TryRead<int>("absent", out _));
        }

        public Transform? ReadParent;
    }

    [Fact]
    public void TransformKindsAndRegisteredComponentNamesTakePart()
    {
        ComponentTypes.Register<Panel>("TestPanel");
        ComponentTypes.Register<Plain>("TestPlain");
        Assert.Same(typeof(Plain), ComponentTypes.Find("TestPlain"));
        // A type without a registered name can still be found by its full name.
        Assert.Same(typeof(Holder), ComponentTypes.Find(typeof(Holder).FullName!));
        // A name belongs to one type; claiming it for a second one throws.
        Assert.Throws<InvalidOperationException>(() => ComponentTypes.Register<Holder>("TestPlain"));

        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // A Panel is itself a Transform, so adding it replaces the child's plain one, and the
        // child keeps its place under root.
        var panel = (Panel)child.AddComponent(typeof(Panel))!;
        panel.Size = new Vector2(100, 50);
        panel.Alpha = 0.5f;
        panel.LocalPosition = new Vector3(7, 8, 9);
        child.AddComponent<Plain>();

        var json = Template.Capture(root).ToJson();
        var childNode = JsonNode.Parse(json)!["root"]!["children"]![0]!;
        // Another transform kind is written under "rect" with its type name, and the "transform"
        // node is left out.
        Assert.Null(childNode["transform"]);
        Assert.Equal("TestPanel", (string)childNode["rect"]!["type"]!);
        Assert.Equal("TestPlain", (string)childNode["components"]![0]!["type"]!);

        var copy = Template.Parse(json).Instantiate()!;
        var copyPanel = Assert.IsType<Panel>(copy.Transform.GetChild(0));
        Assert.Equal(new Vector2(100, 50), copyPanel.Size);
        Assert.Equal(0.5f, copyPanel.Alpha);
        Assert.Equal(new Vector3(7, 8, 9), copyPanel.LocalPosition);
        Assert.Same(copy.Transform, copyPanel.ReadParent);
        // Exactly one wake: replacing the transform during the build mustn't wake the other
        // components twice.
        Assert.Equal(1, copyPanel.SceneObject.GetComponent<Plain>()!.Wakes);
    }

    [Fact]
    public void HandWrittenTemplatesAreReadLeniently()
    {
        // Mixes good data with an unknown component type, a string where a number belongs, a
        // decimal for an int, and keys left out, as in "kid", which states no activity and has to
        // default to active.
        const string json = """
            {
              "version": 1,
              "root": {
                "name": "[uiroot]", "active": false, "layer": 5,
                "transform": { "position": [0, 1, 0] },
                "components": [
                  { "type": "No.Such.Component" },
                  { "type": "TestPlain2" },
                  { "type": "Tolvo.Engine.Tests.Scene.TemplateTests+Holder", "Count": "not a number", "Speed": 3, "Numbers": [1, 2.0] }
                ],
                "children": [ { "name": "kid" } ]
              }
            }
            """;
        // Registered before the template is instantiated, because that is when the name has to
        // lead to a type.
        ComponentTypes.Register<Plain>("TestPlain2");
        var copy = Template.Parse(json).Instantiate()!;
        Assert.Equal("[uiroot]", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.LocalPosition);
        var h = copy.GetComponent<Holder>()!;
        // The bad value leaves Count at its default and doesn't stop the fields after it from
        // being read.
        Assert.Equal(0, h.Count);
        Assert.Equal(3f, h.Speed);
        // 2.0 is accepted for an int because it has no fractional part.
        Assert.Equal([1, 2], h.Numbers);
        Assert.NotNull(copy.GetComponent<Plain>());
        Assert.True(copy.Transform.GetChild(0)!.SceneObject.ActiveSelf);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("No.Such.Component"));

        // Leniency ends at the outer structure: broken JSON, a root that isn't an object, and an
        // unsupported version each throw from Parse, before anything is built.
        Assert.Throws<FormatException>(() => Template.Parse("{"));
        Assert.Throws<FormatException>(() => Template.Parse("""{"root": 3}"""));
        Assert.Throws<FormatException>(() => Template.Parse("""{"version": 99, "root": {}}"""));
    }

    [Fact]
    public void TestKitHelperSavesIntoTheHostsStore()
    {
        var source = new SceneObject("panel");
        source.AddComponent<Plain>();
        _f.Host.SaveBuiltin("ui/panel", source);
        // The helper destroys the object it saves, so what is instantiated next can't be the
        // source itself.
        Assert.True(source.IsDestroyed);
        var copy = EngineObject.Instantiate(BuiltinResources.LoadTemplate("ui/panel"), null)!;
        Assert.Equal("panel(Clone)", copy.Name);
        Assert.Equal(1, copy.GetComponent<Plain>()!.Wakes);
    }

    [Fact]
    public void BuiltinStoreLoadsTemplatesByPathAndGivesNullWhenAbsent()
    {
        var dir = Directory.CreateTempSubdirectory("tolvo-store-");
        try
        {
            var store = _f.Player.Resources;
            // No root directory has been set here yet, so the lookup has nothing to find and gives
            // null without throwing.
            Assert.Null(store.LoadTemplate("[uiroot]"));

            var source = new SceneObject("[uiroot]");
            source.AddComponent<Plain>();
            Directory.CreateDirectory(Path.Combine(dir.FullName, "ui"));
            File.WriteAllText(Path.Combine(dir.FullName, "[uiroot].json"), Template.Capture(source).ToJson());
            File.WriteAllText(Path.Combine(dir.FullName, "ui", "panel.json"), Template.Capture(source).ToJson());
            File.WriteAllText(Path.Combine(dir.FullName, "broken.json"), "{ nope");
            // Placed beside the root directory on purpose: "../outside" then names a file that
            // exists, so a null result means the path was refused and not just missing.
            File.WriteAllText(Path.Combine(dir.FullName, "..", "outside.json"), Template.Capture(source).ToJson());

            BuiltinResources.Root = dir.FullName;
            var t = BuiltinResources.LoadTemplate("[uiroot]")!;
            Assert.Equal("[uiroot]", t.Name);
            // The ".json" ending is optional, and both spellings return the very same template
            // object, so a loaded template is reused.
            Assert.Same(t, store.LoadTemplate("[uiroot].json"));
            Assert.NotNull(store.LoadTemplate("ui/panel"));
            var copy = EngineObject.Instantiate(t, null)!;
            Assert.Equal(1, copy.GetComponent<Plain>()!.Wakes);

            // Covers a missing file, an empty path, climbing out, an absolute path, a backslash
            // and broken JSON. "ui/../[uiroot]" would lead back to an existing template, yet it is
            // refused for containing a parent step.
            foreach (var bad in new[] { "missing", "", "../outside", "/etc/passwd", "ui/../[uiroot]", "ui\\panel", "broken" })
            {
                Assert.Null(store.LoadTemplate(bad));
            }

            Assert.Contains(_f.Logs.Errors, e => e.Contains("broken"));
            // This file sits next to the temporary directory, so the recursive delete below
            // wouldn't reach it.
            File.Delete(Path.Combine(dir.FullName, "..", "outside.json"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
