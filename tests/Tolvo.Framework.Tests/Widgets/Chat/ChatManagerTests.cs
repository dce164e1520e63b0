/*
 * Checks how a ChatManager collects emoji frame sets by name and how it advances the images
 * registered with it. Small helpers build a holder with animations under it, a manager that
 * gathers from it, and images entered straight into the manager's list. Tests then step the engine
 * by fixed frame times and compare each entry's frame index, and often its sprite, with the
 * expected one. Unless a test sets the speed, a step falls due every 0.2 s, that is every four
 * frames of 0.05 s.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Framework.Tests.Widgets.Chat;

/// <summary>Frame sets gathered from the emoji holder, and the animation pass on the manual clock.</summary>
public sealed class ChatManagerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Canvas _canvas = UiBuilder.Canvas();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes a separate sprite and texture for each frame, so tests can tell frames apart by
    /// reference.
    /// </summary>
    private static Sprite[] Frames(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.FromTexture(UiBuilder.SolidTexture(2, 2, new Color32((byte)i, 0, 0, 255)))).ToArray();

    private ImageAnimation Animation(Component parent, string name, Sprite[]? frames)
    {
        var animation = UiBuilder.Graphic<ImageAnimation>(parent, name, 0, 0, 10, 10);
        animation.Sprites = frames;
        return animation;
    }

    /// <summary>A manager over <paramref name="holder"/>, enabled (and so gathering) once both are in place.</summary>
    private ChatManager Manager(SceneObject? holder)
    {
        var obj = new SceneObject("manager");
        // On an active object, AddComponent would enable the manager while its holder is still
        // null.
        obj.SetActive(false);
        var manager = obj.AddComponent<ChatManager>()!;
        manager.emoje = holder;
        obj.SetActive(true);
        return manager;
    }

    /// <summary>A manager whose set "[01]" has <paramref name="frames"/>, animating <paramref name="count"/> images.</summary>
    private (ChatManager Manager, Image[] Images) Animating(Sprite[] frames, int count)
    {
        // The set has to be under the holder before the manager is made, since gathering happens
        // as it is enabled. With a count above zero, frames must not be empty, because the images
        // start on its first sprite to match index 0.
        var holder = UiBuilder.Rect(_canvas, "holder");
        Animation(holder, "[01]", frames);
        var manager = Manager(holder.SceneObject);
        var images = new Image[count];
        for (var i = 0; i < count; i++)
        {
            images[i] = UiBuilder.Image(_canvas, "emoji", 0, 0, 10, 10, sprite: frames[0]);
            manager.chatall.Add(new ChatInfo(images[i].Transform, "[01]", 0, images[i]));
        }

        return (manager, images);
    }

    [Fact]
    public void FrameSetsComeOnceFromTheActiveAnimationsUnderTheHolderByName()
    {
        // The holder is an animation itself; its children include a duplicate, an inactive one, one under an inactive
        // object and one without frames.
        var holder = Animation(_canvas, "[00]", Frames(1)).RectTransform;
        // Kept so the test can tell which of the two "[01]" sets was stored: the first one wins
        // and the second is reported as an error.
        var first = Frames(3);
        Animation(holder, "[01]", first);
        Animation(holder, "[01]", Frames(2));
        Animation(holder, "[02]", Frames(2)).SceneObject.SetActive(false);
        var hidden = UiBuilder.Rect(holder, "hidden");
        Animation(hidden, "[03]", Frames(2));
        hidden.SceneObject.SetActive(false);
        Animation(holder, "[05]", null);

        var manager = Manager(holder.SceneObject);

        // The holder's own set is included. The sets "[02]" and "[03]" are absent, and "[05]" is
        // stored as an empty array although its sprites are null. Keys are sorted because a
        // dictionary promises no order.
        Assert.Equal(["[00]", "[01]", "[05]"], manager.alldata!.Keys.Order(StringComparer.Ordinal));
        Assert.Same(first, manager.alldata["[01]"]);
        Assert.Empty(manager.alldata["[05]"]);
        Assert.Equal(["emoji already have,key: [01]"], _f.Logs.Errors);

        // Neither a direct call nor enabling the manager again picks up the new set. The error
        // count stays at one, so the duplicate was not met a second time either.
        Animation(holder, "[06]", Frames(1));
        manager.GetData();
        manager.SceneObject.SetActive(false);
        manager.SceneObject.SetActive(true);
        Assert.False(manager.alldata.ContainsKey("[06]"));
        Assert.Single(_f.Logs.Errors);
    }

    [Fact]
    public void AManagerWithoutAHolderGathersNothing()
    {
        var manager = Manager(null);
        // The dictionary exists but is empty, and a missing holder is not logged.
        Assert.Empty(manager.alldata!);
        Assert.Empty(_f.Logs.Lines);
    }

    /// <summary>
    /// The interval is one second divided by the speed: 5 gives 0.2 s, or four frames of 0.05 s,
    /// and 10 gives 0.1 s, or two. With frames of 0.15 s the second one reaches 0.3 s and steps.
    /// Were the extra 0.1 s kept, frame 3 would reach 0.25 s and step as well; it does not, so
    /// steps come at every second frame.
    /// </summary>
    public static TheoryData<string, float, float, float, bool, int[]> Stepping => new()
    {
        // name, frame time, speed, time scale, static, frames (of 12) after which the images show the next sprite
        { "every 0.2 s", 0.05f, 5, 1, false, [4, 8, 12] },
        { "twice as fast", 0.05f, 10, 1, false, [2, 4, 6, 8, 10, 12] },
        { "the remainder is dropped", 0.15f, 5, 1, false, [2, 4, 6, 8, 10, 12] },
        { "time scale 0", 0.05f, 5, 0, false, [] },
        { "static", 0.05f, 5, 1, true, [] },
    };

    [Theory]
    [MemberData(nameof(Stepping))]
    public void AllEmojiStepTogetherOncePerStepOfGameTime(string name, float frameTime, float speed, float timeScale, bool isStatic, int[] steps)
    {
        var frames = Frames(3);
        var (manager, images) = Animating(frames, 3);
        manager.animationSpeed = speed;
        manager.isStatic = isStatic;
        _f.Player.Time.TimeScale = timeScale;

        var seen = new List<int>();
        var expected = 0;
        for (var frame = 1; frame <= 12; frame++)
        {
            _f.Step(frameTime);
            // The first entry tells when a step happened. The expected index then moves on by one,
            // wrapping from 2 to 0, and all entries and sprites must agree with it, so an entry
            // that lagged or skipped a frame would fail.
            if (manager.chatall[0].ani_id != expected)
            {
                seen.Add(frame);
                expected = (expected + 1) % frames.Length;
            }

            Assert.All(manager.chatall, e => Assert.Equal(expected, e.ani_id));
            Assert.All(images, i => Assert.Same(frames[expected], i.Sprite));
        }

        // The name goes into the message because a bare true-or-false check would not say which
        // case failed or what was seen.
        Assert.True(steps.SequenceEqual(seen), $"{name}: {string.Join(", ", seen)}");
    }

    [Fact]
    public void ADestroyedImageLeavesTheListWhileTheOthersStillStep()
    {
        var frames = Frames(2);
        var (manager, images) = Animating(frames, 3);
        EngineObject.DestroyImmediate(images[1].SceneObject);
        // Four frames make one step. In that time the dead entry is removed, and the image after
        // it must not miss its turn.
        _f.StepFrames(4, 0.05f);

        Assert.Equal([images[0], images[2]], manager.chatall.Select(e => e.ima));
        Assert.All(manager.chatall, e => Assert.Equal(1, e.ani_id));
        Assert.Same(frames[1], images[2].Sprite);
    }

    [Fact]
    public void AnImageOnAnInactiveObjectEndsThePass()
    {
        var frames = Frames(2);
        var (manager, images) = Animating(frames, 3);
        images[1].SceneObject.SetActive(false);
        _f.StepFrames(8, 0.05f);

        Assert.Equal([0, 0, 0], manager.chatall.Select(e => e.ani_id));
        // Unlike a destroyed image, an inactive one keeps its entry, so it steps with the others
        // once its object is active again.
        Assert.Equal(3, manager.chatall.Count);
        images[1].SceneObject.SetActive(true);
        _f.StepFrames(4, 0.05f);
        Assert.Equal([1, 1, 1], manager.chatall.Select(e => e.ani_id));
    }

    [Fact]
    public void TimeBuildsUpWhileNothingIsRegistered()
    {
        var frames = Frames(2);
        var (manager, _) = Animating(frames, 0);
        // Half a second passes with an empty list and is not discarded, so the image added next
        // steps on its very first frame. All of the saved time goes into that one step: the next
        // comes four frames later and wraps the two-frame set back to 0.
        _f.StepFrames(10, 0.05f);

        var image = UiBuilder.Image(_canvas, "emoji", 0, 0, 10, 10, sprite: frames[0]);
        manager.chatall.Add(new ChatInfo(image.Transform, "[01]", 0, image));
        _f.Step(0.05f);
        Assert.Equal(1, manager.chatall[0].ani_id);
        _f.StepFrames(3, 0.05f);
        Assert.Equal(1, manager.chatall[0].ani_id);
        _f.Step(0.05f);
        Assert.Equal(0, manager.chatall[0].ani_id);
    }

    [Fact]
    public void AnEmptyFrameSetIsSkippedAndAnUnknownKeyKeepsItsFrame()
    {
        var holder = UiBuilder.Rect(_canvas, "holder");
        Animation(holder, "[05]", []);
        var manager = Manager(holder.SceneObject);
        var sprite = Frames(1)[0];
        var empty = UiBuilder.Image(_canvas, "emoji", 0, 0, 10, 10, sprite: sprite);
        var unknown = UiBuilder.Image(_canvas, "emoji", 0, 0, 10, 10, sprite: sprite);
        manager.chatall.Add(new ChatInfo(empty.Transform, "[05]", 0, empty));
        manager.chatall.Add(new ChatInfo(unknown.Transform, "[77]", 0, unknown));
        // Long enough for two steps. The entry with an empty set and the one whose key has no set
        // both stay at index 0, and nothing is logged.
        _f.StepFrames(8, 0.05f);

        Assert.Equal([0, 0], manager.chatall.Select(e => e.ani_id));
        Assert.Same(sprite, empty.Sprite);
        Assert.Empty(_f.Logs.Lines);
    }
}
