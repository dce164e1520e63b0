using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' road for texts into the text control beside it: a text goes to the inline-tag text
/// <see cref="_emojiText"/> while that is live, else to <see cref="text"/>. A text equal to the last one handed in
/// is skipped, even when the control was changed by other means in between.
/// </summary>
public class TextItalics : Component
{
    /// <summary>The text control written to when no inline-tag text is live.</summary>
    public Text? text;

    /// <summary>The inline-tag text, preferred over <see cref="text"/>.</summary>
    public EmojiText? _emojiText;

    /// <summary>The format applied to each run of digits when <see cref="isItalics"/> is on ({0} is the run).</summary>
    public string formatStr = "<i>{0}</i>";

    /// <summary>Whether runs of digits are set in italics.</summary>
    public bool isItalics;

    /// <summary>The last text handed to <see cref="SetText"/>; null until the first.</summary>
    public string? _lastgetText;

    /// <summary>Hands the text on unless it equals the last one (a null and an empty text differ).</summary>
    public void SetText(string? content)
    {
        if (string.Equals(content, _lastgetText, StringComparison.Ordinal))
        {
            return;
        }

        _lastgetText = content;
        ChangeItalics(content ?? "");
    }

    /// <summary>Puts the text into the inline-tag text when it is live, else into the text control.</summary>
    public void ChangeItalics(string content)
    {
        if (EngineObject.IsAlive(_emojiText))
        {
            _emojiText!.text = content;
        }
        else if (EngineObject.IsAlive(text))
        {
            text!.text = content;
        }
    }
}
