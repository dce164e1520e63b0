/*
 * Draws a line, a particle burst and a trail in a real window and compares the pictures with
 * positions worked out by hand. Each test builds its scene inside window.Run, starting with the
 * shared orthographic camera, and returns a captured frame that is saved before it is checked. The
 * fixed scale of 72 pixels a unit turns world sizes into pixel rows and columns, so changing the
 * camera's size or position invalidates the numbers in the assertions.
 */
using System.Numerics;
using Tolvo.Engine;

namespace Tolvo.Rendering.Tests.Scene3D;

/// <summary>Particles, trails and lines drawn in the real window and checked at pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectRenderingTests(WindowFixture window)
{
    // An orthographic camera of size 5 on the 720-pixel window: 72 pixels a world unit, the origin at (640, 360).
    private const float PixelsPerUnit = 72;

    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>
    /// The orthographic size is half the view's height: 5 means 10 units over 720 rows. The black
    /// background lets the tests treat other colours as drawn effects.
    /// </summary>
    private static void Camera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Clear = CameraClear.Color;
        cam.BackgroundColor = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -10);
    }

    /// <summary>The world point (z = 0) at the centre of image pixel (x, y), y counted down from the top row.</summary>
    private static Vector2 World(int x, int y) => new((x + 0.5f - 640) / PixelsPerUnit, (360 - (y + 0.5f)) / PixelsPerUnit);

    private static void Save(FrameImage image, string name)
    {
        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, name));
    }

    [Fact]
    public void ALineOfKnownWidthCrossesTheView()
    {
        var image = window.Run(host =>
        {
            Camera();
            var line = new SceneObject("line").AddComponent<LineRenderer>()!;
            // The view reaches about 8.9 units to either side, so ends at 20 lie well outside it
            // and even columns 0 and 1279 are crossed.
            line.SetPositions([new Vector3(-20, 1, 0), new Vector3(20, 1, 0)]);
            line.StartWidth = line.EndWidth = 0.5f;
            line.WidthMultiplier = 2; // one unit: 72 pixels
            line.StartColor = line.EndColor = Color.Red;
            return host.CaptureFrame();
        });

        Save(image, "effects-line.png");
        var red = new Color32(255, 0, 0, 255);

        // World y from 0.5 to 1.5: rows 252 to 323.
        foreach (var x in new[] { 0, 200, 640, 1279 })
        {
            // Rows 252 to 323 inclusive are 72, so the exact count also rules out a soft or
            // blended edge.
            Assert.Equal(72, FramePixels.Count(image, x, 0, x + 1, 720, c => c == red));
            Assert.Equal(red, image.GetPixel(x, 252));
            Assert.Equal(red, image.GetPixel(x, 323));
            Assert.Equal(Black, image.GetPixel(x, 250));
            Assert.Equal(Black, image.GetPixel(x, 325));
        }
    }

    [Fact]
    public void ABurstStaysInsideItsCone()
    {
        var image = window.Run(host =>
        {
            Camera();
            var obj = new SceneObject("fountain");
            // The object stays inactive while it is set up, so the system is first enabled with
            // its settings complete.
            obj.SetActive(false);
            obj.Transform.Position = new Vector3(0, -4, 0);
            obj.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // +z turned to +y
            var fx = obj.AddComponent<ParticleSystem>()!;
            fx.PlayOnEnable = false;
            fx.RandomSeed = 3;
            fx.Shape = ParticleShape.Cone;
            // With no radius the particles start from one point, (0, -4), and the expected outline
            // is a plain triangle above it.
            fx.ShapeRadius = 0;
            fx.ShapeAngle = 20;
            fx.EmissionRate = 0;
            fx.Bursts = [new ParticleBurst(0, 300)];
            fx.StartSpeed = new ParticleRange(1, 7.5f);
            // A lifetime far beyond the one second advanced keeps the whole burst alive for the
            // picture.
            fx.StartLifetime = 100;
            fx.StartSize = 0.12f;
            fx.StartColor = Color.Green;
            obj.SetActive(true);
            fx.Play();
            // After one second the distances equal the speeds, 1 to 7.5 units, so the highest
            // centre can reach y = 3.5. Pausing then holds the particles still for the capture.
            fx.Advance(1);
            fx.Pause();
            return host.CaptureFrame();
        });

        Save(image, "effects-burst-cone.png");
        var tan = MathF.Tan(20 * MathF.PI / 180);
        const float reach = 0.12f * 0.7072f; // half a quad's diagonal
        int inside = 0, left = 0, right = 0, outside = 0;
        for (var y = 0; y < 720; y++)
        {
            for (var x = 0; x < 1280; x++)
            {
                if (image.GetPixel(x, y).G < 128)
                {
                    continue;
                }

                var p = World(x, y);
                var height = p.Y + 4;
                // A quad may stick out past the cone's side by half its diagonal, and dividing by
                // the cosine turns that distance, square to the side, into a horizontal one. At
                // height 4 the limit is 4 × 0.364 + 0.090, about 1.55 units. Just below the apex
                // the height is clamped to 0, leaving the quad's allowance alone.
                if (height >= -reach && MathF.Abs(p.X) <= (MathF.Max(height, 0) * tan) + (reach / MathF.Cos(20 * MathF.PI / 180)))
                {
                    inside++;
                    // Counting well off the axis on both sides catches a burst that stays inside
                    // the cone only because it goes straight up.
                    left += p.X < -0.5f ? 1 : 0;
                    right += p.X > 0.5f ? 1 : 0;
                }
                else
                {
                    outside++;
                }
            }
        }

        Assert.Equal(0, outside);
        Assert.True(inside > 2000, $"{inside} particle pixels");
        Assert.True(left > 100 && right > 100, $"{left} pixels left of the axis, {right} right of it");
        Assert.Equal(Black, image.GetPixel(640, 30)); // beyond the fastest particle's reach
    }

    [Fact]
    public void ATrailFollowsBehindAMovedObject()
    {
        var (image, head) = window.Run(host =>
        {
            Camera();
            var obj = new SceneObject("comet");
            obj.Transform.Position = new Vector3(-6, 0, 0);
            var body = new SceneObject("body"); // one renderer an object: the trail's object carries no other
            body.Transform.SetParent(obj.Transform, worldPositionStays: false);
            body.Transform.LocalScale = new Vector3(0.8f);
            var cube = body.AddComponent<MeshRenderer>()!;
            cube.Mesh = Mesh.CreateCube();
            cube.Material = new Material(Shaders.Unlit) { Color = Color.Red };
            var trail = obj.AddComponent<TrailRenderer>()!;
            // Long enough that no part of the trail expires during the 40 steps.
            trail.Time = 100;
            trail.StartWidth = trail.EndWidth = 0.5f;
            trail.MinPointDistance = 0.1f;
            trail.StartColor = trail.EndColor = new Color(0, 1, 1, 1);
            for (var i = 0; i < 40; i++)
            {
                // Each move is at least 0.25 units, more than the 0.1 between trail points, and is
                // followed by a step so that the trail meets the position. Forty moves carry x
                // from -6 to 4.
                obj.Transform.Position += new Vector3(0.25f, MathF.Sin(i * 0.3f) * 0.1f, 0);
                host.Step();
            }

            return (host.CaptureFrame(), obj.Transform.Position);
        });

        Save(image, "effects-trail.png");
        var cyan = new Color32(0, 255, 255, 255);
        var red = new Color32(255, 0, 0, 255);
        var headX = (int)(640 + (head.X * PixelsPerUnit));
        var headY = (int)(360 - (head.Y * PixelsPerUnit));
        // The cube's front face is at z -0.4, nearer the camera than the trail at z 0, so red
        // covers cyan here.
        Assert.Equal(red, image.GetPixel(headX, headY));

        // Behind the object, every column of its path holds a band of trail a little over half a unit tall at most.
        for (var x = (int)(640 - (5.5f * PixelsPerUnit)); x < headX - 40; x += 10)
        {
            var band = FramePixels.Count(image, x, 0, x + 1, 720, c => c == cyan);
            // Half a unit is 36 pixels; where the path climbs most steeply, 0.1 up for 0.25
            // across, a vertical cut through it is about 39.
            Assert.InRange(band, 30, 48);
        }

        // Ahead of the object and before its start, nothing.
        Assert.Equal(0, FramePixels.Count(image, headX + 40, 0, 1280, 720, c => c != Black));
        // The trail starts at column 208, and this area ends at 186.
        Assert.Equal(0, FramePixels.Count(image, 0, 0, (int)(640 - (6.3f * PixelsPerUnit)), 720, c => c != Black));
    }
}
