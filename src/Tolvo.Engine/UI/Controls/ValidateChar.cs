namespace Tolvo.Engine.UI;

/// <summary>
/// Checks one character about to be typed or pasted into <paramref name="text"/> at <paramref name="charIndex"/>:
/// returns the character to insert (possibly another one), or '\0' to refuse it.
/// </summary>
public delegate char ValidateChar(string text, int charIndex, char addedChar);
