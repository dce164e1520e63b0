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

        // A quarter second in: the coin bar (0.6 s, out-quad) has its left edge at 640 + 870 - 480 × 0.66 - 150 = 1043;
        // the friends bar starts 0.15 s later and is still mostly off the screen.
        var edge = FirstColumn(shots.Sliding, 44, 860, 1280, PanelColour);
        Assert.InRange(edge, 1040, 1047);
        Assert.True(FirstColumn(shots.Sliding, 400, 860, 1280, PanelColour) > 1150, "the friends bar is already in");

        // After the pull the second cell lies open over its red delete button; the first stays closed.
        static bool Red(Color32 c) => c.R > 190 && c.G < 90 && c.B < 100;
        Assert.True(Count(shots.Pulled, shots.OpenDelete, Red) > 1500, "the second cell did not open");
        Assert.Equal(0, Count(shots.Pulled, shots.ClosedDelete, Red));
        Assert.True(FramePixels.Count(shots.Pulled, 880, 16, 1180, 72, c => c.R > 230 && c.G > 180 && c.B < 130) > 200, "the counter and the coin draw");

        // The robot turned a hundred degrees under the finger: the orange pack on its back now shows beside its body.
        Assert.InRange(shots.Yaw, 250f, 270f);
        static bool Orange(Color32 c) => c.R > 170 && c.G is > 70 and < 160 && c.B < 70;
        var before = Count(shots.Pulled, shots.Body, Orange);
        var after = Count(shots.Spun, shots.Body, Orange);
        Assert.True(after > 200 && after > 2 * before, $"orange pixels before the spin {before}, after {after}");
    }

    private static int Count(FrameImage image, (int X0, int Y0, int X1, int Y1) r, Func<Color32, bool> what) =>
        FramePixels.Count(image, r.X0, r.Y0, r.X1, r.Y1, what);

    /// <summary>A rectangle's screen area in image pixels (rows from the top).</summary>
    private static (int, int, int, int) ImageArea(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return ((int)c[0].X + 2, Screen.Height - (int)c[2].Y + 2, (int)c[2].X - 2, Screen.Height - (int)c[0].Y - 2);
    }

    private sealed record Shots(FrameImage Sliding, FrameImage Pulled, FrameImage Spun, float Yaw,
        (int, int, int, int) OpenDelete, (int, int, int, int) ClosedDelete, (int, int, int, int) Body);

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
        var openDelete = ImageArea((RectTransform)SceneObject.Find("friend_2")!.Transform.Find("delete")!);
        var closedDelete = ImageArea((RectTransform)SceneObject.Find("friend_1")!.Transform.Find("delete")!);

        // Spin the robot: five moves of 40 pixels ("Mouse X" 4) turn it by 5 × -4 × 5 degrees.
        var figure = SceneObject.Find("motion_figure")!;
        var camera = SceneObject.Find("motion_camera")!.GetComponent<Camera>()!;
        var screen = camera.WorldToScreen(figure.Transform.Position + new Vector3(0, 0.9f, 0));
        var start = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        var body = camera.WorldToScreen(figure.Transform.Position + new Vector3(0, 0.55f, 0));
        var bodyArea = ((int)body.X - 40, Screen.Height - (int)body.Y - 30, (int)body.X + 40, Screen.Height - (int)body.Y + 30);
        Press(host, x11, start);
        for (var i = 1; i <= 5; i++)
        {
            MovePointer(host, x11, start + new Vector2(40 * i, 0));
        }

        Lift(host, x11);
        Advance(host, clock, 0.5f);
        return new Shots(sliding, pulled, host.CaptureFrame(), figure.Transform.LocalEulerAngles.Y, openDelete, closedDelete, bodyArea);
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
    private static T WithManualClock<T>(WindowHost host, Func<ManualClock, T> work)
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
    private static void Advance(WindowHost host, ManualClock clock, float seconds)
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
