/*
 * Renders small solid colours through ScreenShotForCamera and checks the returned pixels, the PNG
 * files, the log lines and the device's command list. The constructor draws one green frame on a
 * 64 by 48 screen and clears the log, so a screen capture reads green and each test counts only
 * its own lines. Cameras made by the helper are disabled, so the red seen in a camera capture can
 * come only from the capture rendering them.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Voice;

/// <summary>Screen and camera captures on the headless host: what they log, where they write, what they read.</summary>
public sealed class CaptureTests : IDisposable
{
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Red = new(1, 0, 0, 1);
    private readonly EngineFixture _f = new(64, 48);

    public CaptureTests()
    {
        // A camera that clears the screen green, so the frame read back is green.
        Camera(Green, depth: 0).GetComponent<Camera>()!.Enabled = true;
        // The frame must be drawn before a capture can read it back; the log is cleared after it
        // so that start-up lines do not count.
        _f.Step();
        _f.Logs.Clear();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The path used when a capture is given none. It lies under DataPath, while CaptureScreen2
    /// writes under PersistentDataPath.
    /// </summary>
    private string DefaultFile => _f.Paths.DataPath + "/Screenshot.png";

    /// <summary>A camera that draws only when a capture renders it.</summary>
    private static SceneObject Camera(Color background, float depth, CameraClear clear = CameraClear.Color)
    {
        var obj = new SceneObject("camera " + depth);
        var camera = obj.AddComponent<Camera>()!;
        camera.BackgroundColor = background;
        camera.Clear = clear;
        camera.Depth = depth;
        // Kept out of ordinary frames; the constructor switches its own camera back on.
        camera.Enabled = false;
        return obj;
    }

    /// <summary>
    /// Fails on zero lines and on two, so a test with several captures has to clear the log between
    /// them.
    /// </summary>
    private (LogLevel Level, string Message) OnlyLine() => Assert.Single(_f.Logs.Lines);

    [Fact]
    public void EachCaptureLogsItsOwnTextAtItsOwnLevelAndWritesWhereItShould()
    {
        var camera = Camera(Red, 1);
        var own = Path.Combine(_f.Paths.PersistentDataPath, "shots", "own.png");
        // The capture does not make missing folders, as the failed write test shows.
        Directory.CreateDirectory(Path.GetDirectoryName(own)!);

        ScreenShotForCamera.CaptureScreen2();
        Assert.Equal((LogLevel.Info, "截屏了一张图片: Screenshot.png"), OnlyLine());
        // The file is looked for only after a further frame, unlike the other captures, whose
        // files are read at once.
        _f.Step();
        Assert.True(File.Exists(Path.Combine(_f.Paths.PersistentDataPath, "Screenshot.png")), "the engine's capture folder holds the screen");
        _f.Logs.Clear();

        ScreenShotForCamera.CaptureScreen(new Rect(0, 0, 8, 8), true);
        // A no-break space follows the colon here and in the CaptureCamera text, while
        // CaptureScreen2 and CaptureCamera2 use an ordinary space. The comparison is exact, so the
        // two must not be mixed.
        Assert.Equal((LogLevel.Info, "截屏了一张图片:\u00A0" + DefaultFile), OnlyLine());
        Assert.False(Image(DefaultFile).HasAlpha);
        _f.Logs.Clear();

        ScreenShotForCamera.CaptureCamera(ref camera!, 8, 8, 0, 0, true, own);
        // The camera captures report success at Error level, and the test holds them to that.
        Assert.Equal((LogLevel.Error, "截屏了一张照片:\u00A0" + own), OnlyLine());
        Assert.True(Image(own).HasAlpha);
        _f.Logs.Clear();

        // Writes over the file that CaptureScreen left at the default path. Unlike CaptureCamera,
        // this one writes no alpha.
        ScreenShotForCamera.CaptureCamera2(camera, camera, 8, 8);
        Assert.Equal((LogLevel.Error, "截屏了一张照片: " + DefaultFile), OnlyLine());
        var written = Image(DefaultFile);
        Assert.False(written.HasAlpha);
        Assert.Equal((8, 8), (written.Width, written.Height));
    }

    [Fact]
    public void WithoutAPhotoNothingIsWrittenOrLogged()
    {
        var camera = Camera(Red, 1);
        // A path is passed along with false, which shows that the flag alone decides about
        // writing.
        var screen = ScreenShotForCamera.CaptureScreen(new Rect(0, 0, 8, 8), false, DefaultFile);
        var shot = ScreenShotForCamera.CaptureCamera(ref camera!, 8, 8, 0, 0, false, DefaultFile);

        Assert.NotNull(screen);
        Assert.NotNull(shot);
        Assert.Empty(_f.Logs.Lines);
        Assert.False(File.Exists(DefaultFile));
    }

    [Fact]
    public void AScreenRectanglePartlyOutsideTheFrameReadsWhatLiesInsideAndLeavesTheRestBlack()
    {
        // The size is cut to whole pixels, 10.9 by 12.5 becoming 10 by 12. The rectangle starts
        // three columns left of the frame and at row 40 of 48.
        var texture = ScreenShotForCamera.CaptureScreen(new Rect(-3, 40, 10.9f, 12.5f))!;

        Assert.Equal((10, 12, TextureFormat.Rgb24), (texture.Width, texture.Height, texture.Format));
        for (var y = 0; y < 12; y++)
        {
            for (var x = 0; x < 10; x++)
            {
                // Columns 0 to 2 lie left of the frame, and only rows 40 to 47 exist, which are
                // texture rows 0 to 7. Texture pixel (3, 0) is therefore frame pixel (0, 40).
                var inside = x >= 3 && y < 8;
                Assert.Equal(inside ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 0, 255), texture.GetPixel32(x, y));
            }
        }
    }

    [Theory]
    [InlineData(-3, 2)]
    [InlineData(4, -5)]
    [InlineData(12, 0)]
    [InlineData(-12, 0)]
    public void ACameraPictureIsCutToTheTextureAtItsOffset(int destX, int destY)
    {
        var camera = Camera(Red, 1);
        var texture = ScreenShotForCamera.CaptureCamera(ref camera!, 10, 8, destX, destY)!;

        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 10; x++)
            {
                // With offset (-3, 2) the picture covers columns 0 to 6 and rows 2 to 7, and the
                // rest keeps the default colour. With an offset of 12 or -12 nothing of the 10
                // wide picture is left.
                var read = x - destX is >= 0 and < 10 && y - destY is >= 0 and < 8;
                Assert.Equal(read ? new Color32(255, 0, 0, 255) : default, texture.GetPixel32(x, y));
            }
        }

        // Correct pixels alone would not show a read that went past the 10 by 8 target, so the
        // recorded commands are checked too.
        foreach (var read in _f.Device.Commands.OfType<ReadCommand>())
        {
            Assert.True(read.X >= 0 && read.Y >= 0 && read.X + read.Width <= 10 && read.Y + read.Height <= 8, $"read out of bounds: {read}");
        }
    }

    [Fact]
    public void TwoCamerasDrawTheSecondUnderTheFirstAndBothGoBackToTheirTargets()
    {
        // Clearing depth only leaves the second camera's colour in place beneath the first. The
        // expected green of 128 is 0.5 times 255, rounded up from 127.5.
        var first = Camera(Red, 1, CameraClear.DepthOnly);
        var second = Camera(Red with { G = 0.5f }, 2);
        var kept = new RenderTarget(4, 4);
        // One camera starts with a target and the other with none, so both ways of restoring are
        // covered.
        first.GetComponent<Camera>()!.TargetTexture = kept;

        var texture = ScreenShotForCamera.CaptureCamera2(first, second, 6, 5)!;

        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(255, 128, 0, 255), p));
        Assert.Same(kept, first.GetComponent<Camera>()!.TargetTexture);
        Assert.Null(second.GetComponent<Camera>()!.TargetTexture);
        Assert.Null(RenderTarget.Active);
        // Setting the target back to null also records a command, so nulls are dropped. What
        // remains must be a single target, already destroyed.
        var targets = _f.Device.Commands.OfType<TargetCommand>().Select(t => t.Target).Where(t => t is not null).Distinct().ToArray();
        Assert.True(Assert.Single(targets)!.IsDestroyed, "the capture's target was kept");
    }

    /// <summary>
    /// 0.99 is cut to 0 pixels, so it fails just as 0 does; NaN, infinity, a negative size and
    /// 20000 are refused as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f)]
    [InlineData(8f, 0.99f)]
    [InlineData(-4f, 8f)]
    [InlineData(float.NaN, 8f)]
    [InlineData(8f, float.PositiveInfinity)]
    [InlineData(20000f, 8f)]
    public void ASizeThatIsNoWholePixelOrTooLargeIsLoggedAndRendersNothing(float width, float height)
    {
        var camera = Camera(Red, 1);

        Assert.Null(ScreenShotForCamera.CaptureScreen(new Rect(0, 0, width, height), true));
        Assert.Null(ScreenShotForCamera.CaptureCamera(ref camera!, width, height, 0, 0, true));
        Assert.Null(ScreenShotForCamera.CaptureCamera2(camera, camera, width, height));

        // One error for each of the three calls, and no other line beside them.
        Assert.Equal(3, _f.Logs.Errors.Count(e => e.Contains("cannot be made", StringComparison.Ordinal)));
        Assert.Equal(3, _f.Logs.Lines.Count);
        Assert.DoesNotContain(_f.Device.Commands, c => c is TargetCommand { Target: not null } or ReadCommand);
        Assert.False(File.Exists(DefaultFile));
    }

    [Fact]
    public void AFailedWriteIsLoggedAndTheTextureStillReturned()
    {
        var camera = Camera(Red, 1);
        // The folder is never created, so the write has to fail.
        var into = Path.Combine(_f.Paths.PersistentDataPath, "no such folder", "shot.png");

        var texture = ScreenShotForCamera.CaptureCamera(ref camera!, 4, 4, 0, 0, true, into);

        Assert.NotNull(texture);
        Assert.Contains("was not written", Assert.Single(_f.Logs.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void AnObjectWithoutACameraIsLogged()
    {
        SceneObject? none = new("plain");
        Assert.Null(ScreenShotForCamera.CaptureCamera(ref none, 4, 4, 0, 0));
        // Covers a null first camera together with an object that has no Camera component.
        Assert.Null(ScreenShotForCamera.CaptureCamera2(null, none, 4, 4));
        Assert.Equal(2, _f.Logs.Errors.Count);
    }

    private static (int Width, int Height, bool HasAlpha) Image(string path)
    {
        // The PNG header: width and height, then the colour type (2 RGB, 6 RGBA).
        var b = File.ReadAllBytes(path);
        // Eight signature bytes, then the length and type of the first chunk, put the width at 16
        // and the height at 20. Bit depth is byte 24 and colour type byte 25.
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)), b[25] == 6);
    }
}
