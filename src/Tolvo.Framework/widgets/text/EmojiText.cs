using Tolvo.Engine.UI;

/// <summary>An interface text whose text may carry inline tags for icons, emoji, buttons and hyperlinks.</summary>
public class EmojiText : Text
{
}
