/*
 * Checks which events skeleton animation tracks raise, in what order and how often, and which pose
 * they leave on the skeleton. The constructor builds a one-bone skeleton with four short
 * animations and hooks handlers that write to one shared event list. A test sets animations on
 * numbered tracks, advances them through the frame helper, and compares the list, an entry's
 * counters or the bone's angle. A test that assigns its own completion callback replaces the one
 * that logs "custom", so that word then stays out of the list.
 */
using Tolvo.TestKit;
using Tolvo.TestKit.Skeletons;

namespace Tolvo.Engine.Tests.Skeletons;

public sealed class TrackCompletionTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly SkeletonDefinition _definition;
    private readonly Skeleton _skeleton;
    private readonly SkeletonTracks _tracks;
    /// <summary>
    /// Filled in the order the handlers run, so one comparison of the whole list checks order and
    /// count together.
    /// </summary>
    private readonly List<string> _events = [];

    public TrackCompletionTests()
    {
        // "a" 0.5 s, "b" 0.25 s, "c" 1 s (each turns the root to 90 degrees at its end) and "zero", which lasts no time.
        _definition = ArmSkeleton.InMemory("""
            { "bones": [ { "name": "root" } ], "animations": [
              { "name": "a", "bones": [ { "bone": "root", "rotate": [ { "time": 0 }, { "time": 0.5, "angle": 90 } ] } ] },
              { "name": "b", "bones": [ { "bone": "root", "rotate": [ { "time": 0 }, { "time": 0.25, "angle": 90 } ] } ] },
              { "name": "c", "bones": [ { "bone": "root", "rotate": [ { "time": 0 }, { "time": 1, "angle": 90 } ] } ] },
              { "name": "zero", "bones": [ { "bone": "root", "rotate": [ { "time": 0, "angle": 7 } ] } ] } ] }
            """).Definition!;
        _skeleton = new Skeleton(_definition);
        _tracks = new SkeletonTracks(_definition);
        _tracks.Started += e => _events.Add($"start {e.Animation.Name}");
        _tracks.Completed += e => _events.Add($"complete {e.Animation.Name}");
        _tracks.Ended += e => _events.Add($"end {e.Animation.Name}");
        _tracks.CustomComplete = () => _events.Add("custom");
    }

    public void Dispose() => _f.Dispose();

    private float Angle => _skeleton.Bones[0].Rotation;

    /// <summary>
    /// Update comes before Apply because Angle reads the bone, which shows the new track time only
    /// once the pose has been applied.
    /// </summary>
    private void Frame(float delta)
    {
        _tracks.Update(delta);
        _tracks.Apply(_skeleton);
    }

    /// <summary>
    /// Columns are animation, loop flag, frame times and expected completions. One large step
    /// counts all the loops it crosses: 3.2 s of the 1 s "c" gives 3. The zero-length "zero"
    /// completes once per update when looping, whatever the step, so 1e6 s still gives 1.
    /// </summary>
    public static TheoryData<string, bool, float[], int> Completions => new()
    {
        { "c", false, [0.4f, 0.4f, 0.4f, 0.4f, 5f], 1 },
        { "c", true, [0.4f, 0.4f, 0.4f, 0.4f], 1 },
        { "c", true, [3.2f], 3 },
        { "a", true, [0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f], 2 },
        { "zero", false, [0.1f, 0.1f, 0.1f], 1 },
        { "zero", true, [0.1f, 0.1f, 0.1f], 3 },
        { "zero", true, [1e6f], 1 },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void EntriesCompleteOnceOrOncePerLoopEachFollowedByTheCustomCallback(string name, bool loop, float[] deltas, int completions)
    {
        var entry = _tracks.SetAnimation(0, name, loop)!;
        foreach (var d in deltas)
        {
            Frame(d);
        }

        // For two completions of "a" the expected list is start a, complete a, custom, complete a,
        // custom.
        var pair = Enumerable.Repeat(new[] { $"complete {name}", "custom" }, completions).SelectMany(p => p);
        Assert.Equal(new[] { $"start {name}" }.Concat(pair), _events);
        Assert.Equal(completions, entry.CompletionCount);
        Assert.Same(entry, _tracks.GetCurrent(0));
        Assert.NotNull(_tracks.CustomComplete);
    }

    [Fact]
    public void AnEntryThatDoesNotLoopHoldsItsLastPose()
    {
        _tracks.SetAnimation(0, "a", false);
        Frame(0.25f);
        Assert.Equal(45f, Angle, 3);
        Frame(10f);
        Assert.Equal(90f, Angle, 3);
        Frame(0.1f);
        Assert.Equal(90f, Angle, 3);

        // Looping wraps the time: 0.75 s into the 0.5 s animation is 0.25 s of the second pass,
        // hence 45 degrees again.
        _tracks.SetAnimation(0, "a", true);
        Frame(0.75f);
        Assert.Equal(45f, Angle, 3);
    }

    [Fact]
    public void TheCallbackCanClearItselfOrSetTheNextAnimationWhichStartsAtZeroInTheSameUpdate()
    {
        var calls = 0;
        _tracks.CustomComplete = () =>
        {
            calls++;
            _tracks.CustomComplete = null;
        };
        // One second holds four loops of the 0.25 s "b". The callback removes itself at the first,
        // so it runs once while the entry still counts 4.
        _tracks.SetAnimation(0, "b", true);
        Frame(1f);
        Assert.Equal(1, calls);
        Assert.Equal(4, _tracks.GetCurrent(0)!.CompletionCount);
        Assert.Null(_tracks.CustomComplete);

        // Set from inside the dispatch: the loops still due on the old entry are dropped, and the new entry is
        // applied at time 0 in this very update, also on a track the update has not reached yet.
        TrackEntry? next = null, other = null;
        _tracks.CustomComplete = () =>
        {
            next = _tracks.SetAnimation(0, "c", false);
            other = _tracks.SetAnimation(1, "zero", false);
        };
        _events.Clear();
        Frame(1f);
        Assert.Equal(["complete b", "end b", "start c", "start zero"], _events);
        Assert.Equal(0, next!.TrackTime);
        Assert.Equal(0, other!.CompletionCount);
        // Track 1 is applied after track 0, so the 7 degrees of "zero" replace the 0 degrees at
        // which "c" starts.
        Assert.Equal(7f, Angle, 3);

        // "zero" completes in the next update; with the callback still set, that would put a fresh
        // "c" on track 0 and the check for the same entry would fail.
        _tracks.CustomComplete = null;
        Frame(0.5f);
        Assert.Same(next, _tracks.GetCurrent(0));
        Assert.Equal(0.5f, next.AnimationTime, 5);
    }

    [Fact]
    public void CompletionsOfEveryTrackRaiseTheCallbackAndAnUnknownNameChangesNothing()
    {
        var zeroEntry = _tracks.SetAnimation(0, "c", true)!;
        _tracks.SetAnimation(2, "b", false);
        Assert.Null(_tracks.GetCurrent(1));
        Assert.Null(_tracks.GetCurrent(5));
        Assert.Null(_tracks.SetAnimation(0, "missing", false));
        Assert.Same(zeroEntry, _tracks.GetCurrent(0));
        Assert.Contains("has no animation 'missing'", _f.Logs.Lines.Single(l => l.Level == LogLevel.Warning).Message);

        _events.Clear();
        // One second ends a loop of "c" and passes the end of "b"; track 0 reports before track 2.
        Frame(1f);
        Assert.Equal(["complete c", "custom", "complete b", "custom"], _events);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheCallbackStillFollows()
    {
        // Added after the constructor's handler, so "complete b" is already in the list when this
        // one throws.
        _tracks.Completed += _ => throw new InvalidOperationException("handler fault");
        _tracks.SetAnimation(0, "b", false);
        Frame(1f);
        Assert.Equal(["start b", "complete b", "custom"], _events);
        Assert.Contains(_f.Logs.Errors, e => e.Contains("handler fault"));
    }

    /// <summary>A group chained through the callback, as the interface's animation groups do on track 0.</summary>
    private void PlayGroup((string Name, bool Loop)[] group, int index)
    {
        _tracks.CustomComplete = null;
        _tracks.SetAnimation(0, group[index].Name, group[index].Loop);
        _tracks.CustomComplete = () =>
        {
            // Cleared before the next entry is played, because PlayGroup installs a new callback
            // that a later clear would wipe out. After the last index nothing is installed, so the
            // callback stays null and the chain ends.
            _tracks.CustomComplete = null;
            if (index < group.Length - 1)
            {
                PlayGroup(group, index + 1);
            }
        };
    }

    [Fact]
    public void AGroupOfALoopingThenBThenCPlaysEachOnceAndEndsTheChain()
    {
        _events.Clear();
        _tracks.CustomComplete = null;
        PlayGroup([("a", true), ("b", false), ("c", false)], 0);
        // Forty frames make 4 s, well past the 1.75 s the three animations need. "c" has no
        // successor, so it stays current and no "end c" is raised.
        for (var i = 0; i < 40; i++)
        {
            Frame(0.1f);
        }

        Assert.Equal(["start a", "complete a", "end a", "start b", "complete b", "end b", "start c", "complete c"], _events);
        Assert.Null(_tracks.CustomComplete);
        Assert.Equal("c", _tracks.GetCurrent(0)!.Animation.Name);
        Assert.Equal(90f, Angle, 3);
    }
}
