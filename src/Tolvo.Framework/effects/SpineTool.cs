using System.Globalization;
using Tolvo.Engine;

/// <summary>
/// Named groups of animations on an interface skeleton. A group plays its animations one after another on track 0,
/// each chained to the completion of the one before (one loop of a looping one); the last plays once, or on and on
/// when it loops. The skeleton stays invisible from the wake until the first group plays. The groups are read from
/// <see cref="_list"/> once, at wake.
/// </summary>
public class SpineTool : Behaviour
{
    private const string NameKey = "animname";
    private const string LoopKey = "bloop";

    /// <summary>False until the wake has found the skeleton graphic and set it up.</summary>
    [NonSerialized]
    public bool binited;

    /// <summary>The skeleton graphic; found at wake on this object or below it when left empty.</summary>
    public SkeletonImage? _spine;

    /// <summary>The animation started at wake; empty for none.</summary>
    public string defaultAnimation = "";

    /// <summary>Whether <see cref="defaultAnimation"/> loops.</summary>
    public bool bloop;

    /// <summary>The groups as set up; the first record of a name wins.</summary>
    public SpineCfgs?[] _list = [];

    /// <summary>Group name to its entries, each { "animname": name, "bloop": "True" or "False" }; built at wake.</summary>
    [NonSerialized]
    public Dictionary<string, List<Dictionary<string, string>>> _animGroup = new(StringComparer.Ordinal);

    // The running chain: the completion callback is made once and reads which group and entry come next.
    private Action? _chainStep;
    private string _chainGroup = "";
    private int _chainIndex;

    /// <summary>The skeleton data of the graphic; none without a graphic.</summary>
    public SkeletonDefinition? skeletonData => Graphic is { } g ? g.Skeleton?.Definition ?? g.Definition : null;

    /// <summary>The skeleton data asset the graphic was set up with; none without a graphic.</summary>
    public SkeletonData? skeletonDataAsset => Graphic?.Asset;

    private SkeletonImage? Graphic => _spine is { IsDestroyed: false } g ? g : null;

    /// <summary>Builds <see cref="_animGroup"/> from <see cref="_list"/>; a missing loop flag counts as "False".</summary>
    public void InitDictionary()
    {
        _animGroup = new Dictionary<string, List<Dictionary<string, string>>>(StringComparer.Ordinal);
        foreach (var cfg in _list ?? [])
        {
            if (cfg is null || _animGroup.ContainsKey(cfg._triggeName ?? ""))
            {
                continue;
            }

            var names = cfg._spineAnims ?? [];
            var loops = cfg._bloops ?? [];
            if (loops.Count < names.Count)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"SpineTool on '{SceneObject.Name}': group '{cfg._triggeName}' has {names.Count} animations but {loops.Count} loop flags; the rest do not loop"));
            }

            var entries = new List<Dictionary<string, string>>(names.Count);
            for (var i = 0; i < names.Count; i++)
            {
                entries.Add(new Dictionary<string, string>(StringComparer.Ordinal)
                {
                    [NameKey] = names[i] ?? "",
                    [LoopKey] = i < loops.Count && loops[i] ? "True" : "False",
                });
            }

            _animGroup.Add(cfg._triggeName ?? "", entries);
        }
    }

    /// <summary>
    /// Plays group <paramref name="groupName"/> from entry <paramref name="startIdx"/> to its end. Any running chain
    /// is cut first; an unknown group then changes nothing more, and the animation playing now goes on.
    /// </summary>
    public void PlaySelectAnimGroup(string? groupName, int startIdx)
    {
        if (!binited || Graphic?.Tracks is not { } tracks)
        {
            return;
        }

        tracks.CustomComplete = null;
        if (groupName is null || !_animGroup.TryGetValue(groupName, out var group))
        {
            return;
        }

        if (group.Count == 0 || startIdx < 0 || startIdx >= group.Count)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"SpineTool on '{SceneObject.Name}': group '{groupName}' has no entry {startIdx} ({group.Count} entries)"));
            return;
        }

        var entry = group[startIdx];
        tracks.SetAnimation(0, entry[NameKey], entry[LoopKey] == "True");
        var g = Graphic!;
        g.Color = g.Color with { A = 1f };
        _chainGroup = groupName;
        _chainIndex = startIdx;
        tracks.CustomComplete = _chainStep ??= ChainStep;
    }

    /// <summary>Removes the slot from the skeleton's draw order, for good; an unknown slot changes nothing.</summary>
    public void HideSelectSlot(string? slotName)
    {
        if (Graphic is not { Skeleton: { } skeleton } g || skeleton.FindSlot(slotName) is not { } slot)
        {
            return;
        }

        if (skeleton.DrawOrder.Remove(slot))
        {
            g.SetVerticesDirty();
        }
    }

    protected override void Awake()
    {
        if (Graphic is null)
        {
            _spine = SceneObject.GetComponentInChildren<SkeletonImage>(includeInactive: true);
        }

        if (Graphic is not { } g)
        {
            Log.Error("未找到  " + nameof(SkeletonImage) + "  组件");
            return;
        }

        InitDictionary();
        g.Initialize(false);
        g.Color = g.Color with { A = 0f };
        if (!string.IsNullOrEmpty(defaultAnimation))
        {
            g.Tracks?.SetAnimation(0, defaultAnimation, bloop);
        }

        binited = true;
    }

    /// <summary>One completion of the running chain: it ends here, or the next entry of the group starts.</summary>
    private void ChainStep()
    {
        if (Graphic?.Tracks is { } tracks)
        {
            tracks.CustomComplete = null;
        }

        if (_animGroup.TryGetValue(_chainGroup, out var group) && _chainIndex < group.Count - 1)
        {
            PlaySelectAnimGroup(_chainGroup, _chainIndex + 1);
        }
    }
}
