/*
 * Tests the windowless host: its private folders, the application events it passes on, and the
 * frames it records and saves. Each test builds a host, steps it by hand and looks at files,
 * recorded commands or calls. Static access such as Preferences and Application answers for the
 * current player, so tests with two hosts switch between them explicitly. Disposing a host sends
 * the quit event and deletes its folders, so files have to be read before that.
 */
using Tolvo.Engine;

namespace Tolvo.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    [Fact]
    public void EachHostHasItsOwnFoldersDeletedOnDispose()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        // Kept in locals so that the folders can still be checked after both hosts are disposed.
        ApplicationPaths pa = a.Paths, pb = b.Paths;
        try
        {
            Assert.NotEqual(pa.PersistentDataPath, pb.PersistentDataPath);
            Assert.True(Directory.Exists(pa.PersistentDataPath));
            Assert.True(Directory.Exists(pa.TemporaryPath));
            Assert.True(Directory.Exists(pa.PackagedDataPath));

            a.Player.MakeCurrent();
            Preferences.SetInt("only-a", 1);
            Assert.Equal(pa.PersistentDataPath, Application.PersistentDataPath);
            b.Player.MakeCurrent();
            // The key was stored while the other player was current, so it must not show here.
            Assert.False(Preferences.HasKey("only-a"));
            Assert.Equal(pb.TemporaryPath, Application.TemporaryPath);
        }
        finally
        {
            // Runs even when an assertion above fails, so the folders do not pile up.
            a.Dispose();
            b.Dispose();
        }

        Assert.False(Directory.Exists(pa.PersistentDataPath));
        Assert.False(Directory.Exists(pb.TemporaryPath));
    }

    private sealed class AppEvents : Behaviour
    {
        public readonly List<string> Calls = [];

        protected internal override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);

        protected internal override void OnApplicationFocus(bool focused) => Calls.Add("focus " + focused);

        protected internal override void OnApplicationQuit() => Calls.Add("quit");
    }

    [Fact]
    public void PauseFocusAndQuitReachBehavioursOnce()
    {
        var host = new HeadlessHost();
        var events = new SceneObject("app").AddComponent<AppEvents>()!;
        host.Step();
        host.Pause(true);
        host.Pause(false);
        host.Focus(false);
        host.Dispose();
        // The second call must not add another "quit" to the list.
        host.Dispose();
        Assert.Equal(["pause True", "pause False", "focus False", "quit"], events.Calls);
    }

    [Fact]
    public void RecordingDeviceCapturesAndClears()
    {
        using var host = new HeadlessHost(64, 32);
        host.Device.ClearColor = Color.Blue;
        FrameImage? image = null;
        // The callback does not run here but during the next Step, which has filled image by the
        // time it returns.
        host.Device.RequestCapture(i => image = i);
        host.Step();

        Assert.NotNull(image);
        Assert.Equal((64, 32), (image.Width, image.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), image.GetPixel(63, 31));
        // With nothing to draw, the frame consists of the clear alone.
        Assert.Equal([new ClearCommand(Color.Blue)], host.Device.Commands);

        var png = Path.Combine(host.Paths.TemporaryPath, "shots", "frame.png");
        // The "shots" folder has not been made beforehand, so saving has to create it.
        image.SavePng(png);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Fact]
    public void ScreenshotWithARelativePathLandsInThePersistentFolder()
    {
        using var host = new HeadlessHost(40, 30);
        ScreenCapture.CaptureScreenshot("shots/Screenshot.png");
        var file = Path.Combine(host.Paths.PersistentDataPath, "shots", "Screenshot.png");
        // The capture is only requested so far; the file appears when the frame is stepped.
        Assert.False(File.Exists(file));

        host.Step();

        var png = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // In a PNG the width follows the 8-byte signature and the 4-byte length and type of the
        // first chunk, so it starts at byte 16, with the height at 20.
        Assert.Equal(40, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(30, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
    }
}
