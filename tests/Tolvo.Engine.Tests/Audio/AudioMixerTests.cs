/*
 * Drives audio sources through the mixer with hand-made frame steps, so positions and mixed
 * samples can be compared with exact numbers. Most tests build a constant tone and a source, play
 * it, step the fixture, and read the time, the play state or the voice count. One test attaches a
 * recording output to see the samples themselves, and the last two use a clip fetched over
 * loopback HTTP and a packaged interface file. The mixer belongs to the fixture's player, and the
 * global pause is read from whichever player is current.
 */
using System.Text.Json.Nodes;
using Tolvo.Engine;
using Tolvo.Engine.Tests.Assets;
using Tolvo.TestKit;
using Tolvo.TestKit.Http;

namespace Tolvo.Engine.Tests.Audio;

/// <summary>The mixer without a device: play states and positions in sample frames, frame by frame.</summary>
public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// Clips and the recording output share this rate, so 0.1 s is 800 frames on both sides and no
    /// resampling affects the values.
    /// </summary>
    private const int Rate = 8000;
    private readonly EngineFixture _f = new();

    /// <summary>
    /// Tests step up to a second at once; the raised limit keeps such a step from being shortened.
    /// </summary>
    public AudioMixerTests() => _f.Player.Time.MaximumDeltaTime = 10f;

    public void Dispose() => _f.Dispose();

    private static AudioClip Tone(float seconds, float value = 0.5f, string name = "tone")
    {
        // Each sample holds the same value, so the mix can be predicted wherever in the clip
        // playback stands.
        var clip = AudioClip.Create(name, (int)(seconds * Rate), 1, Rate);
        clip.SetData(Enumerable.Repeat(value, clip.Samples).ToArray(), 0);
        return clip;
    }

    private static AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var source = new SceneObject("source").AddComponent<AudioSource>()!;
        // Cleared before the clip is set, so that a source sounds only when a test starts it.
        source.PlayOnEnable = false;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void Play_pause_resume_and_stop_move_the_time_by_real_time_even_at_time_scale_0()
    {
        var source = Source(Tone(1f));
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // Two steps of 0.25 s still move the clip by 0.5 s, because sound does not follow the
        // scaled game time.
        _f.Player.Time.TimeScale = 0f;
        _f.StepFrames(2, 0.25f);
        Assert.Equal(0.5f, source.Time, 5);

        source.Pause();
        _f.Step(0.25f);
        // A paused source keeps its position but reports that it is not playing.
        Assert.Equal((0.5f, false), (source.Time, source.IsPlaying));
        source.Resume();
        _f.Step(0.25f);
        Assert.Equal((0.75f, true), (source.Time, source.IsPlaying));

        // 0.75 + 0.3 passes the end of the 1 s clip, so the voice is removed and not just halted.
        _f.Step(0.3f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioMixer.For(_f.Player).VoiceCount);

        source.Play();
        _f.Step(0.1f);
        source.Stop();
        Assert.Equal((0f, false), (source.Time, source.IsPlaying));
    }

    [Fact]
    public void A_source_played_during_a_frame_moves_from_the_next_frame_on()
    {
        var source = Source(Tone(1f));
        // Play is called here from inside a frame. That frame's 0.25 s must not count, or the
        // sound would start a quarter second in.
        var starter = source.SceneObject.AddComponent<StartInUpdate>()!;
        _f.Step(0.25f);
        Assert.True(starter.Played && source.IsPlaying);
        Assert.Equal(0f, source.Time);
        _f.Step(0.25f);
        Assert.Equal(0.25f, source.Time, 5);
    }

    /// <summary>
    /// The time read is seconds × pitch, wrapped at 1 s when looping: 1.25 gives 0.25. A clip that
    /// reaches its end without looping stops and reads 0, while pitch 0 stands still yet keeps
    /// playing. In the last row 3 × 0.25 = 0.75; an unlimited pitch of 9 would have run past the
    /// end.
    /// </summary>
    public static TheoryData<float, bool, float, float, bool> Rates() => new()
    {
        // pitch, loop, seconds (a 1 s clip), time read, still playing
        { 1f, true, 1.25f, 0.25f, true },
        { 1f, true, 2.5f, 0.5f, true },
        { 2f, false, 0.25f, 0.5f, true },
        { 2f, false, 0.5f, 0f, false },
        { 0f, false, 5f, 0f, true },
        { 0.5f, false, 1.5f, 0.75f, true },
        { 9f, false, 0.25f, 0.75f, true }, // pitch is held to 3
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Loops_wrap_and_pitch_scales_the_rate(float pitch, bool loop, float seconds, float time, bool playing)
    {
        var source = Source(Tone(1f), loop);
        source.Pitch = pitch;
        source.Play();
        // Five equal steps make the position add up over frames, so a wrap has to survive from one
        // frame to the next.
        _f.StepFrames(5, seconds / 5);
        Assert.Equal(time, source.Time, 4);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void One_shots_are_laid_over_the_main_clip_without_changing_it()
    {
        var music = Tone(2f, name: "music");
        var source = Source(music, loop: true);
        source.Play();
        _f.Step(0.5f);
        // The click lasts 0.25 s: after 0.2 s both voices remain, after 0.3 s only the music does,
        // at 0.5 + 0.3 = 0.8.
        source.PlayOnce(Tone(0.25f, name: "click"), 0.5f);
        Assert.Same(music, source.Clip);
        Assert.Equal(2, AudioMixer.For(_f.Player).VoiceCount);
        _f.Step(0.2f);
        Assert.Equal(2, AudioMixer.For(_f.Player).VoiceCount);
        _f.Step(0.1f);
        Assert.Equal(1, AudioMixer.For(_f.Player).VoiceCount);
        Assert.Equal(0.8f, source.Time, 4);

        // With no clip of its own, the source counts as playing only while the one-shot lasts.
        var quiet = Source(null);
        quiet.PlayOnce(Tone(0.5f));
        Assert.True(quiet.IsPlaying);
        Assert.Null(quiet.Clip);
        _f.Step(0.6f);
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void The_global_pause_holds_every_source_where_it_is_and_a_source_started_meanwhile_starts_paused()
    {
        var first = Source(Tone(1f));
        first.Play();
        _f.Step(0.25f);
        AudioListener.GlobalPause = true;
        var second = Source(Tone(1f));
        second.Play();
        _f.Step(1f);
        Assert.Equal((0.25f, 0f), (first.Time, second.Time));
        // Unlike Pause on a single source, the global pause leaves IsPlaying true.
        Assert.True(first.IsPlaying && second.IsPlaying);

        // The new fixture becomes current and has its own pause flag, so the flag set above is not
        // visible until the first player is made current again.
        using (var other = new EngineFixture())
        {
            Assert.False(AudioListener.GlobalPause);
        }

        _f.Player.MakeCurrent();
        Assert.True(AudioListener.GlobalPause);
        AudioListener.GlobalPause = false;
        _f.Step(0.25f);
        Assert.Equal((0.5f, 0.25f), (first.Time, second.Time));
    }

    [Fact]
    public void A_destroyed_clip_or_source_ends_its_voice_and_a_disabled_source_stops()
    {
        var clip = Tone(1f);
        var a = Source(clip, loop: true);
        var b = Source(Tone(1f), loop: true);
        var c = Source(Tone(1f), loop: true);
        foreach (var s in new[] { a, b, c })
        {
            s.Play();
        }

        _f.Step(0.1f);
        // The clip goes but its source stays, then a source goes with its object, then a source is
        // merely disabled; each way has to free the voice.
        EngineObject.DestroyImmediate(clip);
        EngineObject.DestroyImmediate(b.SceneObject);
        c.Enabled = false;
        _f.Step(0.1f);
        Assert.False(a.IsPlaying);
        Assert.False(c.IsPlaying);
        Assert.Equal(0, AudioMixer.For(_f.Player).VoiceCount);

        c.PlayOnEnable = true;
        c.Enabled = true;
        Assert.True(c.IsPlaying);
        c.Enabled = false;
        // Playing a disabled source does nothing but log a warning.
        c.Play();
        Assert.False(c.IsPlaying);
        Assert.Contains(_f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("disabled", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mix_fed_to_a_device_follows_volume_mute_listeners_and_the_pause()
    {
        var output = new RecordingOutput(Rate);
        AudioMixer.For(_f.Player).Output = output;
        var source = Source(Tone(1f, 0.5f), loop: true);
        source.Volume = 0.5f;
        source.Play();
        _f.Step(0.1f);
        Assert.Equal(800, output.Frames.Count);
        // Tone 0.5 × volume 0.5 = 0.25.
        Assert.All(output.Frames, v => Assert.Equal(0.25f, v, 5));

        source.PlayOnce(Tone(1f, 0.9f), 2f); // 0.25 + 0.9 · 0.5 · 2: held at 1
        Check(0.1f, 1f);
        // Stop ends the one-shot as well. It was 1 s long and would otherwise still raise the
        // 0.125 expected further down.
        source.Stop();
        source.Play();
        source.Mute = true;
        Check(0.05f, 0f);
        source.Mute = false;
        var listener = new SceneObject("ear").AddComponent<AudioListener>()!;
        AudioListener.Volume = 0.5f;
        Check(0.05f, 0.125f);
        // Without any listener the mix was audible above, but a listener that exists and is
        // disabled silences it.
        listener.Enabled = false;
        Check(0.05f, 0f);
        listener.Enabled = true;
        AudioListener.GlobalPause = true;
        var held = source.Time;
        // During the pause the output still receives its full number of frames, filled with zeros,
        // and the position stands still.
        Check(0.05f, 0f);
        Assert.Equal(held, source.Time);

        void Check(float seconds, float value)
        {
            // Earlier frames are dropped so that the count and values belong to this step alone:
            // 0.05 s gives 400 frames.
            output.Frames.Clear();
            _f.Step(seconds);
            Assert.Equal((int)MathF.Round(seconds * Rate), output.Frames.Count);
            Assert.All(output.Frames, v => Assert.Equal(value, v, 5));
        }
    }

    [Fact]
    public void A_voice_clip_fetched_from_the_web_plays_to_its_end()
    {
        using var server = new LoopbackHttpServer();
        var mp3 = Samples.SilentMp3(20); // 20 frames of 1152 samples at 44.1 kHz: about 0.52 s
        server.Map("/voice/1.mp3", HttpAnswer.Ok(mp3, "audio/mpeg"));
        using var request = WebRequest.GetAudioClip(server.Url("/voice/1.mp3"), AudioFormat.Mpeg);
        request.Send();
        // The request finishes without any frame being stepped; the time limit turns a hang into a
        // failure.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(15)), "the request did not finish");
        var voice = request.AudioClip ?? throw new InvalidOperationException(request.Error);

        var source = new SceneObject("voice").AddComponent<AudioSource>()!;
        source.PlayOnce(voice);
        // Stops 10 ms before the end and then steps 20 ms, so the clip has to end where its
        // reported length says.
        _f.Step(voice.Length - 0.01f);
        Assert.True(source.IsPlaying);
        _f.Step(0.02f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_interface_roots_music_and_sound_objects_carry_an_audio_source()
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoFiles.Root, "src", "Tolvo.Game", "PackagedData", "Resources", "[uiroot].json")))!;
        foreach (var (name, loops) in new[] { ("MusicAudio", true), ("SoundAudio", false) })
        {
            // Single fails the test if the object is missing or appears twice.
            var node = root["root"]!["children"]!.AsArray().Single(c => (string?)c!["name"] == name)!;
            // The node is wrapped as a template of its own. It must be cloned because a JsonNode
            // can have only one parent.
            var template = Template.Parse(new JsonObject { ["version"] = 1, ["root"] = node.DeepClone() }.ToJsonString());
            var copy = template.Instantiate(null)!;
            var source = copy.GetComponent<AudioSource>();
            Assert.NotNull(source);
            Assert.Equal((loops, 1f, 1f, false, false), (source.Loop, source.Volume, source.Pitch, source.Mute, source.IsPlaying));
        }

        Assert.DoesNotContain(_f.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Played lets Update start the source only once; a second Play would disturb the position that
    /// the next frame measures.
    /// </summary>
    public sealed class StartInUpdate : Behaviour
    {
        public bool Played { get; private set; }

        protected internal override void Update()
        {
            if (!Played)
            {
                Played = true;
                GetComponent<AudioSource>()!.Play();
            }
        }
    }

    private sealed class RecordingOutput(int rate) : IAudioOutput
    {
        public int SampleRate => rate;

        public int Channels => 1;

        public List<float> Frames { get; } = [];

        /// <summary>
        /// A span cannot be stored, so its values are copied into the list.
        /// </summary>
        public void Write(ReadOnlySpan<float> interleaved) => Frames.AddRange(interleaved);
    }
}
