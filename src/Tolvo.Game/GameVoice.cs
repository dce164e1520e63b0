using Tolvo.Engine;

namespace Tolvo.Game;

/// <summary>
/// The scripts' voice helpers of the desktop game: the sample file that stands in for the native recorder, and
/// playing a voice clip on the interface's sound source ("SoundAudio" of "[uiroot]").
/// </summary>
public static class GameVoice
{
    /// <summary>The full path of the stand-in recording in the packaged data.</summary>
    public static string RecordingPath => Application.PackagedDataPath + "/" + GameSession.BotRecording;

    /// <summary>Plays the clip once, in place of the one the sound source was playing; false without a clip or a source.</summary>
    public static bool Play(AudioClip? clip)
    {
        if (clip is not { IsDestroyed: false } || WindowManager.mIns?.soundAudio?.GetComponent<AudioSource>() is not { } source)
        {
            return false;
        }

        source.Loop = false;
        source.Clip = clip;
        source.Play();
        return true;
    }
}
