using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over audio sources: adding one, volume, pitch and looping, clips from loaded bundles, playing,
/// one-shots, pausing and stopping. Each member works on the audio source of the object itself; a nil or destroyed
/// object, or one without a source, is missing. Volume and pitch go to the source as given, under the source's own
/// range rule (volume 0 to 1, pitch 0 to 3).
/// </summary>
public static class ZAudioSource
{
    /// <summary>Adds an audio source when the object has none.</summary>
    public static void AddAudioSource(SceneObject? temobj)
    {
        if (ZNode.IsValid(temobj) && SourceOf(temobj) is null)
        {
            temobj!.AddComponent<AudioSource>();
        }
    }

    public static void SetVolume(SceneObject? temobj, float percent)
    {
        if (SourceOf(temobj) is { } source)
        {
            source.Volume = percent;
        }
    }

    public static void SetLoop(SceneObject? temobj, bool value)
    {
        if (SourceOf(temobj) is { } source)
        {
            source.Loop = value;
        }
    }

    /// <summary>The clip becomes the audio clip <paramref name="clipname"/> of the loaded bundle <paramref name="abname"/>, or none when there is no such clip.</summary>
    public static void SetAsset(SceneObject? temobj, string? abname, string? clipname)
    {
        if (SourceOf(temobj) is { } source)
        {
            source.Clip = ClipOf(abname, clipname);
        }
    }

    /// <summary>The clip becomes <paramref name="temres"/>; nil clears it.</summary>
    public static void SetClip(SceneObject? temobj, AudioClip? temres)
    {
        if (SourceOf(temobj) is { } source)
        {
            source.Clip = temres;
        }
    }

    /// <summary>Plays the source's clip from its start.</summary>
    public static void Play(SceneObject? temobj) => SourceOf(temobj)?.Play();

    public static void SetPitch(SceneObject? temobj, float pitch)
    {
        if (SourceOf(temobj) is { } source)
        {
            source.Pitch = pitch;
        }
    }

    /// <summary>
    /// When the source and the clip both exist: the clip becomes the source's clip and is played once over whatever
    /// the source plays, at <paramref name="volume"/> times the source's volume.
    /// </summary>
    public static void PlayOneShot(SceneObject? temobj, string? abname, string? clipname, float volume)
    {
        if (SourceOf(temobj) is { } source && ClipOf(abname, clipname) is { } clip)
        {
            source.Clip = clip;
            source.PlayOnce(clip, volume);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/>; the source's clip stays.</summary>
    public static void PlayOneShotClip(SceneObject? temobj, AudioClip? clip, float volume)
    {
        if (SourceOf(temobj) is { } source && clip is { IsDestroyed: false })
        {
            source.PlayOnce(clip, volume);
        }
    }

    public static void Pause(SceneObject? temobj) => SourceOf(temobj)?.Pause();

    public static void Stop(SceneObject? temobj) => SourceOf(temobj)?.Stop();

    /// <summary>
    /// Adds a source when the object has none, then plays the asset once at <paramref name="volume"/> when it is an
    /// audio clip; the source's clip stays.
    /// </summary>
    public static void PlayHeroVoice(SceneObject? temobj, string? abName, string? assetName, float volume)
    {
        AddAudioSource(temobj);
        if (SourceOf(temobj) is { } source && AssetBundleManager.LoadAsset(abName, assetName) is AudioClip { IsDestroyed: false } clip)
        {
            source.PlayOnce(clip, volume);
        }
    }

    /// <summary>The clip's length in milliseconds, as a float; 0 without a clip.</summary>
    public static float GetAudioLength(SceneObject? temobj) =>
        SourceOf(temobj)?.Clip is { IsDestroyed: false } clip ? clip.Length * 1000f : 0f;

    /// <summary>The clip's name; nil without a clip.</summary>
    public static string? GetSourceName(SceneObject? temobj) => SourceOf(temobj)?.Clip is { IsDestroyed: false } clip ? clip.Name : null;

    /// <summary>The audio clip of a loaded bundle; none when a name is empty or the asset is no audio clip.</summary>
    private static AudioClip? ClipOf(string? abname, string? clipname) =>
        string.IsNullOrEmpty(abname) || string.IsNullOrEmpty(clipname)
            ? null
            : AssetBundleManager.LoadAsset(abname, clipname) is AudioClip { IsDestroyed: false } clip ? clip : null;

    private static AudioSource? SourceOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<AudioSource>() is { IsDestroyed: false } source ? source : null;
}
