namespace Tolvo.Engine;

/// <summary>The current player's clipboard (see <see cref="InputState.Clipboard"/>).</summary>
public static class Clipboard
{
    /// <summary>The clipboard's text; setting null clears it.</summary>
    public static string Text
    {
        get => Player.Current.InputState.Clipboard.Text;
        set => Player.Current.InputState.Clipboard.Text = value ?? "";
    }
}
