using System.Runtime.CompilerServices;
using Tolvo.Engine;

/// <summary>
/// Puts a scenery's stored lighting record (<see cref="Setting"/>) into effect: at its wake the scene's lightmaps,
/// its renderers' and terrain's lightmap indices and scale-offsets and the fog; at every enable the same without the
/// scale-offsets. A disable switches the fog off when this component's record is the one in effect (the one applied
/// last in its world); the lightmaps and placements stay. Renderers of the record that are gone are skipped with a
/// warning, as are missing directional lightmaps and shadow masks (a slot then has none).
/// </summary>
public class LightmapConfig : Behaviour
{
    // The component whose record was applied last, per world.
    private static readonly ConditionalWeakTable<Player, LightmapConfig> InEffect = new();

    /// <summary>The stored record; none until one is stored.</summary>
    public SettingProperty? Setting;

    /// <summary>False until the wake has finished: scale-offsets are written only then.</summary>
    [NonSerialized]
    public bool binit;

    /// <summary>
    /// Fills <paramref name="prop"/> from the current scene: its lightmap slots and fog, the lightmapped mesh
    /// renderers of this object and its active descendants, and the first terrain among them.
    /// </summary>
    public virtual void StoreSettings(ref SettingProperty prop)
    {
        ArgumentNullException.ThrowIfNull(prop);
        var lightmaps = SceneLighting.Lightmaps ?? [];
        prop.LightmapsColor = new Texture?[lightmaps.Length];
        prop.LightmapsDir = new Texture?[lightmaps.Length];
        prop.ShadowMask = new Texture?[lightmaps.Length];
        for (var i = 0; i < lightmaps.Length; i++)
        {
            prop.LightmapsColor[i] = lightmaps[i].Color;
            prop.LightmapsDir[i] = lightmaps[i].Directional;
            prop.ShadowMask[i] = lightmaps[i].ShadowMask;
        }

        prop.UseFog = SceneFog.Enabled;
        prop.FogColor = SceneFog.Color;
        prop.FogMode = SceneFog.Mode;
        prop.FogDensity = SceneFog.Density;
        prop.LinearFogEndDistance = SceneFog.End;
        prop.LinearFogStartDistance = SceneFog.Start;

        var infos = new List<RendererInfo>();
        foreach (var r in InScenery<MeshRenderer>())
        {
            if (r.LightmapIndex != -1)
            {
                infos.Add(new RendererInfo { renderer = r, LightmapIndex = r.LightmapIndex, LightmapOffsetScale = r.LightmapScaleOffset });
            }
        }

        prop.RendererInfos = [.. infos];
        prop.allMaterial = [];
        if (InScenery<Terrain>().FirstOrDefault() is { } terrain)
        {
            prop.TerrainRendererInfo = new RendererInfo { LightmapIndex = terrain.LightmapIndex, LightmapOffsetScale = terrain.LightmapScaleOffset };
        }
    }

    /// <summary>
    /// Puts <paramref name="prop"/> into effect: the scene's lightmaps (none without colour lightmaps), each recorded
    /// renderer's and the terrain's lightmap index (and, before the wake has finished, scale-offset), and the fog.
    /// </summary>
    public virtual void ApplyConfig(SettingProperty prop)
    {
        ArgumentNullException.ThrowIfNull(prop);
        if (IsDestroyed)
        {
            return;
        }

        SceneLighting.Lightmaps = Slots(prop);
        if (prop.RendererInfos is { } infos)
        {
            foreach (var info in infos)
            {
                if (info.renderer is not { IsDestroyed: false } r)
                {
                    QEVLogger.LogWarningFormat("LightmapConfig on '{0}': a recorded renderer is gone; its lightmap is left out", Name);
                    continue;
                }

                r.LightmapIndex = info.LightmapIndex;
                if (!binit)
                {
                    r.LightmapScaleOffset = info.LightmapOffsetScale;
                }
            }
        }

        if (InScenery<Terrain>().FirstOrDefault() is { } terrain)
        {
            terrain.LightmapIndex = prop.TerrainRendererInfo.LightmapIndex;
            if (!binit)
            {
                terrain.LightmapScaleOffset = prop.TerrainRendererInfo.LightmapOffsetScale;
            }
        }

        SceneFog.Enabled = prop.UseFog;
        SceneFog.Color = prop.FogColor;
        SceneFog.Mode = prop.FogMode;
        SceneFog.Density = prop.FogDensity;
        SceneFog.End = prop.LinearFogEndDistance;
        SceneFog.Start = prop.LinearFogStartDistance;
        InEffect.AddOrUpdate(SceneObject.Player, this);
    }

    /// <summary>Replaces <see cref="Setting"/> by a fresh record filled from the current scene.</summary>
    public void StoreCurrentConfig()
    {
        var prop = new SettingProperty();
        StoreSettings(ref prop);
        Setting = prop;
    }

    /// <summary>Applies <see cref="Setting"/> when there is one.</summary>
    public void SwichLightmapConfig()
    {
        if (Setting is { } s)
        {
            ApplyConfig(s);
        }
    }

    protected override void Awake()
    {
        if (Setting is { } s)
        {
            ApplyConfig(s);
        }

        binit = true;
    }

    protected override void OnEnable() => SwichLightmapConfig();

    protected override void OnDisable()
    {
        if (InEffect.TryGetValue(SceneObject.Player, out var current) && ReferenceEquals(current, this))
        {
            SceneFog.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (InEffect.TryGetValue(SceneObject.Player, out var current) && ReferenceEquals(current, this))
        {
            InEffect.Remove(SceneObject.Player);
        }
    }

    // The components of this object and its active descendants, in pre-order. Activity is read from each object's
    // own switch: during the wake of a tree being activated, the descendants are not yet marked active.
    private List<T> InScenery<T>() where T : class
    {
        var found = new List<T>();
        Collect(Transform, found, own: true);
        return found;
    }

    private static void Collect<T>(Transform t, List<T> into, bool own) where T : class
    {
        if (!own && !t.SceneObject.ActiveSelf)
        {
            return;
        }

        foreach (var c in t.SceneObject.Components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                into.Add(match);
            }
        }

        foreach (var child in t.Children)
        {
            Collect(child, into, own: false);
        }
    }

    private LightmapData[]? Slots(SettingProperty prop)
    {
        if (prop.LightmapsColor is not { Length: > 0 } colors)
        {
            return null;
        }

        var dirs = prop.LightmapsDir ?? [];
        var masks = prop.ShadowMask ?? [];
        if (dirs.Length < colors.Length)
        {
            QEVLogger.LogWarningFormat("LightmapConfig on '{0}': {1} directional lightmaps for {2} slots; the missing ones are none", Name, dirs.Length, colors.Length);
        }

        if (masks.Length < colors.Length)
        {
            QEVLogger.LogWarningFormat("LightmapConfig on '{0}': {1} shadow masks for {2} slots; the missing ones are none", Name, masks.Length, colors.Length);
        }

        var slots = new LightmapData[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            slots[i] = new LightmapData
            {
                Color = colors[i],
                Directional = i < dirs.Length ? dirs[i] : null,
                ShadowMask = i < masks.Length ? masks[i] : null,
            };
        }

        return slots;
    }
}
