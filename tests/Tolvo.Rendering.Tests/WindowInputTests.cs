/*
 * Checks how fake X11 pointer and key events reach the engine's input in the real window. The test
 * body runs on the window thread, alternating one injected event with frames stepped until the
 * engine shows its effect. Meanwhile a recorder component logs what each update sees, and that log
 * is compared once the run returns.
 */
using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Rendering.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture window)
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Frames = [];

        protected internal override void Update()
        {
            var touch = Engine.Input.TouchCount > 0 ? Engine.Input.GetTouch(0) : default;
            var text = Engine.Input.TouchCount > 0 ? $"{touch.Phase}@{touch.Position.X},{touch.Position.Y}" : "none";
            if (Engine.Input.GetKeyDown(KeyCode.Escape))
            {
                text += " back";
            }

            // Only changes are kept, so the log does not depend on how many frames a state lasts.
            if (Frames.Count == 0 || Frames[^1] != text)
            {
                Frames.Add(text);
            }
        }
    }

    [Fact]
    public void LeftButtonIsTouchZeroFromTheLowerLeftAndEscapeIsOnlyAKey()
    {
        using var x11 = new FakeX11Input();
        var (frames, stillOpen) = window.Run(host =>
        {
            var recorder = new SceneObject("recorder").AddComponent<Recorder>()!;
            var origin = host.Position;
            var height = Screen.Height;
            // Pointer moves are absolute, hence the window's origin is added; y counts down here
            // but up in the engine.
            x11.MoveTo((int)origin.X + 100, (int)origin.Y + 50);
            StepUntil(host, () => Engine.Input.PointerPosition == new Vector2(100, height - 50));

            x11.Button(1, down: true);
            // Waiting for Stationary lets Began pass in a frame of its own before the move.
            StepUntil(host, () => recorder.Frames[^1].StartsWith("Stationary", StringComparison.Ordinal));
            x11.MoveTo((int)origin.X + 130, (int)origin.Y + 60);
            StepUntil(host, () => recorder.Frames[^1].StartsWith("Stationary@130", StringComparison.Ordinal));
            x11.Button(1, down: false);
            StepUntil(host, () => recorder.Frames[^1] == "none");

            x11.Key(FakeX11Input.EscapeKeySym, down: true);
            StepUntil(host, () => recorder.Frames[^1] == "none back");
            x11.Key(FakeX11Input.EscapeKeySym, down: false);
            StepUntil(host, () => recorder.Frames[^1] == "none");
            // The extra step reports whether the window survived Escape.
            return (recorder.Frames.ToArray(), host.Step());
        });

        // With a height of 720, 50 down is 670 up; moving to 60 down gives 660, hence y - 10.
        var y = 720 - 50;
        Assert.Equal(
            ["none", $"Began@100,{y}", $"Stationary@100,{y}", $"Moved@130,{y - 10}", $"Stationary@130,{y - 10}",
             $"Ended@130,{y - 10}", "none", "none back", "none"],
            frames);
        Assert.True(stillOpen);
    }

    private static void StepUntil(WindowHost host, Func<bool> condition)
    {
        // Gives up silently after 120 frames; a missed state then shows in the compared log.
        for (var i = 0; i < 120 && !condition(); i++)
        {
            host.Step();
        }
    }
}
