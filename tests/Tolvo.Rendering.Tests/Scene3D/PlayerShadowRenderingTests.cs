/*
 * Draws characters with the shipped shadow material in a real window and checks the pixels against
 * geometry computed on the test's side. WithContent loads the shader content before the scene is
 * built; the scene returns pictures together with the camera and bounds, and the assertions cast a
 * ray through sampled pixels to decide what should be seen there. Pixels near an edge are left out
 * through Margin, because rasterising could go either way. Since a skipped pixel proves nothing,
 * the tests also demand a minimum number of pixels checked.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Rendering.Tests.Scene3D;

/// <summary>
/// Characters on the game's shipped "Custom/PlayerShadow" shaders in the real window: shadows where the projection
/// mirror puts them, the hit flash and the x-ray colour, checked at pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerShadowRenderingTests(WindowFixture window)
{
    private const float Margin = 0.06f; // world units kept clear of every edge (about 3 pixels here)
    private const int GroundLevel = 204; // 0.8 of full
    /// <summary>
    /// Not normalised: with y at -1, a point at height h lands 0.5h along x and 0.3h along z, so
    /// height 2 moves by (1, 0.6). The scene's light and ShadowHull both use it and must keep
    /// agreeing.
    /// </summary>
    private static readonly Vector3 LightDirection = new(0.5f, -1f, 0.3f);
    /// <summary>
    /// Goes into the expected opacity, so it has to match the fade with which the shadows are
    /// drawn.
    /// </summary>
    private static readonly Vector4 DefaultFade = new(1, 0.9f, 0.8f, 0.7f);

    /// <summary>
    /// The exact pixel for the x-ray colour (1, 0, 1, 1) set in the wall test.
    /// </summary>
    private static Color32 Magenta => new(255, 0, 255, 255);

    private static Camera Camera(Vector3 at, Vector3 lookAt)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        cam.BackgroundColor = Color.Black;
        cam.FieldOfView = 60;
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    private static MeshRenderer Box(string name, Vector3 at, Vector3 size, Material material, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        // The parent is set first, so this assignment is in world space and the caller's position
        // holds under any parent.
        obj.Transform.Position = at;
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = Mesh.CreateCube();
        r.Material = material;
        return r;
    }

    /// <summary>
    /// The centre at -0.05 and thickness of 0.1 put the top face at y = 0, the plane on which the
    /// expected shadows are computed.
    /// </summary>
    private static MeshRenderer Ground() =>
        Box("ground", new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20), new Material(Shaders.Unlit) { Color = new Color(0.8f, 0.8f, 0.8f, 1) });

    /// <summary>A character at <paramref name="feet"/> whose body boxes (centres relative to the feet) use the shipped material.</summary>
    private static (SceneObject Root, MeshRenderer[] Bodies) Character(string name, Vector3 feet, Color color, params Vector3[] bodies)
    {
        var root = new SceneObject(name);
        root.Transform.Position = feet;
        // The bundle must already be loaded, so characters can be built only in a scene run
        // through WithContent.
        var shipped = (Material)AssetBundleManager.LoadAsset(PlayerShadowContent.Bundle, PlayerShadowContent.Material)!;
        var boxes = bodies.Select((b, i) => Box(name + "_body" + i, feet + b, Vector3.One, shipped, root.Transform)).ToArray();
        foreach (var box in boxes)
        {
            // The boxes are handed one loaded material, so the colour goes through each renderer's
            // OwnMaterial to let characters differ.
            box.OwnMaterial!.Color = color;
        }

        UPlayerShadow.AddComponent(root);
        return (root, boxes);
    }

    /// <summary>Runs a scene with the shadow content loaded from a fresh folder of its own.</summary>
    private T WithContent<T>(Func<WindowHost, T> scene) =>
        window.RunWithContent(() => PlayerShadowContent.Load(), scene, () => ShaderManager.mIns?.Launch());

    private static void Save(FrameImage image, string name)
    {
        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, name));
    }

    /// <summary>
    /// Aims through the pixel's centre and flips y, since screen y runs upward: row 0 of a 720-row
    /// picture becomes 719.5.
    /// </summary>
    private static Ray PixelRay(Camera cam, FrameImage image, int x, int y) =>
        cam.ScreenRay(new Vector2(x + 0.5f, image.Height - y - 0.5f));

    /// <summary>
    /// Moves each face outward by the given distance, or inward when it is negative: a unit box
    /// becomes 1.12 wide for 0.06 and 0.88 for -0.06.
    /// </summary>
    private static Bounds Grow(Bounds b, float by) => new(b.Center, b.Size + new Vector3(2 * by));

    [Fact]
    public void Two_characters_cast_their_own_shadows_where_the_mirror_puts_them_and_nowhere_else()
    {
        var (image, cam, characters) = WithContent(host =>
        {
            var c = Camera(new Vector3(0, 6, -8), new Vector3(0, 0, 1));
            Ground();
            var light = PlayerShadowContent.Light(LightDirection);
            var list = new[]
            {
                Character("left", new Vector3(-2.2f, 0, 0), new Color(0.9f, 0.2f, 0.2f, 1), new Vector3(0, 1.5f, 0)),
                Character("right", new Vector3(2.2f, 0, 1.5f), new Color(0.2f, 0.3f, 0.9f, 1), new Vector3(0, 1.5f, 0)),
            };
            foreach (var (root, _) in list)
            {
                UPlayerShadow.SetLightDir(root, light);
            }

            host.Step();
            return (host.CaptureFrame(), c, list.Select(l => (Feet: l.Root.Transform.Position, Body: l.Bodies[0].Bounds)).ToArray());
        });
        Save(image, "player-shadow-two.png");

        var hulls = characters.Select(ch => ShadowHull(ch.Body)).ToArray();
        int shadowed = 0, clean = 0;
        var wrong = new List<string>();
        var seen = new int[characters.Length];
        // Every second row and column is sampled, a quarter of the picture.
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var ray = PixelRay(cam, image, x, y);
                // Skips pixels that a body covers or nearly covers, and rays that run level or
                // upward and so never come down to the ground.
                if (characters.Any(ch => Grow(ch.Body, Margin).IntersectRay(ray)) || ray.Direction.Y >= -1e-4f)
                {
                    continue;
                }

                // Solves origin.Y + t × direction.Y = 0: from height 6 with a direction y of -0.5,
                // t is 12.
                var g = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                // The ground ends at 10, so 9 keeps the samples clear of its rim.
                if (MathF.Abs(g.X) > 9 || MathF.Abs(g.Z) > 9)
                {
                    continue;
                }

                var inside = hulls.Select(h => SignedDistance(h, new Vector2(g.X, g.Z))).ToArray();
                if (inside.Any(d => MathF.Abs(d) < Margin))
                {
                    continue;
                }

                // Gives -1 on open ground. The first match is enough because the shadows do not
                // meet: the left one spans x -2.2 to -0.7, the right one 2.2 to 3.7.
                var owner = Array.FindIndex(inside, d => d > 0);
                var expected = GroundLevel;
                if (owner >= 0)
                {
                    var opacity = PlanarShadowMath.Opacity(g, characters[owner].Feet, 0.23f, DefaultFade);
                    // The shadow darkens towards black, so an opacity of 0.25 turns 204 into 153.
                    expected = (int)MathF.Round(GroundLevel * (1 - opacity));
                    seen[owner]++;
                    shadowed++;
                }
                else
                {
                    clean++;
                }

                var p = image.GetPixel(x, y);
                // Open ground must match exactly, which exposes even a faint stray shadow; the
                // computed fade is allowed four levels of rounding.
                var tolerance = owner >= 0 ? 4 : 0;
                if (Math.Abs(p.R - expected) > tolerance || p.R != p.G || p.G != p.B)
                {
                    wrong.Add($"({x},{y}) {p} expected {expected}");
                }
            }
        }

        // Without these counts, a camera that missed the shadows would let the test pass with
        // nothing compared.
        Assert.True(seen.All(n => n > 300), $"shadow pixels per character: {string.Join(", ", seen)}");
        Assert.True(clean > 20_000, $"{clean} ground pixels");
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {shadowed + clean} pixels off, e.g. {string.Join("; ", wrong.Take(8))}");
    }

    [Fact]
    public void A_flash_brightens_the_character_until_its_reset()
    {
        var (before, during, after, cam, body) = WithContent(host =>
        {
            var c = Camera(new Vector3(0, 3, -6), new Vector3(0, 1.2f, 0));
            Ground();
            var (root, bodies) = Character("hero", Vector3.Zero, new Color(0.7f, 0.25f, 0.2f, 1), new Vector3(0, 1.5f, 0));
            UPlayerShadow.SetLightDir(root, PlayerShadowContent.Light(LightDirection));
            host.Step();
            var first = host.CaptureFrame();

            // Game time stands still while the flashing frame is taken, then runs on to the reset.
            UPlayerShadow.SetHighLightTime(root, 1, 200);
            // The reset waits on game time, so a scale of 0 keeps the flash on through the step
            // and the capture.
            host.Player.Time.TimeScale = 0;
            host.Step();
            var flashing = host.CaptureFrame();
            host.Player.Time.TimeScale = 1;
            var shadow = root.GetComponent<PlayerShadow>()!;
            // The time scale has to be back at 1 by now, or the pending reset would never fire and
            // this loop would not end.
            while (shadow.IsInvoking(nameof(PlayerShadow.ResetShader)))
            {
                host.Step();
            }

            host.Step();
            return (first, flashing, host.CaptureFrame(), c, bodies[0].Bounds);
        });
        Save(before, "player-shadow-flash-before.png");
        Save(during, "player-shadow-flash-during.png");
        Save(after, "player-shadow-flash-after.png");

        // Camera and body stay put, so one set of bounds picks the same pixels in all three
        // pictures.
        var b = Mean(before, cam, body);
        var d = Mean(during, cam, body);
        var a = Mean(after, cam, body);
        // The flash has to lift all three channels, so a mere shift of hue does not pass.
        Assert.True(d.X > b.X + 40 && d.Y > b.Y + 40 && d.Z > b.Z + 40, $"before {b}, during {d}");
        Assert.True(Vector3.Distance(a, b) < 1f, $"before {b}, after {a}");
    }

    [Fact]
    public void A_wall_shows_the_fed_x_ray_colour_over_the_character_but_its_own_parts_hide_each_other_plainly()
    {
        var (image, cam, wall, near, far) = WithContent(host =>
        {
            var c = Camera(new Vector3(0, 1.5f, -6), new Vector3(0, 1.5f, 0));
            // Measured from the eye as x over depth, the wall covers about 0.08 to 0.2, the near
            // body ends near 0.055 and the far body runs from about -0.01 to 0.136. That yields
            // all three cases: far body behind wall, wall alone, and near body over far body.
            var w = Box("wall", new Vector3(0.57f, 1.5f, -2), new Vector3(0.46f, 1.6f, 0.2f), new Material(Shaders.Unlit) { Color = Color.White });

            // The far body is partly behind the near one, and partly behind the wall.
            var (root, bodies) = Character("hero", Vector3.Zero, new Color(0.8f, 0.6f, 0.2f, 1), new Vector3(-0.2f, 1.5f, 0), new Vector3(0.45f, 1.5f, 1.5f));
            UPlayerShadow.SetLightDir(root, PlayerShadowContent.Light(LightDirection));
            root.GetComponent<PlayerShadow>()!._xrayColor = new Color(1, 0, 1, 1);
            host.Step();
            return (host.CaptureFrame(), c, w.Bounds, bodies[0].Bounds, bodies[1].Bounds);
        });
        Save(image, "player-shadow-xray.png");

        int xray = 0, plainWall = 0, selfHidden = 0;
        var wrong = new List<string>();
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                var ray = PixelRay(cam, image, x, y);
                // Sure shrinks the box and Maybe grows it. A pixel that hits only the grown box
                // lies on an edge and fits none of the branches that depend on that box, so it
                // goes unchecked.
                bool Sure(Bounds box) => Grow(box, -Margin).IntersectRay(ray);
                bool Maybe(Bounds box) => Grow(box, Margin).IntersectRay(ray);
                var p = image.GetPixel(x, y);
                if (Sure(wall) && (Sure(near) || Sure(far)))
                {
                    xray++;
                    Check(p == Magenta, "x-ray");
                }
                else if (Sure(wall) && !Maybe(near) && !Maybe(far))
                {
                    plainWall++;
                    Check(p == new Color32(255, 255, 255, 255), "wall");
                }
                else if (!Maybe(wall) && Sure(near) && Sure(far))
                {
                    selfHidden++;
                    // The near body's blue is only 0.2 of full, so a blue below 120 shows that no
                    // magenta was drawn where one part of the character hides another.
                    Check(p.B < 120 && p.R > 100, "near body");
                }

                // Collects failures instead of asserting at once, so the final message can give
                // their number and the first eight.
                void Check(bool ok, string what)
                {
                    if (!ok)
                    {
                        wrong.Add($"{what} ({x},{y}) {p}");
                    }
                }
            }
        }

        Assert.True(xray > 200 && plainWall > 200 && selfHidden > 200, $"x-ray {xray}, wall {plainWall}, near over far {selfHidden}");
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels off, e.g. {string.Join("; ", wrong.Take(8))}");
    }

    /// <summary>The mean colour of the pixels that surely show the box.</summary>
    private static Vector3 Mean(FrameImage image, Camera cam, Bounds box)
    {
        var sum = Vector3.Zero;
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                if (Grow(box, -Margin).IntersectRay(PixelRay(cam, image, x, y)))
                {
                    var p = image.GetPixel(x, y);
                    sum += new Vector3(p.R, p.G, p.B);
                    n++;
                }
            }
        }

        // Also keeps the division below from running with no pixels.
        Assert.True(n > 500, $"{n} body pixels");
        return sum / n;
    }

    /// <summary>The box's shadow on the ground y = 0: the convex hull (counter-clockwise, in x and z) of its projected corners.</summary>
    private static Vector2[] ShadowHull(Bounds box)
    {
        var corners = new List<Vector2>();
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose min or max for x, y and z: i = 5 takes max x, min y
            // and max z.
            var c = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            Assert.True(PlanarShadowMath.TryProject(c, LightDirection, new Vector4(0, 1, 0, 0), out var p));
            // From here on a Vector2's Y holds the world z.
            corners.Add(new Vector2(p.X, p.Z));
        }

        // The hull walk needs the points ordered by x, then z. Removing duplicates also keeps
        // zero-length edges out of the hull, which SignedDistance relies on when it divides by an
        // edge's length.
        var sorted = corners.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        var hull = new List<Vector2>();
        for (var pass = 0; pass < 2; pass++)
        {
            // Marks where this pass begins, so that the second, backward pass cannot remove points
            // settled by the first.
            var start = hull.Count;
            foreach (var p in pass == 0 ? sorted : sorted.Reverse())
            {
                // Drops the last point while it makes a right turn or lies on a straight line: of
                // (0,0), (1,0), (2,0) the middle one goes.
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0)
                {
                    hull.RemoveAt(hull.Count - 1);
                }

                hull.Add(p);
            }

            // The end of one pass is the start of the other, so it is removed to avoid listing it
            // twice.
            hull.RemoveAt(hull.Count - 1);
        }

        return [.. hull];
    }

    /// <summary>
    /// Positive when o, a, b turn counter-clockwise, 0 when they are in line: (0,0), (1,0), (0,1)
    /// gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    /// <summary>Distance from the point to the convex polygon's boundary: positive inside, negative outside.</summary>
    private static float SignedDistance(Vector2[] hull, Vector2 p)
    {
        var inside = true;
        var nearest = float.MaxValue;
        for (var i = 0; i < hull.Length; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Length];
            // Holds only for a counter-clockwise hull, where an inner point lies left of all
            // edges; a reversed hull would flip the sign.
            inside &= Cross(a, b, p) >= 0;
            var ab = b - a;
            // Clamping keeps the nearest point on the edge itself and not on its extension. For
            // the unit square, (0.5, 0.2) yields 0.2 and (0.5, -0.2) yields -0.2.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + (ab * t)));
        }

        return inside ? nearest : -nearest;
    }
}
