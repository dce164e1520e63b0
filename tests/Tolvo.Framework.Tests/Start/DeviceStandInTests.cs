/*
 * Exercises the desktop replacements for device features: vibration, the on-screen log viewer and
 * the frame-by-frame video player. Each test gets its own EngineFixture, drives the component
 * through its public calls and stepped frames, and reads the outcome from the recorded haptics,
 * the viewer's lines or the fixture's log.
 */
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Start;

public sealed class DeviceStandInTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Haptics_play_the_seven_kinds_only_while_a_window_manager_holds_them_set_up()
    {
        var haptics = _f.Platform.Haptics;
        // Nothing has set the haptics up yet, so this request must be dropped, not queued until
        // the window manager appears.
        CTool.SetVibrate(1);
        Assert.Empty(haptics.Played);

        var root = new SceneObject("[uiroot]").AddComponent<WindowManager>()!;
        Assert.True(haptics.IsSetUp);
        // Kinds 0, 6 and 4 play Selection, HeavyImpact and LightImpact; 7 and -1 lie just outside
        // the range 0 to 6 and are ignored.
        foreach (var kind in new[] { 0, 6, 7, -1, 4 })
        {
            CTool.SetVibrate(kind);
        }

        Assert.Equal([HapticKind.Selection, HapticKind.HeavyImpact, HapticKind.LightImpact], haptics.Played);
        EngineObject.DestroyImmediate(root.SceneObject);
        Assert.False(haptics.IsSetUp);
        Assert.Equal(1, haptics.ReleaseCount);
        Assert.Null(WindowManager.mIns);
    }

    [Fact]
    public void The_log_viewer_keeps_lines_only_while_it_may_be_shown()
    {
        var app = ManagerCenter.AddManager<AppManager>();
        // Made before the viewer exists, this switch does not reach it: the next line logged is
        // not kept, and SwitchCount ends at 2, not 3.
        app.SetLogGUICanShow(true);
        var viewer = new SceneObject("log").AddComponent<LogViewer>()!;
        Log.Info("hidden line");
        app.SetLogGUICanShow(true);
        Log.Info("shown line");
        app.SetLogGUICanShow(false);
        Log.Info("hidden again");
        Assert.Equal(2, viewer.SwitchCount);
        Assert.False(viewer.MayBeShown);
        Assert.Equal(["shown line"], viewer.Lines);
        EngineObject.DestroyImmediate(viewer.SceneObject);
    }

    [Fact]
    public void The_video_player_shows_each_frame_for_its_time_and_stops_after_the_last()
    {
        var dir = Path.Combine(_f.Paths.PackagedDataPath, "clip");
        Directory.CreateDirectory(dir);
        for (var i = 0; i < 3; i++)
        {
            // The red value, 0, 100 or 200, tells which frame is on the target.
            File.WriteAllBytes(Path.Combine(dir, $"{i}.png"), ImageCodec.EncodePng(1, 1, [new Color32((byte)(100 * i), 0, 0, 255)]));
        }

        File.WriteAllText(Path.Combine(dir, VideoPlayer.ClipSettingsFile), """{"fps": 10}""");
        var obj = new SceneObject("video");
        var raw = obj.AddComponent<RawImage>()!;
        var video = obj.AddComponent<VideoPlayer>()!;
        video.ClipFolder = "clip";
        video.Target = raw;
        video.Play();
        Assert.True(video.IsPlaying);
        Assert.Equal(0, ((Texture2D)raw.Texture!).GetPixel32(0, 0).R);
        // At 10 fps a frame lasts 0.1 s. After 0.15 s frame 1 shows, after 0.25 s frame 2, and at
        // 0.3 s playback ends.
        _f.StepFrames(3, 0.05f);
        Assert.Equal(1, video.CurrentFrame);
        _f.StepFrames(2, 0.05f);
        Assert.Equal(200, ((Texture2D)raw.Texture!).GetPixel32(0, 0).R);
        Assert.True(video.IsPlaying);
        _f.Step(0.05f);
        Assert.False(video.IsPlaying);

        foreach (var bad in new[] { "../clip", "none", "" })
        {
            var other = new SceneObject("bad").AddComponent<VideoPlayer>()!;
            other.ClipFolder = bad;
            other.Play();
            Assert.False(other.IsPlaying);
        }

        File.WriteAllText(Path.Combine(dir, VideoPlayer.ClipSettingsFile), """{"fps": 0}""");
        var zero = new SceneObject("zero").AddComponent<VideoPlayer>()!;
        zero.ClipFolder = "clip";
        zero.Play();
        Assert.False(zero.IsPlaying);
        // Three bad folders and the zero frame rate give one error each; the valid clip adds none.
        Assert.Equal(4, _f.Logs.Errors.Count(e => e.Contains("cannot be played", StringComparison.Ordinal)));
    }
}
