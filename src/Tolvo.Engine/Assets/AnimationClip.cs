using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// Keyed channels that move objects below an animator or a clip animation, and events called at set times. JSON form
/// (a ".anim" file):
/// <code>
/// { "name": "walk", "length": 2, "frameRate": 30, "loop": true,
///   "curves": [ { "path": "arm/hand", "property": "position.x",
///                 "keys": [ { "t": 0, "v": 1 }, { "t": 1, "v": 2, "mode": "hermite", "in": 0, "out": 0.5 } ] } ],
///   "events": [ { "time": 0.5, "method": "DoPlayAnimati", "int": 3, "float": 0, "string": "" } ] }
/// </code>
/// "path" names the object by object names below the playing component's object ("" or left out: that object);
/// "property" is "position.x|y|z", "euler.x|y|z" (degrees), "rotation.x|y|z|w" (quaternion), "scale.x|y|z" or
/// "active"; a key's "mode" ("linear", "stepped" or "hermite"; linear when left out) shapes the segment that starts at
/// it, and "in"/"out" are its tangents in value per second. "length" defaults to the last key or event time, "name"
/// to the file name, "frameRate" to 60. Keys are put in time order.
/// </summary>
public sealed partial class AnimationClip : Asset
{
    public const int MaxChannels = 4096;
    public const int MaxKeys = 1 << 20;
    public const int MaxEvents = 4096;

    private static readonly Dictionary<string, ClipProperty> PropertyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["position.x"] = ClipProperty.PositionX, ["position.y"] = ClipProperty.PositionY, ["position.z"] = ClipProperty.PositionZ,
        ["euler.x"] = ClipProperty.EulerX, ["euler.y"] = ClipProperty.EulerY, ["euler.z"] = ClipProperty.EulerZ,
        ["rotation.x"] = ClipProperty.RotationX, ["rotation.y"] = ClipProperty.RotationY, ["rotation.z"] = ClipProperty.RotationZ,
        ["rotation.w"] = ClipProperty.RotationW,
        ["scale.x"] = ClipProperty.ScaleX, ["scale.y"] = ClipProperty.ScaleY, ["scale.z"] = ClipProperty.ScaleZ,
        ["active"] = ClipProperty.Active,
    };

    private ClipChannel[] _channels;
    private ClipGroup[] _groups;
    private ClipSegment[] _segments;
    private AnimationClipEvent[] _events;
    private HashSet<string>? _reportedMissing;
    private float _length;

    private AnimationClip(string name, float length, float frameRate, bool loop, ClipChannel[] channels, ClipGroup[] groups, ClipSegment[] segments,
        AnimationClipEvent[] events)
    {
        _segments = segments;
        Name = name ?? "";
        _length = length;
        FrameRate = frameRate;
        IsLooping = loop;
        _channels = channels;
        _groups = groups;
        _events = events;
    }

    public override AssetKind Kind => AssetKind.AnimationClip;

    /// <summary>Length in seconds (0 once destroyed).</summary>
    public float Length => IsDestroyed ? 0f : _length;

    public float FrameRate { get; }

    /// <summary>The clip's own loop flag, which <see cref="ClipWrapMode.Default"/> follows.</summary>
    public bool IsLooping { get; }

    /// <summary>What the clip does past its end; settable at run time, read by animator and legacy states.</summary>
    public ClipWrapMode WrapMode { get; set; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationClipEvent> Events => _events;

    public IReadOnlyList<ClipChannel> Channels => _channels;

    internal bool HasEvents => _events.Length > 0;

    /// <summary>The channels grouped by object and property.</summary>
    internal ClipGroup[] Groups => _groups;

    /// <summary>The segments of every channel, channel after channel.</summary>
    internal ClipSegment[] Segments => _segments;

    /// <summary>
    /// A clip from keyed channels (model animations come in this way too). Throws for a channel without keys, a value or
    /// time that is not finite, a property animated twice on one path, or a negative length.
    /// </summary>
    public static AnimationClip Create(string name, float length, bool loop, IEnumerable<ClipChannel> channels,
        IEnumerable<AnimationClipEvent>? events = null, float frameRate = 60f)
    {
        ArgumentNullException.ThrowIfNull(channels);
        if (!float.IsFinite(length) || length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "clip length must be a finite number of seconds, 0 or more");
        }

        if (!float.IsFinite(frameRate) || frameRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameRate), "frame rate must be above 0");
        }

        var list = new List<ClipChannel>();
        var groups = new List<ClipGroup>();
        var byTarget = new Dictionary<(string, PoseProperty), ClipGroup>();
        var segments = new List<ClipSegment>();
        var keyCount = 0;
        foreach (var ch in channels)
        {
            ArgumentNullException.ThrowIfNull(ch);
            var path = ch.Path ?? "";
            if (ch.Keys is null || ch.Keys.Count == 0)
            {
                throw new ArgumentException($"channel {ch.Property} of '{path}' has no keys", nameof(channels));
            }

            keyCount += ch.Keys.Count;
            if (list.Count >= MaxChannels || keyCount > MaxKeys)
            {
                throw new ArgumentException("the clip has too many channels or keys", nameof(channels));
            }

            foreach (var k in ch.Keys)
            {
                if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent)
                    || !Enum.IsDefined(k.Interpolation))
                {
                    throw new ArgumentException($"channel {ch.Property} of '{path}' has a key that is not a finite number", nameof(channels));
                }
            }

            var (property, component) = Split(ch.Property);
            if (!byTarget.TryGetValue((path, property), out var group))
            {
                byTarget[(path, property)] = group = new ClipGroup(path, property);
                groups.Add(group);
            }

            if ((group.Mask & (1 << component)) != 0)
            {
                throw new ArgumentException($"channel {ch.Property} of '{path}' is given twice", nameof(channels));
            }

            var keys = ch.Keys.OrderBy(k => k.Time).ToArray();
            group.SetCurve(component, keys, segments);
            list.Add(ch with { Path = path, Keys = keys });
        }

        var evs = (events ?? []).ToArray();
        if (evs.Length > MaxEvents)
        {
            throw new ArgumentException("the clip has too many events", nameof(events));
        }

        foreach (var e in evs)
        {
            ArgumentNullException.ThrowIfNull(e);
            if (!float.IsFinite(e.Time))
            {
                throw new ArgumentException($"event '{e.MethodName}' has a time that is not finite", nameof(events));
            }
        }

        return new AnimationClip(name, length, frameRate, loop, [.. list], [.. groups], [.. segments], [.. evs.OrderBy(e => e.Time)]);
    }

    /// <summary>Reads the JSON form; null with a reason when it is malformed.</summary>
    public static AnimationClip? Parse(string json, string fallbackName, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"clip '{fallbackName}': a clip is a JSON object";
                return null;
            }

            var channels = new List<ClipChannel>();
            var end = 0f;
            if (root.TryGetProperty("curves", out var curves))
            {
                foreach (var c in curves.EnumerateArray())
                {
                    var propertyName = JsonValues.String(c, "property", "");
                    if (!PropertyNames.TryGetValue(propertyName, out var property))
                    {
                        error = $"clip '{fallbackName}': unknown property '{propertyName}'";
                        return null;
                    }

                    var keys = new List<ClipKey>();
                    if (!c.TryGetProperty("keys", out var keyList) || keyList.ValueKind != JsonValueKind.Array)
                    {
                        error = $"clip '{fallbackName}': a curve has no \"keys\" array";
                        return null;
                    }

                    foreach (var k in keyList.EnumerateArray())
                    {
                        var mode = JsonValues.String(k, "mode", "linear").ToLowerInvariant() switch
                        {
                            "linear" => KeyInterpolation.Linear,
                            "stepped" => KeyInterpolation.Stepped,
                            "hermite" => KeyInterpolation.Hermite,
                            var other => throw new InvalidDataException($"unknown key mode '{other}'"),
                        };
                        if (!k.TryGetProperty("t", out var t) || !k.TryGetProperty("v", out var v))
                        {
                            throw new InvalidDataException("a key needs \"t\" and \"v\"");
                        }

                        var key = new ClipKey(t.GetSingle(), v.GetSingle(),
                            JsonValues.Float(k, "in", 0f), JsonValues.Float(k, "out", 0f), mode);
                        keys.Add(key);
                        if (keys.Count > MaxKeys)
                        {
                            throw new InvalidDataException("the clip has too many keys");
                        }

                        end = MathF.Max(end, key.Time);
                    }

                    channels.Add(new ClipChannel(JsonValues.String(c, "path", ""), property, keys));
                }
            }

            var events = new List<AnimationClipEvent>();
            if (root.TryGetProperty("events", out var evs))
            {
                foreach (var e in evs.EnumerateArray())
                {
                    var method = JsonValues.String(e, "method", "");
                    if (method.Length == 0)
                    {
                        error = $"clip '{fallbackName}': an event names no method";
                        return null;
                    }

                    var ev = new AnimationClipEvent(JsonValues.Float(e, "time", 0f), method, JsonValues.Int(e, "int", 0),
                        JsonValues.Float(e, "float", 0f), JsonValues.String(e, "string", ""));
                    events.Add(ev);
                    end = MathF.Max(end, ev.Time);
                }
            }

            return Create(JsonValues.String(root, "name", fallbackName), JsonValues.Float(root, "length", end), JsonValues.Bool(root, "loop", false),
                channels, events, JsonValues.Float(root, "frameRate", 60f));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException
            or ArgumentException or InvalidDataException)
        {
            error = $"clip '{fallbackName}': {e.Message}";
            return null;
        }
    }

    /// <summary>The wrap mode in force for a state whose own mode is <paramref name="stateMode"/>: never Default.</summary>
    internal ClipWrapMode EffectiveWrap(ClipWrapMode stateMode = ClipWrapMode.Default)
    {
        var m = stateMode != ClipWrapMode.Default ? stateMode : WrapMode;
        if (m == ClipWrapMode.Default)
        {
            m = IsLooping ? ClipWrapMode.Loop : ClipWrapMode.Once;
        }

        return Length > 0 ? m : ClipWrapMode.Once;
    }

    /// <summary>True the first time a missing receiver of <paramref name="method"/> is reported for this clip.</summary>
    internal bool ReportMissing(string method) => (_reportedMissing ??= new HashSet<string>(StringComparer.Ordinal)).Add(method);

    protected override void OnDestroyNow()
    {
        _length = 0;
        _channels = [];
        _groups = [];
        _segments = [];
        _events = [];
    }

    private static (PoseProperty Property, int Component) Split(ClipProperty p) => p switch
    {
        >= ClipProperty.PositionX and <= ClipProperty.PositionZ => (PoseProperty.Position, p - ClipProperty.PositionX),
        >= ClipProperty.EulerX and <= ClipProperty.EulerZ => (PoseProperty.Euler, p - ClipProperty.EulerX),
        >= ClipProperty.RotationX and <= ClipProperty.RotationW => (PoseProperty.Rotation, p - ClipProperty.RotationX),
        >= ClipProperty.ScaleX and <= ClipProperty.ScaleZ => (PoseProperty.Scale, p - ClipProperty.ScaleX),
        ClipProperty.Active => (PoseProperty.Active, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(p), $"unknown clip property {p}"),
    };
}
