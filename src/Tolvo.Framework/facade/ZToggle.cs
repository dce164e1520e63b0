using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over toggles: state and the value-change callback. Target first; a nil or destroyed object,
/// or one without a toggle, is missing, and then <see cref="GetToggleState"/> gives true.
/// </summary>
public static class ZToggle
{
    private const string ValueChangedSlot = "OnValueChanged";

    /// <summary>Leaves <paramref name="callback"/> (called with the new state) as the only listener of the state; none for nil.</summary>
    public static void OnToggleClick(SceneObject? temobj, Action<bool>? callback)
    {
        if (ToggleOf(temobj) is { } toggle)
        {
            ControlListeners.Replace(toggle, toggle.OnValueChanged, ValueChangedSlot, callback);
        }
        else
        {
            ScriptCallbacks.Release(callback);
        }
    }

    /// <summary>Whether the toggle is on; true when it is missing.</summary>
    public static bool GetToggleState(SceneObject? temobj) => ToggleOf(temobj)?.IsOn ?? true;

    /// <summary>Switches the toggle; a change raises its event, and its group may switch another toggle off.</summary>
    public static void SetToggleState(SceneObject? temobj, bool bon)
    {
        if (ToggleOf(temobj) is { } toggle)
        {
            toggle.IsOn = bon;
        }
    }

    private static Toggle? ToggleOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Toggle>() is { IsDestroyed: false } toggle ? toggle : null;
}
