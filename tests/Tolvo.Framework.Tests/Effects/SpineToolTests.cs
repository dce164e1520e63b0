/*
 * Plays named groups of skeleton animations through SpineTool and its static controllers, and
 * checks what starts, when, and what is drawn. Dealer builds an inactive object with the tool and,
 * if wanted, a skeleton graphic on a child; activating it wakes the tool, which reads its group
 * list once and hides the skeleton. A group's entries then follow one another through a completion
 * callback on track 0, which a later play call replaces. Time moves only when a test steps the
 * fixture, so start times can be compared as text.
 */
using System.Globalization;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.TestKit;
using Tolvo.TestKit.Skeletons;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>Animation groups chained on the engine's skeleton runtime, on the manual clock in frames of 1/8 s.</summary>
public sealed class SpineToolTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary and every animation length is a multiple of it, so
    /// each animation ends precisely on a frame and the start times carry no rounding.
    /// </summary>
    private const float Frame = 0.125f;

    // The arm's bones and pictures; animations of 0.5 s ("in", "b"), 1 s ("idle"), 0.75 s ("a") and 0.25 s ("c").
    private static readonly string Json = ArmSkeleton.Json[..ArmSkeleton.Json.IndexOf("\"animations\"", StringComparison.Ordinal)] + """
        "animations": [
            { "name": "in", "bones": [ { "bone": "upper", "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 45 } ] } ] },
            { "name": "idle", "bones": [ { "bone": "upper", "rotate": [ { "time": 0, "angle": 45 }, { "time": 1, "angle": 45 } ] } ] },
            { "name": "a", "bones": [ { "bone": "lower", "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.75, "angle": 30 } ] } ] },
            { "name": "b", "bones": [ { "bone": "lower", "rotate": [ { "time": 0, "angle": 30 }, { "time": 0.5, "angle": 60 } ] } ] },
            { "name": "c", "bones": [ { "bone": "lower", "rotate": [ { "time": 0, "angle": 60 }, { "time": 0.25, "angle": 90 } ] } ] }
          ]
        }
        """;

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An empty string gives a group without animations, and there may be fewer loop flags than
    /// animations; both cases are used below.
    /// </summary>
    private static SpineCfgs Group(string name, string anims, params bool[] loops) =>
        new() { _triggeName = name, _spineAnims = [.. anims.Split(' ', StringSplitOptions.RemoveEmptyEntries)], _bloops = [.. loops] };

    /// <summary>
    /// "dealer" with the tool, the skeleton graphic on its child "arm" (found at wake). Groups: "deal" (in, idle
    /// looping), "abc" (a looping, b, c), a second "deal" (c) that loses to the first, "short" (b, a) with one loop
    /// flag, and "empty".
    /// </summary>
    private (SpineTool Tool, SkeletonImage Image) Dealer(string defaultAnimation = "", bool loop = false, bool withGraphic = true)
    {
        var canvas = UiBuilder.Canvas();
        var dealer = UiBuilder.Rect(canvas, "dealer", 0, 0, 400, 300);
        // Kept inactive until the graphic, the default animation and the list are in place,
        // because the tool reads them when it wakes.
        dealer.SceneObject.SetActive(false);
        SkeletonImage? image = null;
        if (withGraphic)
        {
            image = UiBuilder.Add<SkeletonImage>(UiBuilder.Rect(dealer, "arm", 100, 100, 300, 200));
            image.Asset = ArmSkeleton.InMemory(Json);
            image.Color = new Color(1f, 0.5f, 0.25f, 1f);
        }

        var tool = UiBuilder.Add<SpineTool>(dealer);
        tool.defaultAnimation = defaultAnimation;
        tool.bloop = loop;
        tool._list =
        [
            Group("deal", "in idle", false, true),
            Group("abc", "a b c", true, false, false),
            Group("deal", "c", false),
            Group("short", "b a", false),
            Group("empty", ""),
        ];
        dealer.SceneObject.SetActive(true);
        // Without a graphic the image is null despite the declared type, so a caller that asks for
        // none must ignore it.
        return (tool, image!);
    }

    /// <summary>
    /// Each call is a time and a group; each start is an animation, a star if it loops, and its
    /// time. For abc, a lasts 0.75 s and b 0.5 s, so c starts at 1.25. The loop flag on a does not
    /// hold the chain up: it plays once and b follows. An unknown or an empty group starts nothing
    /// but still ends the running chain, so b never comes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0 deal" }, "in@0 idle*@0.5")]
    [InlineData(new[] { "0 abc" }, "a*@0 b@0.75 c@1.25")]
    [InlineData(new[] { "0 short" }, "b@0 a@0.5")]
    [InlineData(new[] { "0 deal", "0.25 deal" }, "in@0 in@0.25 idle*@0.75")]
    [InlineData(new[] { "0 abc", "1 deal" }, "a*@0 b@0.75 in@1 idle*@1.5")]
    [InlineData(new[] { "0 abc", "0.25 nope" }, "a*@0")]
    [InlineData(new[] { "0 abc", "0.25 empty" }, "a*@0")]
    public void GroupsChainEachEntryOnceAfterTheOneBeforeAndAnotherCallBreaksTheChain(string[] calls, string started)
    {
        var (tool, image) = Dealer();
        var tracks = image.Tracks!;
        var log = new List<string>();
        tracks.Started += e => log.Add(string.Create(CultureInfo.InvariantCulture,
            $"{e.Animation.Name}{(e.Loop ? "*" : "")}@{_f.Player.Time.GameTime:0.###}"));

        // Calls must be listed in order of time, since only the head of the queue is looked at.
        var pending = new Queue<(double At, string Group)>(calls.Select(c => c.Split(' ')).Select(p => (double.Parse(p[0], CultureInfo.InvariantCulture), p[1])));
        for (var frame = 0; frame < 32; frame++)
        {
            // Calls that are due go out before the step, so a group called at 0.25 logs its first
            // start at 0.25 and not a frame later. The small margin absorbs rounding in the clock.
            while (pending.TryPeek(out var next) && next.At <= _f.Player.Time.GameTime + 1e-6)
            {
                USpineController.PlaySpineAnims(tool.SceneObject, pending.Dequeue().Group);
            }

            _f.Step(Frame);
        }

        Assert.Equal(started, string.Join(' ', log));

        // Four seconds on, the chain is over: the last entry stays on track 0 (a looping one loops on) and no
        // completion callback is left.
        Assert.Null(tracks.CustomComplete);
        var last = log[^1];
        Assert.Equal(last[..last.IndexOf('@')].TrimEnd('*'), tracks.GetCurrent(0)!.Animation.Name);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void TheGroupsAreReadOnceAtWakeWithAWarningForMissingLoopFlags()
    {
        var (tool, _) = Dealer();
        Assert.True(tool.binited);
        // Five groups were configured, but the second deal shares its key with the first and is
        // dropped, so its animation c appears nowhere.
        Assert.Equal(["deal", "abc", "short", "empty"], tool._animGroup.Keys);
        Assert.Equal(["in:False", "idle:True"], tool._animGroup["deal"].Select(e => e["animname"] + ":" + e["bloop"]));
        // Only b was given a flag. The missing one for a counts as false, and the wake warns with
        // the group's name.
        Assert.Equal(["b:False", "a:False"], tool._animGroup["short"].Select(e => e["animname"] + ":" + e["bloop"]));
        Assert.Contains(_f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'short'", StringComparison.Ordinal));

        // Replacing the list after the wake has no effect: the lookup uses the dictionary built
        // then, so late is unknown and the track stays empty.
        tool._list = [Group("late", "c", false)];
        USpineController.PlaySpineAnims(tool.SceneObject, "late");
        _f.Step(Frame);
        Assert.Null(tool.GetComponentInChildren<SkeletonImage>()!.Tracks!.GetCurrent(0));

        // Playing past a group's end warns and plays nothing.
        tool.PlaySelectAnimGroup("deal", 2);
        Assert.Contains(_f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no entry 2", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSkeletonIsInvisibleFromTheWakeUntilTheFirstGroupKeepingItsColour()
    {
        var (tool, image) = Dealer("idle", loop: true);
        // Only alpha is set to 0. Red, green and blue keep their values, which lets the first
        // group restore the full colour by alpha alone.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), image.Color);
        Assert.Equal("idle", image.Tracks!.GetCurrent(0)!.Animation.Name);
        Assert.True(image.Tracks.GetCurrent(0)!.Loop);
        _f.StepFrames(3, Frame);
        // The default animation runs and the mesh is still built; the skeleton is unseen only
        // because each vertex has alpha 0.
        Assert.All(image.BuiltVertices(), v => Assert.Equal(0, v.Color.A));

        USpineController.PlaySpineAnims(tool.SceneObject, "deal");
        _f.Step(Frame);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), image.Color);
        Assert.All(image.BuiltVertices(), v => Assert.Equal(255, v.Color.A));

        Assert.Same(image.Asset, tool.skeletonDataAsset);
        Assert.Same(image.Skeleton!.Definition, tool.skeletonData);
    }

    [Fact]
    public void AHiddenSlotStaysHiddenWhileLaterGroupsPlayAndAnUnknownSlotChangesNothing()
    {
        var (tool, image) = Dealer();
        USpineController.PlaySpineAnims(tool.SceneObject, "abc");
        _f.Step(Frame);
        // Two visible slots with four corners each. Hiding one leaves 4 vertices, which is how the
        // later checks recognise it.
        Assert.Equal(2 * 4, image.BuiltVertices().Length);

        // There is no slot called elbow, so this call must leave both pictures alone; the draw
        // order below lacks only upper.
        USpineController.HideSpineSlot(tool.SceneObject, "elbow");
        USpineController.HideSpineSlot(tool.SceneObject, "upper");
        _f.Step(Frame);
        Assert.Equal(["lower"], image.Skeleton!.DrawOrder.Select(s => s.Definition.Name));
        Assert.Equal(4, image.BuiltVertices().Length);

        USpineController.PlaySpineAnims(tool.SceneObject, "deal");
        // Three seconds take the group well past in and into the looping idle, so the slot stays
        // hidden across a change of group and of animation.
        _f.StepFrames(24, Frame);
        Assert.Equal(4, image.BuiltVertices().Length);
        Assert.Equal("idle", image.Tracks!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void WithoutAGraphicTheWakeLogsTheExactErrorAndTheToolStaysIdle()
    {
        var (tool, _) = Dealer(withGraphic: false);
        Assert.Equal(["未找到  SkeletonImage  组件"], _f.Logs.Errors);
        Assert.False(tool.binited);
        Assert.Null(tool.skeletonData);
        Assert.Null(tool.skeletonDataAsset);
        USpineController.PlaySpineAnims(tool.SceneObject, "deal");
        USpineController.HideSpineSlot(tool.SceneObject, "upper");
        _f.Step(Frame);
        // The only line is the error from the wake. Later calls on a tool that never initialised
        // return without logging.
        Assert.Single(_f.Logs.Lines);
    }

    [Fact]
    public void ScriptsReachBothControllersAndMissingObjectsDoNothing()
    {
        var (tool, image) = Dealer();
        _f.Logs.Clear();
        var effect = new SceneObject("effect");
        var gone = new SceneObject("gone");
        // Destroyed at once, so the script receives a reference that is not null but whose object
        // is gone. That is a different case from nil, and from plain, which is alive but has no
        // tool.
        EngineObject.DestroyImmediate(gone);
        using var lua = new LuaState();
        // The controllers become visible to Lua here, so this has to come before the script runs.
        ScriptBindings.RegisterAll(lua);
        lua.SetGlobal("dealer", tool.SceneObject);
        lua.SetGlobal("effect", effect);
        lua.SetGlobal("gone", gone);
        lua.SetGlobal("plain", new SceneObject("plain"));
        lua.Run("""
            local function missing(o)
              USpineController.PlaySpineAnims(o, "deal") USpineController.HideSpineSlot(o, "upper")
              UEffectController.SetIgnore(o, true)
            end
            missing(nil) missing(gone) missing(plain)
            UEffectController.AddEffectController(nil) UEffectController.AddEffectController(gone)
            UEffectController.AddEffectController(effect) UEffectController.AddEffectController(effect)
            USpineController.PlaySpineAnims(dealer, "deal") USpineController.PlaySpineAnims(dealer, nil)
            USpineController.PlaySpineAnims(dealer, "deal") USpineController.HideSpineSlot(dealer, "upper")
            UEffectController.SetIgnore(effect, true)
            """);
        // The script adds the controller twice, and the second call must find the existing one
        // instead of adding another.
        Assert.Single(effect.GetComponents<EffectController>());
        Assert.True(effect.GetComponent<EffectController>()!._ignore);
        Assert.Null(gone.GetComponent<EffectController>());
        Assert.Equal("in", image.Tracks!.GetCurrent(0)!.Animation.Name);
        // The nil group between the two plays of deal does no lasting harm: in is on the track
        // again, and the callback that will start idle is waiting. No frame has been stepped yet.
        Assert.NotNull(image.Tracks.CustomComplete);
        Assert.Single(image.Skeleton!.DrawOrder);
        // Everything the script did with nil, destroyed or plain objects was ignored without a
        // warning or an error.
        Assert.Empty(_f.Logs.Lines);
    }
}
