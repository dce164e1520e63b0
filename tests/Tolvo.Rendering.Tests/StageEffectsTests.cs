/*
 * Plays the stage view in the real window and checks it twice: by its state while it runs, and by
 * its pixels afterwards. Inside the window callback, fake X11 clicks and key presses change the
 * animation, the ring's tint and the music's pause, and StepUntil runs frames until each change
 * shows. The callback ends by returning a Shot, which holds one frame and the screen positions of
 * what is to be seen in it. The pixel checks then count matching colours in boxes around those
 * positions.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit.UI;
using static Tolvo.Rendering.Tests.GameInWindow;

namespace Tolvo.Rendering.Tests;

/// <summary>The stage view's character and effects in the real window, driven through the X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class StageEffectsTests(WindowFixture window)
{
    private const ulong KeyM = 0x006d;

    /// <summary>
    /// Positions are screen points with y growing upwards, unlike the rows of the frame; Around
    /// converts them.
    /// </summary>
    private readonly record struct Shot(FrameImage Frame, Rect View, Vector2 Hero, Vector2 Plate, Vector2[] Path, Vector2 Sparks);

    [Fact]
    public void TheCharacterRunsAndIdlesOnItsButtonsOverItsTurningRingAndTheMusicPausesOnM()
    {
        var shot = GameInWindow.Run(window, 60f, host =>
        {
            // The stage is ready once no Main object is left, inactive ones included, and the hero
            // exists; the lookups below rely on that.
            StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null && SceneObject.Find("fx_hero") is not null);
            var hero = SceneObject.Find("fx_hero")!.GetComponent<Animator>()!;
            var ring = SceneObject.Find("fx_ring")!.GetComponent<Projector>()!;
            var music = SceneObject.Find("fx_music")!.GetComponent<AudioSource>()!;
            var camera = SceneObject.Find("stage_camera")!.GetComponent<Camera>()!;
            Assert.Equal(("Idle", "music"), (hero.CurrentState().Name, music.Clip?.Name));
            Assert.True(music.IsPlaying);

            // The ring turns on its own.
            var angle = ring.Material!.GetFloat("_Angle");
            StepUntil(host, () => ring.Material.GetFloat("_Angle") > angle + 5);

            using var x11 = new FakeX11Input();
            void Tap(string name)
            {
                // Rounded to whole pixels, as the pointer can only be put on those and the wait
                // below compares for exact equality.
                var at = UiBuilder.ScreenCenter((RectTransform)SceneObject.Find(name)!.Transform);
                var pointer = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
                // Desktop rows grow downwards: with the window's top at 50 and a height of 720, a
                // pointer y of 100 becomes row 670.
                x11.MoveTo((int)host.Position.X + (int)pointer.X, (int)host.Position.Y + Screen.Height - (int)pointer.Y);
                StepUntil(host, () => Engine.Input.PointerPosition == pointer);
                x11.Button(1, down: true);
                // The press must be seen by a frame before the release is sent, or both could fall
                // between two frames.
                StepUntil(host, () => Engine.Input.TouchCount > 0);
                x11.Button(1, down: false);
                StepUntil(host, () => Engine.Input.TouchCount == 0);
            }

            // Holds the key until its effect shows, then releases it and runs two frames, so that
            // the next press of the same key counts as a new one.
            void Press(ulong key, Func<bool> done)
            {
                x11.Key(key, down: true);
                StepUntil(host, done);
                x11.Key(key, down: false);
                host.Run(2);
            }

            Tap("fx_run");
            StepUntil(host, () => hero.CurrentState().Name == "Run");
            // Checked with no further wait, so the tint must have changed by the time the animator
            // reports the new state.
            Assert.Equal(new Engine.Color(1, 0.7f, 0.25f, 1), ring.Material.GetColor("_TintColor"));
            Tap("fx_idle");
            StepUntil(host, () => hero.CurrentState().Name == "Idle");
            Assert.Equal(new Engine.Color(0.4f, 0.9f, 1, 1), ring.Material.GetColor("_TintColor"));

            Press(KeyM, () => AudioListener.GlobalPause);
            Assert.Equal("M：音乐关", Texts("fx_music_state").Single());
            Press(KeyM, () => !AudioListener.GlobalPause);
            Assert.True(music.IsPlaying);

            // Let the sparks rise before the frame is taken.
            var sparks = SceneObject.Find("fx_sparks")!.GetComponent<ParticleSystem>()!;
            StepUntil(host, () => sparks.ParticleCount > 20);
            Vector2 OnScreen(Vector3 world)
            {
                // Only x and y are kept; the depth has no use in a flat image.
                var s = camera.WorldToScreen(world);
                return new Vector2(s.X, s.Y);
            }

            var root = SceneObject.Find("stagefx")!.Transform;
            // The frame is captured first and the positions are read right after it with no step
            // between, so they fit what the frame shows even though the character moves.
            return new Shot(host.CaptureFrame(), ScreenRect("stage_view"),
                OnScreen(hero.Transform.TransformPoint(new Vector3(0, 0.7f, 0))),
                OnScreen(SceneObject.Find("fx_plate")!.Transform.Position),
                // Points on three legs of the path: the runner and its trail cover one at the most.
                [.. new[] { new Vector3(-1.05f, 0.0025f, -0.3f), new Vector3(-0.625f, 0.22f, -0.3f), new Vector3(0.5f, 0.2f, -0.3f) }.Select(p => OnScreen(root.TransformPoint(p)))],
                OnScreen(sparks.Transform.Position));
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        shot.Frame.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "game-stage-effects.png"));

        // Image rows count from the top; each box is clipped to the stage view.
        int Around(Vector2 at, int half, Func<Color32, bool> what, int halfHeight = 0)
        {
            // A halfHeight of 0 gives a square box. The y range is flipped to rows, its upper edge
            // first: a centre at y 300 with a half of 10 covers rows 410 to 430.
            var v = shot.View;
            halfHeight = halfHeight > 0 ? halfHeight : half;
            int x0 = (int)Math.Max(v.X, at.X - half), x1 = (int)Math.Min(v.XMax, at.X + half);
            int y0 = (int)Math.Max(v.Y, at.Y - halfHeight), y1 = (int)Math.Min(v.YMax, at.Y + halfHeight);
            return FramePixels.Count(shot.Frame, x0, 720 - y1, x1, 720 - y0, what);
        }

        Assert.True(Around(shot.Hero, 10, c => c.G > 75 && c.B > 80 && c.R < 60) > 40, "no character in the stage");
        Assert.True(Around(shot.Plate, 34, c => c.R > 110 && c.G > 170 && c.B > 190, halfHeight: 12) > 40, "no ring under the character");
        // Two of the three points are enough, since one may be covered.
        Assert.True(shot.Path.Count(p => Around(p, 12, c => c.B > 190 && c.G > 160 && c.R is > 90 and < 210) > 4) >= 2, "no line along the path");
        // The box is centred 40 above the emitter and reaches 40 each way, so it spans from the
        // emitter's height to 80 above it.
        Assert.True(Around(shot.Sparks + new Vector2(0, 40), 40, c => c.R > 200 && c.G > 90 && c.B < 140) > 20, "no sparks over the emitter");
    }

    private static Rect ScreenRect(string name)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)SceneObject.Find(name)!.Transform).GetWorldCorners(c);
        // Corners 0 and 2 lie opposite each other, lower left and upper right, so their difference
        // is the size.
        return new Rect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
