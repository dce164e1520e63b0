/*
 * Decides, one character at a time, what an input field's text may take in, looking only at the
 * text so far and the insert position. InputField calls Check for each character that passed its
 * own filters, both when inserting at the caret and when rebuilding a text set from code, where
 * the position is the end of what was kept.
 */
namespace Tolvo.Engine.UI;

/// <summary>The per-character rules of the input field's content kinds.</summary>
internal static class InputContentRules
{
    /// <summary>
    /// Only the punctuation without a rule of its own; '@' and '.' are tested separately in Check.
    /// </summary>
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>The character to insert into <paramref name="text"/> at <paramref name="pos"/>, or '\0' when the kind refuses it.</summary>
    public static char Check(InputContentKind kind, ReadOnlySpan<char> text, int pos, char ch)
    {
        switch (kind)
        {
            case InputContentKind.Integer:
            case InputContentKind.Decimal:
                {
                    var signed = text.Length > 0 && text[0] == '-';
                    // Nothing may go before an existing minus: '3' at 0 in "-5" would give "3-5".
                    if (signed && pos == 0)
                    {
                        return '\0';
                    }

                    if (ch is >= '0' and <= '9')
                    {
                        return ch;
                    }

                    if (ch == '-' && pos == 0 && !signed)
                    {
                        return ch;
                    }

                    // The point has no position rule, so ".5" and "5." both pass while being
                    // typed.
                    return kind == InputContentKind.Decimal && ch == '.' && !text.Contains('.') ? ch : '\0';
                }

            case InputContentKind.LettersAndDigits:
                return ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') ? ch : '\0';

            case InputContentKind.Name:
                {
                    // The start counts as following a space, so the first letter becomes a
                    // capital.
                    var prev = pos > 0 && pos <= text.Length ? text[pos - 1] : ' ';
                    if (char.IsLetter(ch))
                    {
                        // After an apostrophe the typed case stays, so both "O'Neil" and "O'neil"
                        // can be entered.
                        return prev is ' ' ? char.ToUpperInvariant(ch) : prev == '\'' ? ch : char.ToLowerInvariant(ch);
                    }

                    if (ch == '\'')
                    {
                        return prev is not (' ' or '\'') && !text.Contains('\'') ? ch : '\0';
                    }

                    return ch == ' ' && pos > 0 && prev is not (' ' or '\'') ? ch : '\0';
                }

            case InputContentKind.EmailAddress:
                {
                    if (ch is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9'))
                    {
                        return ch;
                    }

                    if (ch == '@')
                    {
                        return text.Contains('@') ? '\0' : ch;
                    }

                    if (ch == '.')
                    {
                        // The start counts as a dot, which refuses a leading one; the end counts
                        // as a harmless character, so "a." can be typed on the way to "a.b".
                        var prev = pos > 0 && pos <= text.Length ? text[pos - 1] : '.';
                        var next = pos < text.Length ? text[pos] : '\n';
                        return prev != '.' && next != '.' ? ch : '\0';
                    }

                    return EmailSpecials.Contains(ch) ? ch : '\0';
                }

            default:
                return ch;
        }
    }
}
