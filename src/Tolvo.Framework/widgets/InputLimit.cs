using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Limits what can be typed into the input field of its object: a maximum length and whether special characters
/// are accepted, with a notification for each. The scripts' callbacks are released when it is destroyed.
/// </summary>
public class InputLimit : Behaviour
{
    /// <summary>The input field of the same object.</summary>
    public InputField? inputField;

    /// <summary>The longest text accepted, ASCII characters counting 1 and every other character 2.</summary>
    public int MaxLimit = 12;

    /// <summary>Whether special characters are accepted.</summary>
    public bool canSpChar;

    /// <summary>Called when a character is refused for the length.</summary>
    public Action? _overLengthEvent;

    /// <summary>Called with each special character typed.</summary>
    public Action<string>? _spCharEvent;

    protected override void OnDestroy()
    {
        ScriptCallbacks.Replace(ref _overLengthEvent, null);
        ScriptCallbacks.Replace(ref _spCharEvent, null);
    }
}
