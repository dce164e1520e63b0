namespace Tolvo.Engine.UI;

/// <summary>
/// The listeners of one event, copied on write: an invoke runs over the list as it was when it began, so listeners
/// added or removed meanwhile count from the next invoke, and invoking allocates nothing.
/// </summary>
internal struct ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate[]? _items;

    public readonly int Count => _items?.Length ?? 0;

    public readonly TDelegate[] Snapshot => _items ?? [];

    public void Add(TDelegate? listener)
    {
        if (listener is null)
        {
            return;
        }

        var old = _items ?? [];
        var items = new TDelegate[old.Length + 1];
        old.CopyTo(items, 0);
        items[^1] = listener;
        _items = items;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>; false when it was not there.</summary>
    public bool Remove(TDelegate? listener)
    {
        var old = _items;
        if (listener is null || old is null)
        {
            return false;
        }

        var at = Array.LastIndexOf(old, listener);
        if (at < 0)
        {
            return false;
        }

        if (old.Length == 1)
        {
            _items = null;
            return true;
        }

        var items = new TDelegate[old.Length - 1];
        Array.Copy(old, items, at);
        Array.Copy(old, at + 1, items, at, old.Length - at - 1);
        _items = items;
        return true;
    }

    public void RemoveAll() => _items = null;

    public static void Failed(Exception e, TDelegate listener) =>
        Log.Exception(e, $"event listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}");
}
