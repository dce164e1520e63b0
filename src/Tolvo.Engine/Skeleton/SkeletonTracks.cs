namespace Tolvo.Engine;

/// <summary>
/// The animation state of a skeleton: one entry per track, applied in track order (a later track overrides the
/// properties it animates). <see cref="Update"/> advances the entries and raises <see cref="Completed"/> each time
/// an entry reaches its end (every loop of a looping entry), each time followed by <see cref="CustomComplete"/>.
/// An entry that does not loop holds its last pose. Handlers may set animations while they run: an entry set
/// during an update starts at time 0 and is applied as it is by the next <see cref="Apply"/>.
/// </summary>
public sealed class SkeletonTracks
{
    private readonly List<TrackEntry?> _tracks = [];
    private long _serial;

    public SkeletonTracks(SkeletonDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        Definition = definition;
    }

    public SkeletonDefinition Definition { get; }

    /// <summary>The entry of each track (null where none plays), by track index.</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    /// <summary>An entry was set on a track.</summary>
    public event Action<TrackEntry>? Started;

    /// <summary>An entry reached its end; for a looping entry, once per loop.</summary>
    public event Action<TrackEntry>? Completed;

    /// <summary>An entry was replaced on its track.</summary>
    public event Action<TrackEntry>? Ended;

    /// <summary>
    /// Called without arguments right after <see cref="Completed"/>, each time an entry of any track completes. It
    /// may be cleared or replaced at any time, also from inside itself.
    /// </summary>
    public Action? CustomComplete { get; set; }

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>
    /// Plays the named animation on <paramref name="track"/> from its start, replacing what played there. An unknown
    /// name is logged and leaves the track as it was; the answer is then null.
    /// </summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        var animation = Definition.FindAnimation(name);
        if (animation is null)
        {
            Log.Warning($"skeleton '{Definition.Name}' has no animation '{name}'");
            return null;
        }

        while (_tracks.Count <= track)
        {
            _tracks.Add(null);
        }

        var old = _tracks[track];
        var entry = new TrackEntry(track, animation, loop, _serial);
        _tracks[track] = entry;
        if (old is not null)
        {
            Raise(Ended, old);
        }

        Raise(Started, entry);
        return entry;
    }

    /// <summary>Advances every entry by <paramref name="delta"/> seconds and raises the completions that fall due.</summary>
    public void Update(float delta)
    {
        if (!(delta >= 0) || float.IsInfinity(delta))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), "the time step must be finite and not negative");
        }

        var serial = ++_serial;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry is null || entry.Serial == serial)
            {
                continue;
            }

            entry.TrackTime += delta;
            var due = DueCompletions(entry, delta > 0);
            for (long k = 0; k < due; k++)
            {
                entry.CompletionCount++;
                Raise(Completed, entry);
                var custom = CustomComplete;
                if (custom is not null)
                {
                    try
                    {
                        custom();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"skeleton '{Definition.Name}': CustomComplete");
                    }
                }

                if (!ReferenceEquals(_tracks[i], entry))
                {
                    break;
                }
            }
        }
    }

    /// <summary>Poses <paramref name="skeleton"/> by every entry, track 0 first.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { } entry)
            {
                entry.Animation.Apply(skeleton, entry.AnimationTime);
            }
        }
    }

    /// <summary>
    /// Completions not yet raised: one per whole loop passed for a looping entry (one per update that moves on, when
    /// it lasts no time at all), one at the end otherwise.
    /// </summary>
    private static long DueCompletions(TrackEntry entry, bool moved)
    {
        var duration = (double)entry.Animation.Duration;
        if (!entry.Loop)
        {
            return entry.CompletionCount == 0 && entry.TrackTime + Player.TimeTolerance >= duration ? 1 : 0;
        }

        if (duration <= 0)
        {
            return moved || entry.CompletionCount == 0 ? 1 : 0;
        }

        var loops = Math.Floor((entry.TrackTime + Player.TimeTolerance) / duration);
        return loops >= long.MaxValue ? 0 : Math.Max(0, (long)loops - entry.CompletionCount);
    }

    private void Raise(Action<TrackEntry>? handlers, TrackEntry entry)
    {
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(entry);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"skeleton '{Definition.Name}': track event");
        }
    }
}
