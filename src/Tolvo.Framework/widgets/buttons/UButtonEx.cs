using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers for extended buttons. The button's object comes first; a missing object or button does
/// nothing (<see cref="GetInteractable"/> then answers true). Each callback setter leaves the given callback as the
/// one listener of its event (nil leaves none) and releases the script function it replaces.
/// </summary>
public static class UButtonEx
{
    /// <summary>Adds a <see cref="ButtonEx"/> without a visual transition; an existing one stays untouched.</summary>
    public static void AddComponent(SceneObject? obj, bool banim)
    {
        if (!EngineObject.IsAlive(obj) || obj!.GetComponent<ButtonEx>() is not null)
        {
            return;
        }

        if (obj.AddComponent<ButtonEx>() is { } button)
        {
            button.bAnim = banim;
            button.Transition = Transition.None;
        }
    }

    /// <summary>The extended click of a <see cref="ButtonEx"/>, else the click event of a plain button.</summary>
    public static void OnClick(SceneObject? obj, Action? callback)
    {
        if (Extended(obj) is { } ex)
        {
            ex.scriptClick.Replace(ex.onExClick, callback);
        }
        else if (Plain(obj) is { } button)
        {
            ButtonScriptClick.Set(button, callback);
        }
        else
        {
            ScriptCallbacks.Release(callback);
        }
    }

    public static void OnHover(SceneObject? obj, Action? callback) => Set(obj, callback, static b => ref b.scriptHover, static b => b.onHover);

    public static void OnExit(SceneObject? obj, Action? callback) => Set(obj, callback, static b => ref b.scriptExit, static b => b.onExit);

    public static void OnPress(SceneObject? obj, Action? callback) => Set(obj, callback, static b => ref b.scriptPress, static b => b.onPress);

    public static void OnLongPress(SceneObject? obj, Action? callback) =>
        Set(obj, callback, static b => ref b.scriptLongPress, static b => b.onLongPress);

    public static void OnUp(SceneObject? obj, Action? callback) => Set(obj, callback, static b => ref b.scriptUp, static b => b.onUp);

    /// <summary>Whether the object's button, plain or extended, takes input.</summary>
    public static void SetInteractable(SceneObject? obj, bool flag)
    {
        if (Plain(obj) is { } button)
        {
            button.Interactable = flag;
        }
    }

    /// <summary>Whether the object's button takes input; true when the object or its button is missing.</summary>
    public static bool GetInteractable(SceneObject? obj) => Plain(obj)?.Interactable ?? true;

    public static void SetBanim(SceneObject? obj, bool banim)
    {
        if (Extended(obj) is { } ex)
        {
            ex.bAnim = banim;
        }
    }

    /// <summary>The visual transition by number: 1 none, 2 colour tint, 3 sprite swap, any other animation.</summary>
    public static void SetTransition(SceneObject? obj, int transition)
    {
        if (Extended(obj) is { } ex)
        {
            ex.Transition = transition switch
            {
                1 => Transition.None,
                2 => Transition.ColorTint,
                3 => Transition.SpriteSwap,
                _ => Transition.Animation,
            };
        }
    }

    public static void ForceSetInitScale(SceneObject? obj, float x, float y, float z) => Extended(obj)?.ForceSetInitScale(x, y, z);

    public static void CLearButtonEvents(SceneObject? obj) => Extended(obj)?.ClearEvents();

    private static ButtonEx? Extended(SceneObject? obj) =>
        EngineObject.IsAlive(obj) && obj!.GetComponent<ButtonEx>() is { IsDestroyed: false } ex ? ex : null;

    private static Button? Plain(SceneObject? obj) =>
        EngineObject.IsAlive(obj) && obj!.GetComponent<Button>() is { IsDestroyed: false } b ? b : null;

    private delegate ref ScriptListener Slot(ButtonEx button);

    /// <summary>Leaves the callback as the one listener of an extended button's event; without the button it is released at once.</summary>
    private static void Set(SceneObject? obj, Action? callback, Slot slot, Func<ButtonEx, UiEvent> list)
    {
        if (Extended(obj) is { } ex)
        {
            slot(ex).Replace(list(ex), callback);
        }
        else
        {
            ScriptCallbacks.Release(callback);
        }
    }
}
