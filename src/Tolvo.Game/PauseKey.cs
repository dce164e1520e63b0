using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>
/// P pauses the game (time scale 0) and resumes it; only what runs on real time keeps moving. A P typed into a
/// focused input field is text, not the key.
/// </summary>
public sealed class PauseKey : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P) && !Typing())
        {
            CTool.Paused = !CTool.Paused;
        }
    }

    private static bool Typing() =>
        EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsDestroyed: false, IsFocused: true };
}
