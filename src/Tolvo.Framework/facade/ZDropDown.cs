using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over dropdowns: options counted from 0, the selection, its value-change callback and
/// interactivity. Target first; a nil or destroyed object, or one without a dropdown, is missing. Indices outside
/// the options give the empty text or change nothing.
/// </summary>
public static class ZDropDown
{
    private const string ValueChangedSlot = "OnValueChanged";

    /// <summary>Appends an option with the text and no picture; nothing for nil or "". The caption is not refreshed.</summary>
    public static void AddItem(SceneObject? temobj, string? stritem)
    {
        if (!string.IsNullOrEmpty(stritem) && DropdownOf(temobj) is { } dropdown)
        {
            dropdown.AddOption(stritem);
        }
    }

    /// <summary>Removes every option; the selected index stays and the caption is not refreshed.</summary>
    public static void Clear(SceneObject? temobj) => DropdownOf(temobj)?.ClearOptions();

    /// <summary>The text of the selected option; "" when the selection lies outside the options.</summary>
    public static string GetSelectStr(SceneObject? temobj) =>
        DropdownOf(temobj) is { } dropdown ? TextAt(dropdown, dropdown.Value) : "";

    public static int GetSelectIndex(SceneObject? temobj) => DropdownOf(temobj)?.Value ?? 0;

    /// <summary>Selects option <paramref name="index"/> as a choice by the user would (raising the event on a change); nothing outside the options.</summary>
    public static void SetSelectValue(SceneObject? temobj, int index)
    {
        if (DropdownOf(temobj) is { } dropdown && index >= 0 && index < dropdown.Options.Count)
        {
            dropdown.Value = index;
        }
    }

    public static string GetStrByIndex(SceneObject? temobj, int index) =>
        DropdownOf(temobj) is { } dropdown ? TextAt(dropdown, index) : "";

    /// <summary>The index of the first option whose text equals <paramref name="str"/> exactly; 0 when none does, as for the first.</summary>
    public static int GetIndexByStr(SceneObject? temobj, string? str)
    {
        if (DropdownOf(temobj) is not { } dropdown)
        {
            return 0;
        }

        var options = dropdown.Options;
        for (var i = 0; i < options.Count; i++)
        {
            if (string.Equals(options[i]?.Text, str, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return 0;
    }

    public static int GetCount(SceneObject? temobj) => DropdownOf(temobj)?.Options.Count ?? 0;

    /// <summary>Leaves <paramref name="callback"/> (called with the new index) as the only listener of the selection; none for nil.</summary>
    public static void OnValueChanged(SceneObject? temobj, Action<int>? callback)
    {
        if (DropdownOf(temobj) is { } dropdown)
        {
            ControlListeners.Replace(dropdown, dropdown.OnValueChanged, ValueChangedSlot, callback);
        }
        else
        {
            ScriptCallbacks.Release(callback);
        }
    }

    public static void SetInteractable(SceneObject? temobj, bool bl)
    {
        if (DropdownOf(temobj) is { } dropdown)
        {
            dropdown.Interactable = bl;
        }
    }

    private static string TextAt(Dropdown dropdown, int index) =>
        index >= 0 && index < dropdown.Options.Count ? dropdown.Options[index]?.Text ?? "" : "";

    private static Dropdown? DropdownOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Dropdown>() is { IsDestroyed: false } dropdown ? dropdown : null;
}
