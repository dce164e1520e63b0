using System.Numerics;
using Tolvo.Engine;
using static Tolvo.Rendering.Tests.GameInWindow;

namespace Tolvo.Rendering.Tests.Rooms;

/// <summary>The arena room in the real window, opened from the lobby through the game's scripts.</summary>
[Collection(WindowCollection.Name)]
public sealed class ArenaRoomScreenTests(WindowFixture window)
{
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));

    private static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new InvalidOperationException(name + " is missing");

    [Fact]
    public void Shadows_lie_darker_than_the_ground_beside_them_and_a_struck_character_flashes_brighter()
    {
        var shots = GameInWindow.Run(window, 30f, host =>
        {
            StepUntil(host, () => SceneObject.FindObjectOfType<Main>(true) is null && Texts("lobby_status").Any(t => t.StartsWith("已加入区域", StringComparison.Ordinal)));
            Assert.Equal(true, LuaManager.m_luaEnv!.Run("return require('rooms.rooms').Open('arena')", "test")[0]);
            host.Run(30);
            var camera = Find("arena_camera").GetComponent<Camera>()!;
            var calm = host.CaptureFrame();

            // A tap on the brute's chest, then the game paused: the flash holds while the shake and the sparks,
            // which run on real time, end.
            var chest = camera.WorldToScreen(Find("arena_brute").Transform.Position + new Vector3(0, 1.1f, 0));
            var keys = new ScriptedInput();
            using (host.Player.AddSystem(FramePhase.Input, () => host.Player.InputState.Poll(keys), int.MaxValue))
            {
                keys.Tap(new Vector2(MathF.Round(chest.X), MathF.Round(chest.Y)));
                host.Run(2);
            }

            host.Player.Time.TimeScale = 0;
            var sparks = Find("arena_hit").GetComponent<ParticleSystem>()!;
            var shake = Find("arena_camera").GetComponent<ShakeCamera>()!;
            StepUntil(host, () => sparks.ParticleCount == 0 && !shake.Enabled);
            host.Run(2);
            var flash = host.CaptureFrame();
            host.Player.Time.TimeScale = 1;

            // Ground points in each character's shadow (cast by its torso along the light) and beside it (the same
            // points moved across the light), as the camera shows them, leaving out what a character hides.
            var boxes = SceneObject.FindObjectsOfType<BoxCollider>().Select(b => b.Bounds).ToArray();
            var across = Vector3.Normalize(new Vector3(-LightDirection.Z, 0, LightDirection.X));
            var probes = new List<(string Character, Vector2 Shadow, Vector2 Beside)>();
            foreach (var name in new[] { "arena_hero", "arena_brute", "arena_scout" })
            {
                var t = Find(name).Transform;
                for (var h = 0.9f; h <= 1.3f; h += 0.1f)
                {
                    for (var side = -0.25f; side <= 0.25f; side += 0.05f)
                    {
                        var torso = t.Position + new Vector3(0, h, 0) + (t.Right * side);
                        var shadow = torso + (LightDirection * (torso.Y / -LightDirection.Y));
                        var beside = shadow + (across * 1.3f);
                        if (Seen(camera, boxes, shadow) is { } a && Seen(camera, boxes, beside) is { } b)
                        {
                            probes.Add((name, a, b));
                        }
                    }
                }
            }

            return (calm, flash, probes, Chest: new Vector2(chest.X, chest.Y));
        });

        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        shots.calm.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "room-arena.png"));
        shots.flash.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, "room-arena-flash.png"));

        // Every character's shadow is darker than the lit ground beside it, wherever the camera sees both.
        foreach (var group in shots.probes.GroupBy(p => p.Character))
        {
            Assert.True(group.Count() >= 5, $"{group.Key}: only {group.Count()} shadow points in view");
            var shadow = group.Average(p => Luma(shots.calm, p.Shadow));
            var beside = group.Average(p => Luma(shots.calm, p.Beside));
            Assert.True(shadow < beside * 0.85, $"{group.Key}: shadow {shadow:F1}, ground beside {beside:F1}");
        }

        // The struck brute is brighter all over its chest while the flash holds.
        var before = Area(shots.calm, shots.Chest, 8);
        var during = Area(shots.flash, shots.Chest, 8);
        Assert.True(during > before + 40, $"the brute's chest before the strike {before:F1}, flashing {during:F1}");
    }

    /// <summary>The screen point of a ground point that the camera sees over no character, in image pixels; null otherwise.</summary>
    private static Vector2? Seen(Camera camera, Bounds[] boxes, Vector3 ground)
    {
        var eye = camera.Transform.Position;
        var ray = new Ray(eye, Vector3.Normalize(ground - eye));
        if (boxes.Any(b => new Bounds(b.Center, b.Size + new Vector3(0.1f)).IntersectRay(ray, out var d) && d < Vector3.Distance(eye, ground)))
        {
            return null;
        }

        var p = camera.WorldToScreen(ground);
        return p.X is > 2 and < 1278 && p.Y is > 60 and < 718 ? new Vector2(p.X, 720 - p.Y) : null;
    }

    private static float Luma(FrameImage image, Vector2 at)
    {
        var c = image.GetPixel((int)at.X, (int)at.Y);
        return (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
    }

    /// <summary>The mean brightness of the square of half-width <paramref name="half"/> round a screen point.</summary>
    private static float Area(FrameImage image, Vector2 screen, int half)
    {
        var sum = 0f;
        for (var y = -half; y <= half; y++)
        {
            for (var x = -half; x <= half; x++)
            {
                sum += Luma(image, new Vector2(screen.X + x, 720 - screen.Y + y));
            }
        }

        return sum / ((2 * half) + 1) / ((2 * half) + 1);
    }
}
