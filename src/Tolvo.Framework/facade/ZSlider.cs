using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// The scripts' helpers over sliders: value, range and the value-change callback. Target first; a nil or destroyed
/// object, or one without a slider, is missing. The slider keeps its value in its range and raises its event when
/// the value changes, also when a helper here changes it.
/// </summary>
public static class ZSlider
{
    private const string ValueChangedSlot = "OnValueChanged";

    public static void SetValue(SceneObject? temobj, float progress)
    {
        if (SliderOf(temobj) is { } slider)
        {
            slider.Value = progress;
        }
    }

    public static float GetValue(SceneObject? temobj) => SliderOf(temobj)?.Value ?? 0f;

    /// <summary>Leaves <paramref name="cb"/> (called with the new value) as the only listener of the value; none for nil.</summary>
    public static void OnChange(SceneObject? temobj, Action<float>? cb)
    {
        if (SliderOf(temobj) is { } slider)
        {
            ControlListeners.Replace(slider, slider.OnValueChanged, ValueChangedSlot, cb);
        }
        else
        {
            ScriptCallbacks.Release(cb);
        }
    }

    /// <summary>Sets the slider's minimum (the argument bears the name <paramref name="max"/>).</summary>
    public static void SetMinValue(SceneObject? temobj, int max = 0)
    {
        if (SliderOf(temobj) is { } slider)
        {
            slider.MinValue = max;
        }
    }

    public static void SetMaxValue(SceneObject? temobj, int max = 0)
    {
        if (SliderOf(temobj) is { } slider)
        {
            slider.MaxValue = max;
        }
    }

    private static Slider? SliderOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Slider>() is { IsDestroyed: false } slider ? slider : null;
}
