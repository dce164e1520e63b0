using System.Collections;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over interface input fields: text and placeholder tip, caret, the value-change and
/// end-of-edit callbacks, interactivity, and the settings of the input-limit component. Target first; a nil or
/// destroyed object, or one without an input field, is missing. The input-limit members need only the target and
/// add an <see cref="InputLimit"/> when it has none. A callback handed to a missing target is released at once.
/// </summary>
public static class ZInputField
{
    private const string ValueChangedSlot = "OnValueChanged";
    private const string EndEditSlot = "OnEndEdit";

    /// <summary>The object of the field's placeholder when that is a text control; nil otherwise.</summary>
    public static SceneObject? GetPlaceholder(SceneObject? temobj) => TipOf(FieldOf(temobj))?.SceneObject;

    /// <summary>The object of the text control in which the field shows its text.</summary>
    public static SceneObject? GetObjText(SceneObject? temobj) =>
        FieldOf(temobj)?.TextControl is { IsDestroyed: false } text ? text.SceneObject : null;

    /// <summary>Sets the field's text; the field applies its own character limit and content kind.</summary>
    public static void SetText(SceneObject? temobj, string? content)
    {
        if (FieldOf(temobj) is { } field)
        {
            field.Text = content ?? "";
        }
    }

    public static void SetChildText(SceneObject? temobj, string? path, string? content) => SetText(ZNode.FindChild(temobj, path), content);

    public static string GetText(SceneObject? temobj) => FieldOf(temobj)?.Text ?? "";

    public static string GetChildText(SceneObject? temobj, string? path) => GetText(ZNode.FindChild(temobj, path));

    /// <summary>Sets the placeholder's text when the placeholder is a text control.</summary>
    public static void SetTip(SceneObject? temobj, string? content)
    {
        if (TipOf(FieldOf(temobj)) is { } tip)
        {
            tip.text = content ?? "";
        }
    }

    public static void SetChildTip(SceneObject? temobj, string? path, string? content) => SetTip(ZNode.FindChild(temobj, path), content);

    /// <summary>
    /// Gives the field the focus now and, at the end of the frame, moves the caret to the end of the text with the
    /// selection's anchor kept. A field deactivated or destroyed before then does not move.
    /// </summary>
    public static void MoveToEnd(SceneObject? temobj)
    {
        if (FieldOf(temobj) is not { } field || !field.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!field.IsFocused)
        {
            field.Focus();
        }

        field.StartRoutine(CaretToEndAtEndOfFrame(field));
    }

    /// <summary>Leaves <paramref name="callback"/> as the only listener of the field's value changes (none for nil).</summary>
    public static void OnChangeClick(SceneObject? temobj, Action<string>? callback)
    {
        if (FieldOf(temobj) is not { } field)
        {
            ScriptCallbacks.Release(callback);
            return;
        }

        Listen(field, field.OnValueChanged, ValueChangedSlot, callback);
    }

    /// <summary>Leaves <paramref name="callback"/> as the only listener of the end of an edit (none for nil).</summary>
    public static void OnEndClick(SceneObject? temobj, Action<string>? callback)
    {
        if (FieldOf(temobj) is not { } field)
        {
            ScriptCallbacks.Release(callback);
            return;
        }

        Listen(field, field.OnEndEdit, EndEditSlot, callback);
    }

    public static void SetInteractable(SceneObject? temobj, bool bl)
    {
        if (FieldOf(temobj) is { } field)
        {
            field.Interactable = bl;
        }
    }

    /// <summary>Sets the input limit's callback for a character refused for the length.</summary>
    public static void SetInputOverLength(SceneObject? temobj, Action? _event)
    {
        if (LimitOf(temobj) is { } limit)
        {
            ScriptCallbacks.Replace(ref limit._overLengthEvent, _event);
        }
        else
        {
            ScriptCallbacks.Release(_event);
        }
    }

    /// <summary>Sets the input limit's callback for each special character typed.</summary>
    public static void SetInputSpecial(SceneObject? temobj, Action<string>? _event)
    {
        if (LimitOf(temobj) is { } limit)
        {
            ScriptCallbacks.Replace(ref limit._spCharEvent, _event);
        }
        else
        {
            ScriptCallbacks.Release(_event);
        }
    }

    /// <summary>Sets the input limit's maximum length.</summary>
    public static void SetInputSpecial(SceneObject? temobj, int length)
    {
        if (LimitOf(temobj) is { } limit)
        {
            limit.MaxLimit = length;
        }
    }

    /// <summary>Sets whether the input limit accepts special characters.</summary>
    public static void SetInputCanSpecial(SceneObject? temobj, bool bl)
    {
        if (LimitOf(temobj) is { } limit)
        {
            limit.canSpChar = bl;
        }
    }

    private static IEnumerator CaretToEndAtEndOfFrame(InputField field)
    {
        yield return WaitForEndOfFrame.Instance;
        field.MoveCaretToEnd(extendSelection: true);
    }

    private static void Listen(InputField field, UiEvent<string> uiEvent, string slot, Action<string>? callback)
    {
        uiEvent.RemoveAll();
        uiEvent.Add(callback);
        ScriptCallbacks.Keep(field, slot, callback);
    }

    private static InputField? FieldOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<InputField>() is { IsDestroyed: false } field ? field : null;

    private static Text? TipOf(InputField? field) => field?.Placeholder is Text { IsDestroyed: false } tip ? tip : null;

    private static InputLimit? LimitOf(SceneObject? obj)
    {
        if (!ZNode.IsValid(obj))
        {
            return null;
        }

        return obj!.GetComponent<InputLimit>() is { IsDestroyed: false } limit ? limit : obj.AddComponent<InputLimit>();
    }
}
