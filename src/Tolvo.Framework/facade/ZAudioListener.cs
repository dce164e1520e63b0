using Tolvo.Engine;

/// <summary>The scripts' helpers over the audio listener and the global audio pause of the current world.</summary>
public static class ZAudioListener
{
    /// <summary>Enables or disables the object's audio listener; nothing for a nil or destroyed object or one without a listener.</summary>
    public static void SetEnable(SceneObject? temobj, bool isactive)
    {
        if (ZNode.IsValid(temobj) && temobj!.GetComponent<AudioListener>() is { IsDestroyed: false } listener)
        {
            listener.Enabled = isactive;
        }
    }

    /// <summary>Holds every sound where it is (true) or lets them all go on (false).</summary>
    public static void SetPause(bool ispause) => AudioListener.GlobalPause = ispause;
}
