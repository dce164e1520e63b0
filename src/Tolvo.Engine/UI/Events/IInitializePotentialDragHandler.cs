namespace Tolvo.Engine.UI;

/// <summary>A press landed on the object, which may become a drag.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
