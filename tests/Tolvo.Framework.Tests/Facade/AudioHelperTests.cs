/*
 * Drives AudioSource and AudioListener through the Lua ZAudioSource and ZAudioListener functions
 * and checks clips, voices and play times. The constructor mounts two generated wave files in a
 * FacadeWorld and publishes one source as the Lua global "speaker". Time moves just when a test
 * calls Engine.Step, so positions can be compared for equality. Whether something sounds is judged
 * by the mixer's voice count, because a one-shot can play without being the source's clip. Dispose
 * clears the global pause before it takes the world down.
 */
using Tolvo.Engine;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// Audio sources and the listener as the scripts drive them, through Lua, on the mixer without a device (whose times
/// are exact). The bundle "sounds" holds "beep.wav" (0.5 s) and "tone.wav" (0.25 s), both at 8000 Hz.
/// </summary>
public sealed class AudioHelperTests : IDisposable
{
    private const int Rate = 8000;

    /// <summary>
    /// The number of samples divided by the rate gives the length: 4000 / 8000 is 0.5 s and 2000 /
    /// 8000 is 0.25 s. The samples are zeros, as the tests look at times and voices and not at the
    /// sound.
    /// </summary>
    private static readonly (string, string, Action<TempFolder>) Sounds = ("sounds", """{ "name": "sounds", "files": ["allres/sounds"] }""", folder =>
    {
        FacadeWorld.WriteBytes(folder, "allres/sounds/beep.wav", WavCodec.Encode(new float[Rate / 2], 1, Rate));
        FacadeWorld.WriteBytes(folder, "allres/sounds/tone.wav", WavCodec.Encode(new float[Rate / 4], 1, Rate));
    });

    private readonly FacadeWorld _w = new(Sounds);
    private readonly AudioSource _source;

    /// <summary>
    /// PlayOnEnable is switched off so that the voices counted come from the script calls. The
    /// raised delta limit lets a step such as 0.6 s pass in full.
    /// </summary>
    public AudioHelperTests()
    {
        _w.Engine.Player.Time.MaximumDeltaTime = 10f;
        _source = new SceneObject("speaker").AddComponent<AudioSource>()!;
        _source.PlayOnEnable = false;
        _w.Lua.SetGlobal("speaker", _source.SceneObject);
        _w.Run(ControlHelperTests.Show);
    }

    /// <summary>
    /// A failed assertion can end a test between SetPause(true) and SetPause(false), so the static
    /// flag is reset here in every case, while the world still exists.
    /// </summary>
    public void Dispose()
    {
        AudioListener.GlobalPause = false;
        _w.Dispose();
    }

    /// <summary>
    /// Counts the voices of the current player's mixer over all sources, not just those of
    /// "speaker".
    /// </summary>
    private static int Voices => AudioMixer.For(Player.Current).VoiceCount;

    /// <summary>
    /// SetAsset clears the clip when its load fails, but PlayOneShot with a failed load leaves it
    /// alone. A PlayOneShot that does load makes its sound the source's clip, tone becoming beep,
    /// whereas PlayOneShotClip and PlayHeroVoice leave the clip as it was. Lengths are in
    /// milliseconds, so 0.25 s reads as 250.
    /// </summary>
    [Theory]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'beep')", "beep 500")]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'beep') ZAudioSource.SetAsset(speaker, 'sounds', '')", "nil 0")]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'beep') ZAudioSource.SetAsset(speaker, '', 'beep')", "nil 0")]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'beep') ZAudioSource.SetAsset(speaker, 'pics', 'note')", "nil 0")]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'beep') ZAudioSource.SetClip(speaker, nil)", "nil 0")]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'tone') ZAudioSource.PlayOneShot(speaker, '', 'beep', 1)", "tone 250")]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'tone') ZAudioSource.PlayOneShot(speaker, 'sounds', 'missing', 1)", "tone 250")]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'tone') ZAudioSource.PlayOneShot(speaker, 'sounds', 'beep', 1)", "beep 500")]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'tone') ZAudioSource.PlayOneShotClip(speaker, AssetBundleManager.LoadAsset('sounds', 'beep'), 1)", "tone 250")]
    [InlineData("ZAudioSource.PlayHeroVoice(speaker, 'sounds', 'beep', 1)", "nil 0")]
    public void TheClipComesFromTheBundleAndOneShotsKeepOrReplaceItAsTheirRowsSay(string calls, string nameAndLength)
    {
        _w.Run(calls);
        Assert.Equal(nameAndLength, _w.Eval("show(ZAudioSource.GetSourceName(speaker), ZAudioSource.GetAudioLength(speaker))"));
    }

    /// <summary>
    /// The last two rows differ while tone is playing: PlayOneShot swaps the clip and one voice
    /// remains, PlayOneShotClip lays its sound over the running one and there are two.
    /// </summary>
    [Theory]
    [InlineData("ZAudioSource.PlayOneShot(speaker, '', 'beep', 1)", 0)]
    [InlineData("ZAudioSource.PlayOneShot(speaker, 'sounds', 'beep', 0.5)", 1)]
    [InlineData("ZAudioSource.PlayOneShotClip(speaker, nil, 1)", 0)]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'tone') ZAudioSource.Play(speaker) ZAudioSource.PlayOneShot(speaker, 'sounds', 'beep', 1)", 1)]
    [InlineData("ZAudioSource.SetAsset(speaker, 'sounds', 'tone') ZAudioSource.Play(speaker) ZAudioSource.PlayOneShotClip(speaker, AssetBundleManager.LoadAsset('sounds', 'beep'), 1)", 2)]
    public void OneShotsSoundOnlyWithAClip(string calls, int voices)
    {
        _w.Run(calls);
        Assert.Equal(voices, Voices);
    }

    [Fact]
    public void PlayHeroVoiceAddsASourceAndPlaysTheVoiceOnce()
    {
        var bare = new SceneObject("bare");
        _w.Lua.SetGlobal("bare", bare);
        _w.Run("ZAudioSource.PlayHeroVoice(bare, 'sounds', 'beep', 0.8)");
        var added = bare.GetComponent<AudioSource>();
        Assert.NotNull(added);
        // The voice is a one-shot, so the source has no clip and still reports that it is playing.
        Assert.Null(added.Clip);
        Assert.True(added.IsPlaying);
        // 0.6 s is past the end of the 0.5 s clip, so the voice must have ended by itself.
        _w.Engine.Step(0.6f);
        Assert.False(added.IsPlaying);

        // Neither a failed load nor AddAudioSource may add a second source to an object that has
        // one, and the failed load starts no voice.
        _w.Run("ZAudioSource.PlayHeroVoice(bare, 'pics', 'note', 1) ZAudioSource.AddAudioSource(bare)");
        Assert.Single(bare.GetComponents<AudioSource>());
        Assert.Equal(0, Voices);
    }

    [Fact]
    public void TheGlobalPauseHoldsEverySourceAndReleasesThemAll()
    {
        var second = new SceneObject("second").AddComponent<AudioSource>()!;
        _w.Lua.SetGlobal("second", second.SceneObject);
        _w.Run("""
            for _, s in ipairs({ speaker, second }) do
              ZAudioSource.SetAsset(s, 'sounds', 'beep') ZAudioSource.SetLoop(s, true) ZAudioSource.Play(s)
            end
            """);
        _w.Engine.Step(0.125f);
        Assert.Equal((0.125f, 0.125f), (_source.Time, second.Time));

        _w.Run("ZAudioListener.SetPause(true)");
        // This quarter second must not count. The sources run for 0.125 s before it and 0.25 s
        // after it, 0.375 s in total, which stays below the clip's 0.5 s, so no loop wrap blurs
        // the comparison.
        _w.Engine.Step(0.25f);
        Assert.Equal((0.125f, 0.125f), (_source.Time, second.Time));

        _w.Run("ZAudioListener.SetPause(false)");
        _w.Engine.Step(0.25f);
        Assert.Equal((0.375f, 0.375f), (_source.Time, second.Time));
        Assert.True(_source.IsPlaying && second.IsPlaying);
    }

    [Fact]
    public void SettingsReachTheSourceAndTheListener()
    {
        // The listener sits on the same object as the source, so the Lua global "speaker" reaches
        // both.
        var listener = _source.SceneObject.AddComponent<AudioListener>()!;
        _w.Run("ZAudioSource.SetVolume(speaker, 0.25) ZAudioSource.SetPitch(speaker, 1.5) ZAudioSource.SetLoop(speaker, true) ZAudioListener.SetEnable(speaker, false)");
        Assert.Equal((0.25f, 1.5f, true, false), (_source.Volume, _source.Pitch, _source.Loop, listener.Enabled));

        _w.Run("ZAudioSource.SetAsset(speaker, 'sounds', 'beep') ZAudioSource.Play(speaker) ZAudioSource.Pause(speaker)");
        Assert.False(_source.IsPlaying);
        // A stop gives the voice back to the mixer, which the count shows.
        _w.Run("ZAudioSource.Play(speaker) ZAudioSource.Stop(speaker)");
        Assert.Equal(0, Voices);

        // Missing targets: nothing happens and the getters give their defaults.
        _w.Run("ZAudioSource.SetVolume(nil, 1) ZAudioSource.Play(nil) ZAudioSource.AddAudioSource(nil) ZAudioListener.SetEnable(nil, true)");
        Assert.Equal("nil 0", _w.Eval("show(ZAudioSource.GetSourceName(nil), ZAudioSource.GetAudioLength(nil))"));
    }
}
