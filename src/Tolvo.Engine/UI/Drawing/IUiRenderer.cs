namespace Tolvo.Engine.UI;

/// <summary>A graphics device that draws the interface: the player hands it the frame's draw list after the cameras.</summary>
public interface IUiRenderer
{
    void DrawInterface(UiDrawList drawList);
}
