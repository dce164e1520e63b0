using Tolvo.Engine.UI;

/// <summary>
/// The one script callback that a facade keeps on a control's event. Setting a new one removes every listener of
/// the event and releases the Lua function of the callback it replaces.
/// </summary>
internal struct ScriptListener
{
    private Action? _callback;

    /// <summary>Leaves <paramref name="callback"/> (or nothing, for null) as the only listener of <paramref name="uiEvent"/>.</summary>
    public void Replace(UiEvent uiEvent, Action? callback)
    {
        uiEvent.RemoveAll();
        uiEvent.Add(callback);
        var old = _callback;
        _callback = callback;
        if (!ReferenceEquals(old, callback))
        {
            ScriptCallbacks.Release(old);
        }
    }

    /// <summary>Releases the kept callback; the event itself is left as it is.</summary>
    public void Release()
    {
        var old = _callback;
        _callback = null;
        ScriptCallbacks.Release(old);
    }
}
