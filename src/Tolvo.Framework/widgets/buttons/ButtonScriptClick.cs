using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Keeps the script's click callback of a plain engine button on the button's object, so that the callback is
/// released when it is replaced and when the object goes.
/// </summary>
internal sealed class ButtonScriptClick : Component
{
    private ScriptListener _click;

    public static void Set(Button button, Action? callback)
    {
        var holder = button.GetComponent<ButtonScriptClick>() ?? button.SceneObject.AddComponent<ButtonScriptClick>();
        if (holder is null)
        {
            ScriptCallbacks.Release(callback);
            return;
        }

        holder._click.Replace(button.OnClick, callback);
    }

    protected override void OnDestroy() => _click.Release();
}
