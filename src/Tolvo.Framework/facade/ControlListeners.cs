using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Script callbacks on the events of interface controls. A replaced callback's Lua function is released at once;
/// the ones a control keeps go when the control's object is destroyed. A callback that raises is logged by the
/// event and the control goes on.
/// </summary>
internal static class ControlListeners
{
    private static long _added;

    /// <summary>Removes every listener of <paramref name="uiEvent"/>, then leaves <paramref name="callback"/> as its one listener (none for nil).</summary>
    public static void Replace<T>(Component control, UiEvent<T> uiEvent, string slot, Action<T>? callback)
    {
        uiEvent.RemoveAll();
        uiEvent.Add(callback);
        ScriptCallbacks.Keep(control, slot, callback);
    }

    /// <summary>Adds <paramref name="listener"/> beside the earlier ones; <paramref name="callback"/>, the script's function behind it, is kept with the control.</summary>
    public static void Add<T>(Component control, UiEvent<T> uiEvent, Action<T> listener, Delegate callback)
    {
        uiEvent.Add(listener);
        ScriptCallbacks.Keep(control, "added " + Interlocked.Increment(ref _added).ToString(System.Globalization.CultureInfo.InvariantCulture), callback);
    }
}
