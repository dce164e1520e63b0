/*
 * Checks how LightmapConfig writes a stored SettingProperty to the lightmaps and fog of the
 * current world and to the renderers and terrain below its root. Scenery attaches the component
 * while the root is inactive, so the record is in place when it wakes. The tests then change
 * lighting by hand between enables, disables and explicit switches to see what is written again
 * and what is left alone. Lightmaps and fog are shared by the sceneries of a world, so the order
 * in which they are applied decides which one may switch the fog off. Storing, copying, the
 * template round trip and faulty records are covered as well.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>Stored lighting records of sceneries: wake, enable and disable, storing, templates and faulty records.</summary>
public sealed class LightmapConfigTests : IDisposable
{
    /// <summary>
    /// Scale one and offset zero. The tests also use it as the value a piece was moved to, because
    /// it differs from every recorded scale-offset.
    /// </summary>
    private static readonly Vector4 Identity = new(1, 1, 0, 0);
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Texture2D Tex(string name) => new(1, 1) { Name = name };

    /// <summary>
    /// Adds a cube renderer below the parent with its lightmap values set by hand. An index of -1
    /// marks a piece without a lightmap, which StoreCurrentConfig leaves out of the record.
    /// </summary>
    private static MeshRenderer Piece(SceneObject parent, string name, int index, Vector4 scaleOffset)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = Mesh.CreateCube();
        (r.LightmapIndex, r.LightmapScaleOffset) = (index, scaleOffset);
        return r;
    }

    /// <summary>A scenery root with <paramref name="setting"/> stored before it wakes.</summary>
    private static LightmapConfig Scenery(SceneObject root, SettingProperty? setting)
    {
        // The former active state is put back at the end, so an active root wakes and enables the
        // component inside this method, with the record already set.
        var active = root.ActiveSelf;
        root.SetActive(false);
        var config = root.AddComponent<LightmapConfig>()!;
        config.Setting = setting;
        root.SetActive(active);
        return config;
    }

    /// <summary>
    /// Builds one directional map and one mask for each colour map, named after it, so a mixed-up
    /// slot shows in the names. The rock is recorded on index 1, so callers pass at least two
    /// colours for that slot to exist.
    /// </summary>
    private static SettingProperty Record(MeshRenderer rock, params Texture[] colours) => new()
    {
        LightmapsColor = colours,
        LightmapsDir = [.. colours.Select(c => Tex(c.Name + " dir"))],
        ShadowMask = [.. colours.Select(c => Tex(c.Name + " mask"))],
        UseFog = true,
        FogColor = new Color(0.2f, 0.3f, 0.4f, 1),
        FogMode = FogMode.ExponentialSquared,
        FogDensity = 0.05f,
        LinearFogStartDistance = 4,
        LinearFogEndDistance = 40,
        RendererInfos = [new RendererInfo { renderer = rock, LightmapIndex = 1, LightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) }],
        TerrainRendererInfo = new RendererInfo { LightmapIndex = 0, LightmapOffsetScale = new Vector4(2, 2, 0, 0) },
    };

    /// <summary>
    /// Reads the fog state as one tuple, so a single comparison covers all six values.
    /// </summary>
    private static (bool, FogMode, Color, float, float, float) Fog() =>
        (SceneFog.Enabled, SceneFog.Mode, SceneFog.Color, SceneFog.Density, SceneFog.Start, SceneFog.End);

    /// <summary>
    /// Follows one scenery through wake, disable, enable and explicit switch. Between the steps the
    /// values are moved by hand, because otherwise a value that was written again could not be told
    /// from one that was never touched.
    /// </summary>
    [Fact]
    public void WakeAppliesEverythingEnablesReapplyAllButScaleOffsetsAndADisableOnlySwitchesTheFogOff()
    {
        var root = new SceneObject("scenery");
        var rock = Piece(root, "rock", -1, Identity);
        // No record holds this scale-offset, so a stray write to the tree would show.
        var tree = Piece(root, "tree", -1, new Vector4(3, 3, 3, 3));
        var terrain = new SceneObject("ground");
        terrain.Transform.SetParent(root.Transform, false);
        var ground = terrain.AddComponent<Terrain>()!;
        var record = Record(rock, Tex("slot0"), Tex("slot1"));
        var config = Scenery(root, record);

        // The fog as the record has it; compared again after each step that should apply it.
        var recorded = (true, FogMode.ExponentialSquared, new Color(0.2f, 0.3f, 0.4f, 1), 0.05f, 4f, 40f);
        Assert.True(config.binit);
        Assert.Equal(["slot0", "slot1"], SceneLighting.Lightmaps!.Select(l => l.Color!.Name));
        Assert.Equal(["slot0 dir", "slot1 dir"], SceneLighting.Lightmaps!.Select(l => l.Directional!.Name));
        Assert.Equal(["slot0 mask", "slot1 mask"], SceneLighting.Lightmaps!.Select(l => l.ShadowMask!.Name));
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.25f, 0)), (rock.LightmapIndex, rock.LightmapScaleOffset));
        Assert.Equal((0, new Vector4(2, 2, 0, 0)), (ground.LightmapIndex, ground.LightmapScaleOffset));
        Assert.Equal((-1, new Vector4(3, 3, 3, 3)), (tree.LightmapIndex, tree.LightmapScaleOffset)); // not in the record
        Assert.Equal(recorded, Fog());

        // Moved meanwhile: the disable undoes nothing but the fog.
        (rock.LightmapIndex, rock.LightmapScaleOffset) = (0, Identity);
        (ground.LightmapIndex, ground.LightmapScaleOffset) = (3, Identity);
        // Cleared so that the later enable has to build the slots again, and so that the disable
        // can be seen not to restore them.
        SceneLighting.Lightmaps = null;
        (SceneFog.Mode, SceneFog.End) = (FogMode.Linear, 9);
        config.Enabled = false;
        Assert.False(SceneFog.Enabled);
        Assert.Null(SceneLighting.Lightmaps);
        // The indices stay where they were moved: a disable does not put back the values from
        // before the wake either.
        Assert.Equal((0, 3), (rock.LightmapIndex, ground.LightmapIndex));

        // The enable puts indices, lightmaps and fog back; the scale-offsets stay where they were moved.
        config.Enabled = true;
        Assert.Equal(2, SceneLighting.Lightmaps!.Length);
        // The index returns to the recorded 1 while the scale-offset stays at Identity instead of
        // the recorded (0.5, 0.5, 0.25, 0). Only the wake writes scale-offsets.
        Assert.Equal((1, Identity), (rock.LightmapIndex, rock.LightmapScaleOffset));
        Assert.Equal((0, Identity), (ground.LightmapIndex, ground.LightmapScaleOffset));
        Assert.Equal((-1, new Vector4(3, 3, 3, 3)), (tree.LightmapIndex, tree.LightmapScaleOffset));
        Assert.Equal(recorded, Fog());

        // The same through the explicit switch; without a record nothing is applied.
        SceneFog.Enabled = false;
        config.SwichLightmapConfig();
        Assert.True(SceneFog.Enabled);
        // Waking without a record and switching explicitly both leave the fog of the other scenery
        // as it was.
        var bare = Scenery(new SceneObject("bare"), null);
        bare.SwichLightmapConfig();
        Assert.Equal(recorded, Fog());
    }

    /// <summary>
    /// Several sceneries share one fog state. Only the one that applied its record last may switch
    /// the fog off, so that an older scenery going away does not take the fog from the newer one.
    /// </summary>
    [Fact]
    public void OnlyTheSceneryAppliedLastTurnsTheFogOffWhenDisabled()
    {
        var a = Scenery(new SceneObject("a"), new SettingProperty { UseFog = true, FogColor = Color.Red });
        var b = Scenery(new SceneObject("b"), new SettingProperty { UseFog = true, FogColor = Color.Blue });
        // It wakes last but has no record, so it does not take charge from b.
        var none = Scenery(new SceneObject("no record"), null);
        Assert.Equal(Color.Blue, SceneFog.Color);

        none.Enabled = false;
        // The fog is b's by now, so disabling a leaves it on.
        a.Enabled = false;
        Assert.True(SceneFog.Enabled);
        b.Enabled = false;
        Assert.False(SceneFog.Enabled);

        // Enabled in turn, the last one decides; a destroyed one no longer counts.
        b.Enabled = true;
        // Applied after b, so a takes charge and its red replaces the blue.
        a.Enabled = true;
        Assert.Equal((true, Color.Red), (SceneFog.Enabled, SceneFog.Color));
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.False(SceneFog.Enabled); // its disable on the way out
        // Switched on by hand to see whether b still has a say. Its disable leaves the fog on, so
        // the destruction of a did not hand the charge back to b.
        SceneFog.Enabled = true;
        b.Enabled = false;
        Assert.True(SceneFog.Enabled);

        // Another world keeps its own scenery in charge.
        using var other = new EngineFixture();
        var c = Scenery(new SceneObject("c"), new SettingProperty { UseFog = true });
        _f.Player.MakeCurrent();
        // Enabled while the first world is current, so b takes charge there and c keeps its place
        // in the other world.
        b.Enabled = true;
        other.Player.MakeCurrent();
        // Switches the fog off in c's world only; the first world still has its fog when it
        // becomes current again.
        c.Enabled = false;
        Assert.False(SceneFog.Enabled);
        _f.Player.MakeCurrent();
        Assert.True(SceneFog.Enabled);
    }

    /// <summary>
    /// Takes one lit scenery through three stages: storing its state, copying the object and
    /// rebuilding it from template text. Each time the record must point at the rock of the new
    /// hierarchy and not at the source's.
    /// </summary>
    [Fact]
    public void StoredRecordsCarryTheLitSceneryIntoItsCopiesAndTheirTemplates()
    {
        var fresh = new SettingProperty();
        Assert.Equal((false, FogMode.Linear, 0f, 300f, 0f), (fresh.UseFog, fresh.FogMode, fresh.LinearFogStartDistance, fresh.LinearFogEndDistance, fresh.FogDensity));
        Assert.Equal(default, fresh.TerrainRendererInfo);

        var root = new SceneObject("scenery");
        // Without a record the wake applies nothing, so the values set by hand below are what gets
        // stored.
        var config = Scenery(root, null);
        var rock = Piece(root, "rock", 1, new Vector4(0.5f, 0.5f, 0, 0.5f));
        Piece(root, "tree", -1, Identity);
        // It has a valid slot 0 but is inactive, which keeps it out of the stored record.
        Piece(root, "hidden", 0, Identity).SceneObject.SetActive(false);
        var terrainObj = new SceneObject("ground");
        terrainObj.Transform.SetParent(root.Transform, false);
        var terrain = terrainObj.AddComponent<Terrain>()!;
        (terrain.LightmapIndex, terrain.LightmapScaleOffset) = (0, new Vector4(2, 2, 0, 0));
        var colour = Tex("colour");
        // The first slot is left empty on purpose, because the rock's index 1 is right only if
        // storing keeps the empty slot in place.
        SceneLighting.Lightmaps = [new LightmapData(), new LightmapData { Color = colour, Directional = Tex("dir") }];
        (SceneFog.Enabled, SceneFog.Mode, SceneFog.Color, SceneFog.Density, SceneFog.Start, SceneFog.End) = (true, FogMode.Exponential, Color.Green, 0.1f, 2, 50);

        config.StoreCurrentConfig();
        var s = config.Setting!;
        // An empty slot is stored as null and not dropped, so colour stays at index 1.
        Assert.Equal([null, colour], s.LightmapsColor!);
        Assert.Equal([null, "dir"], s.LightmapsDir!.Select(t => t?.Name));
        Assert.Equal([null, null], s.ShadowMask!);
        Assert.Equal((true, FogMode.Exponential, Color.Green, 0.1f, 2f, 50f), (s.UseFog, s.FogMode, s.FogColor, s.FogDensity, s.LinearFogStartDistance, s.LinearFogEndDistance));
        // Of the three pieces only the rock is stored: the tree has index -1 and the hidden piece
        // is inactive.
        var info = Assert.Single(s.RendererInfos!);
        Assert.Equal((rock, 1, new Vector4(0.5f, 0.5f, 0, 0.5f)), (info.renderer, info.LightmapIndex, info.LightmapOffsetScale));
        Assert.Empty(s.allMaterial!);
        // The terrain's entry carries no renderer, only index and scale-offset.
        Assert.Equal(new RendererInfo { LightmapIndex = 0, LightmapOffsetScale = new Vector4(2, 2, 0, 0) }, s.TerrainRendererInfo);

        // The scene changes; a copy of the scenery wakes with the record pointing at its own rock.
        (rock.LightmapIndex, rock.LightmapScaleOffset) = (0, Identity);
        (terrain.LightmapIndex, terrain.LightmapScaleOffset) = (5, Identity);
        // Lightmaps and fog are cleared first, so whatever is found after the copy was applied by
        // the copy's own wake.
        SceneLighting.Lightmaps = null;
        SceneFog.Enabled = false;
        var copy = EngineObject.Instantiate(root)!;
        var copyRock = copy.Transform.Find("rock")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Instantiating redirects the record's renderer reference from the source's rock to the
        // copied one; without that the copy would light the original.
        Assert.Same(copyRock, copy.GetComponent<LightmapConfig>()!.Setting!.RendererInfos![0].renderer);
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0, 0.5f)), (copyRock.LightmapIndex, copyRock.LightmapScaleOffset));
        Assert.Equal((0, new Vector4(2, 2, 0, 0)), (copy.GetComponentInChildren<Terrain>()!.LightmapIndex, copy.GetComponentInChildren<Terrain>()!.LightmapScaleOffset));
        // The source's rock keeps its moved values, so the copy wrote only to its own hierarchy.
        Assert.Equal((0, Identity), (rock.LightmapIndex, rock.LightmapScaleOffset));
        // The copy refers to the same texture object; the lightmap itself is not duplicated.
        Assert.Same(colour, SceneLighting.Lightmaps![1].Color);
        Assert.Equal((true, FogMode.Exponential, 50f), (SceneFog.Enabled, SceneFog.Mode, SceneFog.End));

        // Through the template text: the record's values and its reference to the rock come back (textures made at
        // run time are no bundle assets, so they read as none).
        SceneFog.Enabled = false;
        // Goes through JSON text, so the reference to the rock has to survive as data and be
        // resolved again in the built hierarchy.
        var built = Template.Parse(Template.Capture(root).ToJson()).Instantiate()!;
        var builtRock = built.Transform.Find("rock")!.SceneObject.GetComponent<MeshRenderer>()!;
        var record = built.GetComponent<LightmapConfig>()!.Setting!;
        Assert.Same(builtRock, record.RendererInfos![0].renderer);
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0, 0.5f)), (builtRock.LightmapIndex, builtRock.LightmapScaleOffset));
        // The colour array keeps its length of 2 although its textures read as none, so the slot
        // indices still fit.
        Assert.Equal((2, true, Color.Green, 0.1f), (record.LightmapsColor!.Length, SceneFog.Enabled, SceneFog.Color, SceneFog.Density));
    }

    /// <summary>
    /// A faulty record must not stop the rest from being applied. The intact renderer comes after
    /// the two gone ones, so its values also show that the loop carried on past them.
    /// </summary>
    [Fact]
    public void ShortSlotArraysAndGoneRenderersAreSkippedWithAWarningAndTheRestApplies()
    {
        var root = new SceneObject("scenery");
        var gone = Piece(root, "gone", -1, Identity);
        var kept = Piece(root, "kept", -1, Identity);
        // Two colour maps set the slot count at 2. One directional map and a null mask array are
        // both too short for that, and a missing entry leaves its part of the slot empty.
        var record = new SettingProperty
        {
            LightmapsColor = [Tex("c0"), Tex("c1")],
            LightmapsDir = [Tex("d0")],
            ShadowMask = null,
            UseFog = true,
            RendererInfos =
            [
                new RendererInfo { renderer = gone, LightmapIndex = 1, LightmapOffsetScale = Vector4.One },
                new RendererInfo { renderer = null, LightmapIndex = 1 },
                new RendererInfo { renderer = kept, LightmapIndex = 1, LightmapOffsetScale = new Vector4(0.5f) },
            ],
        };
        // Destroyed before the wake, so the record holds a reference to a dead renderer next to
        // one that is null; both count as gone.
        EngineObject.DestroyImmediate(gone.SceneObject);
        // Cleared so that the counts below cover only what the wake and the enable log.
        _f.Logs.Clear();
        Scenery(root, record);

        var slots = SceneLighting.Lightmaps!;
        // Each slot is written as colour, directional and mask, with a dash for a missing one.
        Assert.Equal(["c0 d0 -", "c1 - -"], slots.Select(l => $"{l.Color!.Name} {l.Directional?.Name ?? "-"} {l.ShadowMask?.Name ?? "-"}"));
        Assert.Equal((1, new Vector4(0.5f)), (kept.LightmapIndex, kept.LightmapScaleOffset));
        Assert.True(SceneFog.Enabled);
        // Wake and enable each warn once per fault: one short array of each kind, two gone renderers.
        Assert.Equal(2, _f.Logs.Lines.Count(l => l.Message.Contains("directional lightmaps for 2 slots", StringComparison.Ordinal)));
        Assert.Equal(2, _f.Logs.Lines.Count(l => l.Message.Contains("0 shadow masks for 2 slots", StringComparison.Ordinal)));
        Assert.Equal(4, _f.Logs.Lines.Count(l => l.Message.Contains("a recorded renderer is gone", StringComparison.Ordinal)));
    }
}
