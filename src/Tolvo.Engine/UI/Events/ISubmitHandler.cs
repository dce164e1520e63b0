namespace Tolvo.Engine.UI;

/// <summary>The selected object was submitted (Enter).</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
