using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Rendering.Tests;

/// <summary>
/// Tween slots and the drag inputs in the real window: the frame clock is swapped for a manual one while a test
/// steps tweens, and the pointer is moved through the X server as a person would.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MotionRenderingTests(WindowFixture window)
{
    [Fact]
    public void APanelMovedByDOAnchorPosSitsWhereTheEaseHasItHalfway()
    {
        var image = window.Run(host =>
        {
            var canvas = UiBuilder.Canvas();
            var panel = UiBuilder.Image(canvas, "panel", 100, 300, 100, 100, new Color(1, 0, 0));
            using var lua = new LuaState();
            ScriptBindings.RegisterAll(lua);
            lua.SetGlobal("panel", panel.SceneObject);
            return WithManualClock(host, clock =>
            {
                lua.Run("UDotween.Excute(panel, 1):DOAnchorPos(500, 300, 0, 1, false)");
                host.Step(); // the sequence starts
                Advance(host, clock, 0.5f);
                return host.CaptureFrame();
            });
        });

        Save(image, "tween-anchor-halfway.png");

        // Half of one second with the default ease (out-quad, 0.75): 100 + 400 × 0.75 = 400.
        var row = 720 - 350;
        Assert.Equal(400, FirstColumn(image, row, 0, 1280, c => c.R > 200 && c.G < 60));
        Assert.Equal(500, FirstColumn(image, row, 400, 1280, c => c.R < 60));
    }

    [Fact]
    public void TheLobbySlidesItsPanelsInAndItsFriendCellsPullOpenAndItsRobotSpins()
    {
        var shots = GameInWindow.Run(window, 30f, host =>
        {
            GameInWindow.StepUntil(host, () => SceneObject.Find("motion_coins") is not null);
            return WithManualClock(host, clock => Play(host, clock));
        });

        Save(shots.Sliding, "motion-sliding.png");
        Save(shots.Pulled, "motion-pulled.png");
        Save(shots.Spun, "motion-spun.png");
        static bool PanelColour(Color32 c) => c is { R: > 25 and < 38, G: > 37 and < 50, B: > 64 and < 78 };

        // A quarter second in, the coin bar (0.6 s from 480 pixels to the right, out-quad) lies 480 × (1 - 0.66) = 163
        // right of its place; the friends bar starts 0.15 s later and still lies 480 × (1 - 0.31) = 333 off.
        int LeftEdge(Rect rest) => FirstColumn(shots.Sliding, 720 - (int)rest.Center.Y, (int)rest.X, 1280, PanelColour);
        Assert.InRange(LeftEdge(shots.Coins), shots.Coins.X + 160, shots.Coins.X + 167);
        Assert.InRange(LeftEdge(shots.Friends), shots.Friends.X + 330, shots.Friends.X + 337);

        // After the pull the second cell lies open over its red delete button; the first stays closed.
        static bool Red(Color32 c) => c.R > 190 && c.G < 90 && c.B < 100;
        Assert.True(FramePixels.Count(shots.Pulled, Inset(shots.OpenDelete), Red) > 1500, "the second cell did not open");
        Assert.Equal(0, FramePixels.Count(shots.Pulled, Inset(shots.ClosedDelete), Red));
        Assert.True(FramePixels.Count(shots.Pulled, shots.Coins, c => c.R > 230 && c.G > 180 && c.B < 130) > 200, "the counter and the coin draw");

        // The robot turned a hundred degrees under the finger: the orange pack on its back now shows beside its body.
        Assert.InRange(shots.Yaw, 250f, 270f);
        static bool Orange(Color32 c) => c.R > 170 && c.G is > 70 and < 160 && c.B < 70;
        var before = FramePixels.Count(shots.Pulled, shots.Body, Orange);
        var after = FramePixels.Count(shots.Spun, shots.Body, Orange);
        Assert.True(after > 200 && after > 2 * before, $"orange pixels before the spin {before}, after {after}");
    }

    private static Rect Area(SceneObject obj) => UiBuilder.ScreenRect((RectTransform)obj.Transform);

    private static Rect Inset(Rect r) => Rect.MinMax(r.X + 2, r.Y + 2, r.XMax - 2, r.YMax - 2);

    /// <summary>The frames, the robot's turn, and where things lie on the screen once the panels are in.</summary>
    private sealed record Shots(FrameImage Sliding, FrameImage Pulled, FrameImage Spun, float Yaw,
        Rect Coins, Rect Friends, Rect OpenDelete, Rect ClosedDelete, Rect Body);

    private static Shots Play(WindowHost host, ManualClock clock)
    {
        Advance(host, clock, 0.25f);
        var sliding = host.CaptureFrame();
        Advance(host, clock, 3f);

        // Pull the second friend 30 pixels to the left (the drag begins after 10), then lift: it opens.
        using var x11 = new FakeX11Input();
        var item = (RectTransform)SceneObject.Find("friend_2")!.Transform.Find("item")!;
        var at = UiBuilder.ScreenCenter(item);
        Press(host, x11, at);
        foreach (var dx in new[] { -12f, -20f, -30f })
        {
            MovePointer(host, x11, at + new Vector2(dx, 0));
        }

        Lift(host, x11);
        Advance(host, clock, 0.5f);
        var pulled = host.CaptureFrame();
        var openDelete = Area(SceneObject.Find("friend_2")!.Transform.Find("delete")!.SceneObject);
        var closedDelete = Area(SceneObject.Find("friend_1")!.Transform.Find("delete")!.SceneObject);

        // Spin the robot: five moves of 40 pixels ("Mouse X" 4) turn it by 5 × -4 × 5 degrees.
        var figure = SceneObject.Find("motion_figure")!;
        var camera = SceneObject.Find("motion_camera")!.GetComponent<Camera>()!;
        var screen = camera.WorldToScreen(figure.Transform.Position + new Vector3(0, 0.9f, 0));
        var start = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        var body = camera.WorldToScreen(figure.Transform.Position + new Vector3(0, 0.55f, 0));
        var bodyArea = Rect.MinMax(body.X - 40, body.Y - 30, body.X + 40, body.Y + 30);
        Press(host, x11, start);
        for (var i = 1; i <= 5; i++)
        {
            MovePointer(host, x11, start + new Vector2(40 * i, 0));
        }

        Lift(host, x11);
        Advance(host, clock, 0.5f);
        return new Shots(sliding, pulled, host.CaptureFrame(), figure.Transform.LocalEulerAngles.Y,
            Area(SceneObject.Find("motion_coins")!), Area(SceneObject.Find("motion_friends")!), openDelete, closedDelete, bodyArea);
    }

    private static void Press(WindowHost host, FakeX11Input x11, Vector2 screen)
    {
        MovePointer(host, x11, screen);
        x11.Button(1, down: true);
        GameInWindow.StepUntil(host, () => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Stationary);
    }

    private static void MovePointer(WindowHost host, FakeX11Input x11, Vector2 screen)
    {
        var origin = host.Position;
        x11.MoveTo((int)origin.X + (int)screen.X, (int)origin.Y + Screen.Height - (int)screen.Y);
        GameInWindow.StepUntil(host, () => Input.PointerPosition == screen);
    }

    private static void Lift(WindowHost host, FakeX11Input x11)
    {
        x11.Button(1, down: false);
        GameInWindow.StepUntil(host, () => Input.TouchCount == 0);
    }

    /// <summary>Runs <paramref name="work"/> with the frame clock stopped but for what it advances; real time comes back after.</summary>
    internal static T WithManualClock<T>(WindowHost host, Func<ManualClock, T> work)
    {
        var time = host.Player.Time;
        var real = time.Clock;
        var clock = new ManualClock();
        time.Clock = clock;
        host.Step(); // a frame of no time: the clock's start
        try
        {
            return work(clock);
        }
        finally
        {
            time.Clock = real;
        }
    }

    /// <summary>Frames of at most a tenth of a second until <paramref name="seconds"/> have passed.</summary>
    internal static void Advance(WindowHost host, ManualClock clock, float seconds)
    {
        for (var left = seconds; left > 1e-5f; left -= 0.1f)
        {
            clock.Advance(Math.Min(0.1f, left));
            host.Step();
        }
    }

    private static int FirstColumn(FrameImage image, int row, int from, int to, Func<Color32, bool> what)
    {
        for (var x = from; x < to; x++)
        {
            if (what(image.GetPixel(x, row)))
            {
                return x;
            }
        }

        return -1;
    }

    private static void Save(FrameImage image, string name)
    {
        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, name));
    }
}
