namespace Tolvo.Engine;

/// <summary>
/// The ear of the world. A world that has listeners is heard only while one of them is enabled (one without any is
/// heard as well). <see cref="Volume"/> and <see cref="GlobalPause"/> belong to the current player's mixer.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private AudioMixer? _mixer;

    /// <summary>Master volume of the current world, 0..1.</summary>
    public static float Volume
    {
        get => AudioMixer.For(Player.Current).Volume;
        set => AudioMixer.For(Player.Current).Volume = value;
    }

    /// <summary>Holds every source of the current world where it is; false lets them go on.</summary>
    public static bool GlobalPause
    {
        get => AudioMixer.For(Player.Current).Paused;
        set => AudioMixer.For(Player.Current).Paused = value;
    }

    protected internal override void Awake()
    {
        _mixer = AudioMixer.For(SceneObject.Player);
        _mixer.AddListener(this);
    }

    protected internal override void OnDestroy() => _mixer?.RemoveListener(this);
}
