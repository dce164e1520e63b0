namespace Tolvo.Engine;

/// <summary>
/// A call a clip makes when playback passes <see cref="Time"/>: the method <see cref="MethodName"/> on each enabled
/// behaviour of the playing component's object, taking nothing, the int, the float, the string or the event itself.
/// </summary>
public sealed class AnimationClipEvent
{
    public AnimationClipEvent(float time, string methodName, int intValue = 0, float floatValue = 0f, string stringValue = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Time = time;
        MethodName = methodName;
        IntValue = intValue;
        FloatValue = floatValue;
        StringValue = stringValue ?? "";
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; }

    public string MethodName { get; }

    public int IntValue { get; }

    public float FloatValue { get; }

    public string StringValue { get; }
}
