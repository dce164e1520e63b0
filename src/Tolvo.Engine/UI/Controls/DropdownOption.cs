namespace Tolvo.Engine.UI;

/// <summary>One choice of a dropdown: a text and an optional image.</summary>
[Serializable]
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    public DropdownOption(string? text, Sprite? image = null)
    {
        Text = text ?? "";
        Image = image;
    }

    public string Text = "";
    public Sprite? Image;
}
