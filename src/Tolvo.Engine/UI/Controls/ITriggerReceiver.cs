namespace Tolvo.Engine.UI;

/// <summary>Takes the named triggers of a control's animation transition (an animator on the control's object).</summary>
public interface ITriggerReceiver
{
    void SetTrigger(string name);

    void ResetTrigger(string name);
}
