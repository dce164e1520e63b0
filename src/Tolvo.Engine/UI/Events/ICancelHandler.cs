namespace Tolvo.Engine.UI;

/// <summary>The selected object's action was cancelled (Escape).</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
