namespace Tolvo.Engine.UI;

/// <summary>Once per frame while the object is selected, before submit and cancel; a handler that uses the event keeps them from being sent.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
