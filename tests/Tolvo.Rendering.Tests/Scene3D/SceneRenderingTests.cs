/*
 * Draws small scenes in a real window and compares exact colours at chosen pixels. Every test
 * hands window.Run a callback that builds the objects, renders and returns images with projected
 * points or the camera; saving and pixel checks follow outside it. The sampled positions come from
 * the geometry, so changing a size, distance or camera setting means working them out again. Two
 * row orders meet here: screen positions and textures count from the bottom, captured frames from
 * the top. RenderTarget.Active, which selects what ReadPixels reads, is shared state and goes back
 * to null after use.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Backend;

namespace Tolvo.Rendering.Tests.Scene3D;

/// <summary>Cameras, materials, targets and sprites drawn in the real window and checked at pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneRenderingTests(WindowFixture window)
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Yellow = new(255, 255, 0, 255);

    /// <summary>
    /// Leaves the transform untouched: the scenes rely on a new camera standing at the origin and
    /// looking along positive z, where the cubes are placed. A null background becomes black.
    /// </summary>
    private static Camera Camera(string name, float depth = 0, CameraClear clear = CameraClear.Color, Color? background = null)
    {
        var cam = new SceneObject(name).AddComponent<Camera>()!;
        cam.Depth = depth;
        cam.Clear = clear;
        cam.BackgroundColor = background ?? Color.Black;
        cam.FieldOfView = 60;
        return cam;
    }

    private static MeshRenderer Cube(string name, Vector3 at, Material material, float size = 1, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(size);
        var r = obj.AddComponent<MeshRenderer>()!;
        r.Mesh = Mesh.CreateCube();
        r.Material = material;
        return r;
    }

    private static Material Unlit(Color color) => new(Shaders.Unlit) { Color = color };

    /// <summary>
    /// Screen y counts from the bottom and captured rows from the top, hence the flip: in a 720-row
    /// image y 100.4 is cut to 100 and reads row 619.
    /// </summary>
    private static Color32 At(FrameImage image, Vector3 screen) => image.GetPixel((int)screen.X, image.Height - 1 - (int)screen.Y);

    private static void Save(FrameImage image, string name)
    {
        Directory.CreateDirectory(WindowFixture.ScreenshotFolder);
        image.SavePng(Path.Combine(WindowFixture.ScreenshotFolder, name));
    }

    /// <summary>
    /// Both renderers start from one white material and are tinted through OwnMaterial, so a tint
    /// that reached the other cube would show as a wrong colour. The inner edges are at x -1 and 1,
    /// leaving the middle point on the background.
    /// </summary>
    [Fact]
    public void TwoCubesOfOneShaderDrawInTheirOwnColours()
    {
        var (image, left, right, between) = window.Run(host =>
        {
            var cam = Camera("cam");
            var shared = Unlit(Color.White);
            var a = Cube("left", new Vector3(-1.5f, 0, 6), shared);
            var b = Cube("right", new Vector3(1.5f, 0, 6), shared);
            a.OwnMaterial!.Color = Color.Red;
            b.OwnMaterial!.Color = Color.Blue;
            var frame = host.CaptureFrame();
            return (frame, cam.WorldToScreen(a.Transform.Position), cam.WorldToScreen(b.Transform.Position), cam.WorldToScreen(new Vector3(0, 0, 6)));
        });

        Save(image, "scene-two-cubes.png");
        Assert.Equal(Red, At(image, left));
        Assert.Equal(Blue, At(image, right));
        Assert.Equal(Black, At(image, between));
    }

    /// <summary>
    /// The culling masks split the scene: the bottom camera draws layer 0 and the top one layer 8.
    /// If the cameras drew in creation order, the bottom one's green clear would wipe out the blue
    /// cube.
    /// </summary>
    [Fact]
    public void CamerasDrawInAscendingDepthAndADepthOnlyClearKeepsTheColour()
    {
        var (image, centre, side) = window.Run(host =>
        {
            // Enabled first but deeper: it must still draw last.
            var top = Camera("top", depth: 1, clear: CameraClear.DepthOnly);
            top.CullingMask = 1 << 8;
            var bottom = Camera("bottom", depth: 0, background: Color.Green);
            bottom.CullingMask = 1 << 0;
            Cube("near red", new Vector3(0, 0, 5), Unlit(Color.Red), size: 2.5f);
            Cube("far blue", new Vector3(0, 0, 9), Unlit(Color.Blue), size: 1, layer: 8);
            var frame = host.CaptureFrame();
            // The side point lies on the red cube's front face at slope 1.1 / 3.75, about 0.29
            // from the view axis. The blue cube's front face ends at 0.5 / 8.5, about 0.06, so it
            // cannot cover that point.
            return (frame, bottom.WorldToScreen(new Vector3(0, 0, 5)), bottom.WorldToScreen(new Vector3(1.1f, 0, 3.75f)));
        });

        Save(image, "scene-two-cameras.png");
        Assert.Equal(Blue, At(image, centre)); // behind the red cube, but its camera cleared the depth first
        Assert.Equal(Red, At(image, side));
        Assert.Equal(Green, image.GetPixel(5, 5));
    }

    /// <summary>
    /// The camera stays disabled and is rendered by hand, so the later CaptureFrame leaves it out.
    /// Size 4 makes the view 8 units high, which gives 8 pixels per unit on the 64-pixel target,
    /// and the 2-unit cube covers pixels 24 to 39 on both axes.
    /// </summary>
    [Fact]
    public void ACameraRenderedIntoATargetIsReadBackAtAnOffset()
    {
        var (texture, captured) = window.Run(host =>
        {
            var cam = Camera("capture", background: new Color(1, 1, 0, 1));
            cam.Orthographic = true;
            cam.OrthographicSize = 4;
            cam.Enabled = false;
            Cube("red", new Vector3(0, 0, 5), Unlit(Color.Red), size: 2); // the middle quarter of the view
            var target = new RenderTarget(64, 64, 24, RenderTargetFormat.Rgba8);
            cam.TargetTexture = target;
            cam.Render();
            Assert.True(target.IsCreated);

            RenderTarget.Active = target;
            var tex = new Texture2D(64, 64, TextureFormat.Argb32, false);
            // The filler occurs in neither the cube nor the background, so it marks pixels that
            // ReadPixels did not write. The 32 by 32 block starts at (8, 4) and ends at (39, 35),
            // which leaves (40, 36) untouched.
            tex.SetPixels32(Enumerable.Repeat(new Color32(9, 9, 9, 9), 64 * 64).ToArray());
            tex.ReadPixels(new Rect(16, 16, 32, 32), 8, 4);
            tex.Apply();
            // The active target is cleared and the camera detached before the target is destroyed,
            // so neither still refers to it.
            RenderTarget.Active = null;
            cam.TargetTexture = null;
            EngineObject.DestroyImmediate(target);
            return (tex, host.CaptureFrame());
        });

        Save(captured, "scene-target-screen.png");
        File.WriteAllBytes(Path.Combine(WindowFixture.ScreenshotFolder, "scene-target-read.png"), texture.EncodeToPng());
        Assert.Equal(new Color32(9, 9, 9, 9), texture.GetPixel32(2, 2)); // outside the copied block
        Assert.Equal(Yellow, texture.GetPixel32(8, 4)); // target (16, 16): beside the cube
        Assert.Equal(Red, texture.GetPixel32(8 + 16, 4 + 16)); // target (32, 32): the cube
        Assert.Equal(Yellow, texture.GetPixel32(8 + 31, 4 + 31)); // target (47, 47)
        Assert.Equal(new Color32(9, 9, 9, 9), texture.GetPixel32(8 + 32, 4 + 32));
        Assert.Equal(Black, captured.GetPixel(640, 360)); // the screen never saw the capture camera
    }

    /// <summary>
    /// Where the wall stands in front, the ordinary pass fails its depth test and the Greater pass
    /// succeeds. Elsewhere the second pass meets the depth the first one has just written, which is
    /// equal and not greater, so the red stays.
    /// </summary>
    [Fact]
    public void ASecondPassWithDepthTestGreaterDrawsOnlyWhereTheObjectIsHidden()
    {
        var (image, hidden, shown, wall) = window.Run(host =>
        {
            var cam = Camera("cam");
            const string xray = """
                #version 330
                uniform vec4 _XRayColor;
                out vec4 finalColor;
                void main() { finalColor = _XRayColor; }
                """;
            var visible = new RenderState(BlendMode.Off);
            // Writing no depth keeps the wall's nearer value in the buffer. The pass also needs
            // the wall to be drawn before it, although the wall is created after the character;
            // drawn later, the wall would paint over the green.
            var behind = new RenderState(BlendMode.Off, CompareFunction.Greater, DepthWrite: false);
            var shader = new Shader("Test/XRay",
                [.. Shaders.Unlit.Properties, new ShaderProperty("_XRayColor", ShaderPropertyKind.Color, 0, new Vector4(0, 1, 0, 1), "")],
                [new ShaderPass("", Shaders.MeshVertexSource, Shaders.UnlitFragmentSource, visible), new ShaderPass("xray", Shaders.MeshVertexSource, xray, behind)]);
            var character = Cube("character", new Vector3(0, 0, 8), new Material(shader) { Color = Color.Red }, size: 2);
            var w = Cube("wall", new Vector3(-1, 0, 5), Unlit(Color.White), size: 1.5f);
            var frame = host.CaptureFrame();
            // The first ray crosses the wall's front plane, z 4.25, at x -0.6 * 4.25 / 7, about
            // -0.36, inside the wall's -1.75 to -0.25. The second crosses it at about 0.43 and
            // misses the wall. The third point is on the wall's own face.
            return (frame, cam.WorldToScreen(new Vector3(-0.6f, 0, 7)), cam.WorldToScreen(new Vector3(0.7f, 0, 7)), cam.WorldToScreen(new Vector3(-1.5f, 0.6f, 4.25f)));
        });

        Save(image, "scene-xray-pass.png");
        Assert.Equal(Green, At(image, hidden));
        Assert.Equal(Red, At(image, shown));
        Assert.Equal(White, At(image, wall));
    }

    /// <summary>
    /// The four quadrants differ in colour, so a wrong flip puts a wrong colour on a sampled point.
    /// Point filtering matters for the exact comparison: one unit from the middle, linear filtering
    /// would mix in the neighbouring texels.
    /// </summary>
    [Fact]
    public void ASpriteRendererDrawsItsPictureTheRightWayRound()
    {
        var (plain, flipped, cam) = window.Run(host =>
        {
            var c = Camera("cam");
            c.Orthographic = true;
            c.OrthographicSize = 5;
            c.Transform.Position = new Vector3(0, 0, -10);
            var picture = Quadrants();
            picture.Filter = FilterMode.Point;
            var obj = new SceneObject("sprite");
            var sprite = obj.AddComponent<SpriteRenderer>()!;
            sprite.Sprite = Sprite.Create(picture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 0.25f); // 8 × 8 units
            var first = host.CaptureFrame();
            sprite.FlipX = true;
            return (first, host.CaptureFrame(), c);
        });

        Save(plain, "scene-sprite.png");
        Save(flipped, "scene-sprite-flipped.png");
        // One unit is 72 pixels (720 / 10); each quadrant spans 4 units from the middle.
        Color32 Pixel(FrameImage i, int ux, int uy) => i.GetPixel(640 + (ux * 72), 359 - (uy * 72));
        Assert.Equal(Red, Pixel(plain, -1, -1));
        Assert.Equal(Green, Pixel(plain, 1, -1));
        Assert.Equal(Blue, Pixel(plain, -1, 1));
        Assert.Equal(White, Pixel(plain, 1, 1));
        Assert.Equal(Green, Pixel(flipped, -1, -1));
        Assert.Equal(Red, Pixel(flipped, 1, -1));
        Assert.Equal(Black, plain.GetPixel(100, 100));
    }

    // Both ways of keeping the finished frame readable: drawn off-screen and copied, or drawn into the window.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAsymmetricPictureIsReadBackTheRightWayUp(bool offscreen)
    {
        var (fromTarget, fromFrame, image) = window.Run(host =>
        {
            // The switch belongs to this backend's device, hence the cast, which throws for any
            // other. The window is shared between tests, so the earlier value is put back in
            // finally even when drawing throws.
            var device = (RaylibGraphicsDevice)host.Device;
            var chosen = device.UseOffscreenFrame;
            device.UseOffscreenFrame = offscreen;
            try
            {
                return DrawCornerBlock(host);
            }
            finally
            {
                device.UseOffscreenFrame = chosen;
            }
        });

        Save(image, $"scene-asymmetric-{(offscreen ? "offscreen" : "direct")}.png");
        File.WriteAllBytes(Path.Combine(WindowFixture.ScreenshotFolder, "scene-asymmetric-target.png"), fromTarget.EncodeToPng());

        // Rows from the bottom: (0, 0) is the lower-left corner.
        Assert.Equal(Red, fromTarget.GetPixel32(2, 2));
        Assert.Equal(Black, fromTarget.GetPixel32(2, 37));
        Assert.Equal(Black, fromTarget.GetPixel32(37, 2));
        var png = Texture2D.Decode(fromTarget.EncodeToPng(), "png", out _)!;
        Assert.Equal(Red, png.GetPixel32(2, 2));

        Assert.Equal(Red, fromFrame.GetPixel32(300, 20)); // lower-left of a 1280 × 720 view
        Assert.Equal(Black, fromFrame.GetPixel32(300, 700));
        Assert.Equal(Red, image.GetPixel(300, 719 - 20)); // captures count rows from the top
    }

    // A red block in the lower-left corner of the view, read from a target and, after the render phase, from the frame.
    private static (Texture2D Target, Texture2D Frame, FrameImage Capture) DrawCornerBlock(WindowHost host)
    {
        // A square view 10 units high on 40 pixels gives 4 pixels per unit. The cube spans -5 to
        // -2.5 on both axes and fills pixels 0 to 9, so a vertical flip would turn (2, 37) red and
        // a horizontal one (37, 2).
        var cam = Camera("cam");
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.Aspect = 1;
        Cube("corner", new Vector3(-3.75f, -3.75f, 5), Unlit(Color.Red), size: 2.5f);

        var target = new RenderTarget(40, 40, 24);
        cam.TargetTexture = target;
        cam.Enabled = false;
        cam.Render();
        RenderTarget.Active = target;
        var t = new Texture2D(40, 40, TextureFormat.Rgb24, false);
        t.ReadPixels(new Rect(0, 0, 40, 40), 0, 0);
        RenderTarget.Active = null;

        // The same camera now draws the window frame. At 720 / 10 = 72 pixels per unit and the
        // window's proportions, the block covers columns 280 to 459 and the lowest 180 rows. Step
        // must run before ReadPixels, which reads the frame when no target is active.
        cam.TargetTexture = null;
        cam.Enabled = true;
        cam.Aspect = 0;
        host.Step();
        var f = new Texture2D(1280, 720, TextureFormat.Rgb24, false);
        f.ReadPixels(new Rect(0, 0, 1280, 720), 0, 0);
        var frame = host.CaptureFrame();
        EngineObject.DestroyImmediate(target);
        return (t, f, frame);
    }

    /// <summary>
    /// The shader multiplies a blue target by a black and white mask, so mixed-up texture units
    /// show: sampling the target twice would give blue everywhere, and sampling the mask twice
    /// would give no blue at all.
    /// </summary>
    [Fact]
    public void TexturePropertiesSampleTheirOwnUnitsAndATargetSamplesAsATexture()
    {
        var (image, cam) = window.Run(host =>
        {
            // A target painted blue by a camera that draws nothing but its clear.
            var painter = Camera("painter", background: Color.Blue);
            painter.CullingMask = 0;
            painter.Enabled = false;
            var blue = new RenderTarget(4, 4);
            painter.TargetTexture = blue;
            painter.Render();

            const string masked = """
                #version 330
                in vec2 fragTexCoord;
                uniform sampler2D texture0;
                uniform sampler2D _Mask;
                uniform vec4 _Mask_ST;
                out vec4 finalColor;
                void main() { finalColor = texture(texture0, fragTexCoord) * texture(_Mask, fragTexCoord * _Mask_ST.xy + _Mask_ST.zw); }
                """;
            var shader = new Shader("Test/Masked",
                [
                    new ShaderProperty(Material.MainTextureProperty, ShaderPropertyKind.Texture, 0, Vector4.Zero, "white"),
                    new ShaderProperty("_Mask", ShaderPropertyKind.Texture, 0, Vector4.Zero, "white"),
                ],
                [new ShaderPass("", Shaders.MeshVertexSource, masked, new RenderState(BlendMode.Off))]);
            // Repeat matters for the shifted cube: an offset of 0.5 turns u 0 to 0.5 into 0.5 to
            // 1, the white texel, and u 0.5 to 1 into 1 to 1.5, which wraps round to black.
            // Clamping would leave the right half white.
            var mask = new Texture2D(2, 1) { Filter = FilterMode.Point, Wrap = TextureWrapMode.Repeat };
            mask.SetPixel32(0, 0, Black);
            mask.SetPixel32(1, 0, White);
            mask.Apply();
            var material = new Material(shader) { MainTexture = blue };
            material.SetTexture("_Mask", mask);

            var c = Camera("cam");
            c.Orthographic = true;
            c.OrthographicSize = 2;
            Cube("plain", new Vector3(-1.5f, 0, 5), material, size: 2);
            var shifted = Cube("shifted", new Vector3(1.5f, 0, 5), material, size: 2);
            // OwnMaterial moves the mask on this cube alone; changing the shared material would
            // shift the plain cube too.
            shifted.OwnMaterial!.SetTextureOffset("_Mask", new Vector2(0.5f, 0));
            var frame = host.CaptureFrame();
            painter.TargetTexture = null;
            EngineObject.DestroyImmediate(blue);
            return (frame, c);
        });

        Save(image, "scene-texture-units.png");
        Color32 Face(float x) => At(image, cam.WorldToScreen(new Vector3(x, 0, 4)));
        Assert.Equal(Black, Face(-2f)); // left half of the plain cube: the mask's black texel
        Assert.Equal(Blue, Face(-1f));
        Assert.Equal(Blue, Face(1f)); // the shifted mask: white on the left half
        Assert.Equal(Black, Face(2f));
    }

    private static Texture2D Quadrants()
    {
        // Lower-left red, lower-right green, upper-left blue, upper-right white.
        var t = new Texture2D(2, 2);
        t.SetPixel32(0, 0, Red);
        t.SetPixel32(1, 0, Green);
        t.SetPixel32(0, 1, Blue);
        t.SetPixel32(1, 1, White);
        t.Apply();
        return t;
    }
}
