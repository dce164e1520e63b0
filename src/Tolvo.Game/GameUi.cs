using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>The game scripts' interface helper that the framework's helpers do not offer.</summary>
public static class GameUi
{
    /// <summary>Turns the text's rich-text markup on or off; off shows tags as typed, so a line cannot restyle the screen.</summary>
    public static void SetRichText(SceneObject? obj, bool on)
    {
        if (obj is { IsDestroyed: false } && obj.GetComponent<Text>() is { } text)
        {
            text.SupportRichText = on;
        }
    }
}
