namespace Tolvo.Engine;

/// <summary>The device services and input state that belong to a player.</summary>
public sealed partial class Player
{
    private PlatformServices? _platform;
    private InputState? _inputState;

    /// <summary>This player's device services; a player made without a host uses the installed folders.</summary>
    public PlatformServices Platform
    {
        get => _platform ??= PlatformServices.FromEnvironment();
        set => _platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>This player's input, read by <see cref="Input"/>.</summary>
    public InputState InputState => _inputState ??= new InputState(Time);
}
