namespace Tolvo.Engine.UI;

/// <summary>
/// An event of a control with one argument (a new value). Listeners run in the order they were added; one that
/// throws is logged and the rest still run. Adding or removing during an invoke counts from the next invoke.
/// </summary>
public sealed class UiEvent<T>
{
    private ListenerList<Action<T>> _listeners;

    public int ListenerCount => _listeners.Count;

    public void Add(Action<T>? listener) => _listeners.Add(listener);

    /// <summary>Removes one registration of <paramref name="listener"/>; false when it was not added.</summary>
    public bool Remove(Action<T>? listener) => _listeners.Remove(listener);

    public void RemoveAll() => _listeners.RemoveAll();

    public void Invoke(T value)
    {
        var items = _listeners.Snapshot;
        for (var i = 0; i < items.Length; i++)
        {
            try
            {
                items[i](value);
            }
            catch (Exception e)
            {
                ListenerList<Action<T>>.Failed(e, items[i]);
            }
        }
    }
}
