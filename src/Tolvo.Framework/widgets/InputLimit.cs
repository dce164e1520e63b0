using System.Text.RegularExpressions;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Limits what can be typed or pasted into the input field of its object: special characters (<see cref="reg"/>)
/// are refused unless <see cref="canSpChar"/> is on, and the text may not grow past <see cref="MaxLimit"/>, ASCII
/// characters counting 1 and every other UTF-16 unit 2. The two callbacks hear of each special character and of
/// each character refused for the length; the scripts' callbacks are released when it is destroyed.
/// </summary>
public class InputLimit : Behaviour
{
    /// <summary>One character of the class (ASCII and full-width punctuation, the space), or a line feed, carriage return or tab.</summary>
    public const string Pattern = "[ _`~!@#$%^&*()+=|{}':;',\\[\\].<>/?~！@#￥%……&*（）——+|{}【】‘；：”“’。，、？]|" + "\n" + "|" + "\r" + "|" + "\t";

    private static readonly Regex SpecialCharacters = new(Pattern, RegexOptions.CultureInvariant);

    /// <summary>The input field of the same object, taken on the first frame.</summary>
    public InputField? inputField;

    /// <summary>The longest text accepted, ASCII characters counting 1 and every other character 2.</summary>
    public int MaxLimit = 12;

    /// <summary>Whether special characters are accepted (their callback is still called).</summary>
    public bool canSpChar;

    /// <summary>Called when a character is refused for the length.</summary>
    public Action? _overLengthEvent;

    /// <summary>Called with each special character typed, as a one-character text.</summary>
    public Action<string>? _spCharEvent;

    /// <summary>The special characters.</summary>
    public Regex reg = SpecialCharacters;

    private ValidateChar? _validate;

    /// <summary>The length of a text as the limit counts it: 1 per ASCII character, 2 per other UTF-16 unit.</summary>
    public static int CheckLength(string? text)
    {
        var length = 0;
        foreach (var c in text ?? "")
        {
            length += Weight(c);
        }

        return length;
    }

    /// <summary>
    /// The validation of one added character: a special character goes to <see cref="_spCharEvent"/> and is refused
    /// unless <see cref="canSpChar"/>; then the text with the character appended must stay within the limit, else
    /// <see cref="_overLengthEvent"/> is called and the character refused ('\0'). The two halves of a surrogate pair
    /// arrive one by one: the first is taken only when both fit, the second only right after the first, so the limit
    /// never leaves half a character in the text.
    /// </summary>
    public char _OnValidateInput(string text, int charIndex, char addedChar)
    {
        if (reg.IsMatch(new ReadOnlySpan<char>(in addedChar)))
        {
            _spCharEvent?.Invoke(addedChar.ToString());
            if (!canSpChar)
            {
                return '\0';
            }
        }

        if (char.IsLowSurrogate(addedChar) && !FollowsHighSurrogate(text, charIndex))
        {
            return '\0';
        }

        var added = char.IsHighSurrogate(addedChar) ? 2 * Weight(addedChar) : Weight(addedChar);
        if (CheckLength(text) + added <= MaxLimit)
        {
            return addedChar;
        }

        _overLengthEvent?.Invoke();
        return '\0';
    }

    protected override void Start()
    {
        inputField = GetComponent<InputField>();
        if (inputField is not null)
        {
            inputField.Validate = _validate ??= _OnValidateInput;
        }
    }

    protected override void OnDestroy()
    {
        ScriptCallbacks.Release(_overLengthEvent);
        ScriptCallbacks.Release(_spCharEvent);
        _overLengthEvent = null;
        _spCharEvent = null;
    }

    private static int Weight(char c) => c < 0x80 ? 1 : 2;

    private static bool FollowsHighSurrogate(string text, int charIndex) =>
        charIndex > 0 && charIndex <= text.Length && char.IsHighSurrogate(text[charIndex - 1]);
}
