using Tolvo.Engine;

/// <summary>
/// Sits beside a trail renderer and keeps the trail's width multiplier and time as they were when it was added, so
/// that the trail helpers scale from these values and their ratios never compound. It does nothing by itself.
/// </summary>
public class TrailRendererEx : Behaviour
{
    /// <summary>The trail's width multiplier when the component was added (0 until set).</summary>
    [TemplateField]
    public float initWidth { get; set; }

    /// <summary>The trail's time (its length in seconds) when the component was added (0 until set).</summary>
    [TemplateField]
    public float initTime { get; set; }
}
