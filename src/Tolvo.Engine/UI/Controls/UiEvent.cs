namespace Tolvo.Engine.UI;

/// <summary>
/// An event of a control without arguments (a click). Listeners run in the order they were added; one that throws is
/// logged and the rest still run. Adding or removing during an invoke counts from the next invoke.
/// </summary>
public sealed class UiEvent
{
    private ListenerList<Action> _listeners;

    public int ListenerCount => _listeners.Count;

    public void Add(Action? listener) => _listeners.Add(listener);

    /// <summary>Removes one registration of <paramref name="listener"/>; false when it was not added.</summary>
    public bool Remove(Action? listener) => _listeners.Remove(listener);

    public void RemoveAll() => _listeners.RemoveAll();

    public void Invoke()
    {
        var items = _listeners.Snapshot;
        for (var i = 0; i < items.Length; i++)
        {
            try
            {
                items[i]();
            }
            catch (Exception e)
            {
                ListenerList<Action>.Failed(e, items[i]);
            }
        }
    }
}
