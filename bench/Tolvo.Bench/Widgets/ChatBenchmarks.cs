using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.Chat;
using Tolvo.TestKit.UI;

namespace Tolvo.Bench.Widgets;

/// <summary>
/// Chat emoji in worlds made of the chat panel fixture, each side against the same scene without the work measured.
/// Step: one animation pass over 200 emoji on screen (50 bubbles of four) and the interface pass that redraws them,
/// against a loop that gives the same 200 images their next frame directly; Frame: whole frames of 0.2 s (one step
/// each) against a behaviour that swaps those sprites while the manager is static. Recycle: a bubble turned to a new
/// line with four emoji (its emoji destroyed, the text set, the bubble deactivated and activated, two frames to
/// place the emoji) against a plain text in a bubble of the same layout set to the same line with four images made
/// by hand, over the same two frames. Idle: a frame of that bubble between two steps, refitted after its fixed step,
/// against the same bubble with refitting and animation off: both must allocate the same.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ChatBenchmarks
{
    private const int Bubbles = 50;
    private const float StepFrame = 0.2f;
    private const float Frame = 1f / 60f;
    private const string LineA = "[01] first line [02] of the chat [03] with four [04]";
    private const string LineB = "[04] and [03] another line [02] of the chat [01]";

    private readonly List<(HeadlessHost Host, ChatPanel Panel)> _worlds = [];
    private HeadlessHost _chatHost = null!;
    private HeadlessHost _swapHost = null!;
    private HeadlessHost _recycleHost = null!;
    private HeadlessHost _plainHost = null!;
    private HeadlessHost _stillHost = null!;
    private ChatManager _manager = null!;
    private Swapper _swapper = null!;
    private ChatImage _bubble = null!;
    private Text _plain = null!;
    private Sprite?[][] _emojiFrames = null!;
    private int _tick;

    /// <summary>Gives each of its images the next of its frames every update, as a script-free sprite swap.</summary>
    public sealed class Swapper : Behaviour
    {
        public Image[] Images = null!;
        public Sprite?[][] Frames = null!;
        private int[] _index = null!;

        public void Swap()
        {
            _index ??= new int[Images.Length];
            for (var i = 0; i < Images.Length; i++)
            {
                var frames = Frames[i];
                _index[i] = _index[i] + 1 >= frames.Length ? 0 : _index[i] + 1;
                Images[i].Sprite = frames[_index[i]];
            }
        }

        protected internal override void Update() => Swap();
    }

    private (HeadlessHost Host, ChatPanel Panel) World(bool refit)
    {
        var host = new HeadlessHost();
        host.Player.MakeCurrent();
        var panel = new ChatPanel();
        panel.Bubble.updateAdaptive = refit;
        _worlds.Add((host, panel));
        return (host, panel);
    }

    private static ChatImage Bubble(ChatPanel panel, string text, Vector3 at)
    {
        var copy = EngineObject.Instantiate(panel.Cell, panel.Root.Transform)!;
        copy.SceneObject.SetActive(false);
        copy.Transform.LocalPosition = at;
        var bubble = ((SceneObject)copy.GetMono("bubble")!).GetComponent<ChatImage>()!;
        bubble.text!.text = text;
        copy.SceneObject.SetActive(true);
        return bubble;
    }

    private static void DestroyChildren(Transform t)
    {
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.DestroyImmediate(t.GetChild(i)!.SceneObject);
        }
    }

    /// <summary>A world of 50 bubbles of four emoji each, placed and not refitted.</summary>
    private (HeadlessHost Host, ChatPanel Panel) Emoji()
    {
        var world = World(refit: false);
        for (var i = 0; i < Bubbles; i++)
        {
            Bubble(world.Panel, "[01][02][03][04]", new Vector3(-500 + (i % 5 * 250), 300 - (i / 5 * 60), 0));
        }

        world.Host.StepFrames(3, StepFrame);
        Check(world.Panel.Manager.chatall.Count == 4 * Bubbles, "emoji placed");
        return world;
    }

    private static void Check(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("set-up failed: " + what);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsole(false);
        (_chatHost, var chat) = Emoji();
        _manager = chat.Manager;

        (_swapHost, var swap) = Emoji();
        swap.Manager.isStatic = true;
        var entries = swap.Manager.chatall;
        _swapper = swap.Root.AddComponent<Swapper>()!;
        _swapper.Images = entries.Select(e => e.ima!).ToArray();
        _swapper.Frames = entries.Select(e => swap.Manager.alldata![e.key]).ToArray();
        _swapHost.StepFrames(3, StepFrame);

        // One bubble to recycle, refitted after every fixed step as the panel has it.
        (_recycleHost, var recycle) = World(refit: true);
        _bubble = Bubble(recycle, LineA, new Vector3(0, 200, 0));
        _recycleHost.StepFrames(3, Frame);
        _emojiFrames = new[] { "[01]", "[02]", "[03]", "[04]" }.Select(recycle.Frames).ToArray();
        RecycleChat();
        RecycleChat();
        Check(_bubble.text!.Transform.ChildCount == 4, "four emoji after recycling");

        // A bubble of the same layout around a plain text, in the same panel.
        (_plainHost, var plain) = World(refit: false);
        var image = UiBuilder.Image(plain.Root.GetComponent<Canvas>()!, "bubble", 300, 400, 100, 48, sprite: _bubble.Sprite, type: ImageType.Sliced);
        var group = UiBuilder.Add<VerticalLayoutGroup>(image);
        group.Padding = new RectOffset(16, 16, 10, 10);
        group.ChildForceExpandHeight = false;
        var fitter = UiBuilder.Add<ContentSizeFitter>(image);
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        _plain = ControlBuilder.Label(image, "text", "", null, 24, Color.Black);
        _plain.RaycastTarget = false;
        _plainHost.StepFrames(3, Frame);
        RecyclePlain();
        RecyclePlain();

        // The recycled bubble's scene with nothing refitted or animated.
        (_stillHost, var still) = World(refit: false);
        still.Manager.isStatic = true;
        Bubble(still, LineA, new Vector3(0, 200, 0));
        _stillHost.StepFrames(3, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (host, panel) in _worlds)
        {
            host.Player.MakeCurrent();
            panel.Dispose();
            host.Dispose();
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Step")]
    public void StepOfSwappedImages()
    {
        _swapHost.Player.MakeCurrent();
        _swapper.Swap();
        UiSystem.For(_swapHost.Player).RunInterfacePass();
    }

    [Benchmark]
    [BenchmarkCategory("Step")]
    public void StepOfChatEmoji()
    {
        _chatHost.Player.MakeCurrent();
        _manager.UpdateImage();
        UiSystem.For(_chatHost.Player).RunInterfacePass();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Frame")]
    public void FrameOfSwappedImages() => _swapHost.Step(StepFrame);

    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void FrameOfChatEmoji() => _chatHost.Step(StepFrame);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Recycle")]
    public void RecyclePlain()
    {
        _plainHost.Player.MakeCurrent();
        var text = _plain.Transform;
        DestroyChildren(text);
        var line = ++_tick % 2 == 0 ? LineA : LineB;
        _plain.text = line.Replace("[01]", "\u2001").Replace("[02]", "\u2001").Replace("[03]", "\u2001").Replace("[04]", "\u2001");
        for (var i = 0; i < 4; i++)
        {
            var obj = new SceneObject("emoji", _plainHost.Player);
            var rect = obj.AddComponent<RectTransform>()!;
            rect.SetParent(text, false);
            var image = obj.AddComponent<Image>()!;
            image.RaycastTarget = false;
            rect.LocalScale = new Vector3(1.3f, 1.3f, 1f);
            rect.SizeDelta = new Vector2(24, 24);
            rect.LocalPosition = new Vector3(i * 60, 0, 0);
            image.Sprite = _emojiFrames[i][0];
        }

        _plainHost.Step(Frame);
        _plainHost.Step(Frame);
    }

    [Benchmark]
    [BenchmarkCategory("Recycle")]
    public void RecycleChat()
    {
        _recycleHost.Player.MakeCurrent();
        DestroyChildren(_bubble.text!.Transform);
        _bubble.text.text = ++_tick % 2 == 0 ? LineA : LineB;
        _bubble.SceneObject.SetActive(false);
        _bubble.SceneObject.SetActive(true);
        _recycleHost.Step(Frame);
        _recycleHost.Step(Frame);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Idle")]
    public void IdleFrameStill() => _stillHost.Step(Frame);

    [Benchmark]
    [BenchmarkCategory("Idle")]
    public void IdleFrameChat() => _recycleHost.Step(Frame);
}
