namespace Tolvo.Engine.UI;

/// <summary>The pointer was pressed and released over the same object without a drag taking it.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
