using Tolvo.Engine;

namespace Tolvo.Engine.Tests.Animation;

/// <summary>Clips and controllers made in code for the animation tests.</summary>
internal static class Anim
{
    /// <summary>A clip moving <paramref name="property"/> of <paramref name="path"/> linearly from <paramref name="from"/> to <paramref name="to"/> over its length.</summary>
    public static AnimationClip Ramp(string name, float length, bool loop = false, float from = 0f, float to = 1f, string path = "",
        ClipProperty property = ClipProperty.PositionX, params AnimationClipEvent[] events) =>
        AnimationClip.Create(name, length, loop, [new ClipChannel(path, property, [new ClipKey(0, from), new ClipKey(length, to)])], events);

    /// <summary>A clip holding <paramref name="value"/> on position x (and nothing else).</summary>
    public static AnimationClip Hold(string name, float value, float length = 1f, bool loop = true) =>
        AnimationClip.Create(name, length, loop, [new ClipChannel("", ClipProperty.PositionX, [new ClipKey(0, value)])]);

    public static AnimatorController Controller(string json, params AnimationClip[] clips) =>
        AnimatorController.Parse(json, "test", n => clips.FirstOrDefault(c => c.Name == n), out var error)
        ?? throw new InvalidOperationException(error);

    /// <summary>A controller of one layer with one state per clip (named after it), the first the default.</summary>
    public static AnimatorController States(params AnimationClip[] clips) =>
        Controller($$"""{ "layers": [ { "states": [ {{string.Join(",", clips.Select(c => $$"""{ "name": "{{c.Name}}", "clip": "{{c.Name}}" }"""))}} ] } ] }""", clips);

    /// <summary>A fresh object with an animator playing <paramref name="controller"/>.</summary>
    public static Animator Animated(AnimatorControllerBase? controller, string name = "animated")
    {
        var animator = new SceneObject(name).AddComponent<Animator>()!;
        animator.Controller = controller;
        return animator;
    }

    public static float X(Component c) => c.Transform.LocalPosition.X;
}

/// <summary>Receives clip events; records each call as "method value".</summary>
public sealed class EventLog : Behaviour
{
    public List<string> Calls { get; } = [];

    private void Hit(int value) => Calls.Add("Hit " + value);

    private void Note(string text) => Calls.Add("Note " + text);

    private void Scale(float value) => Calls.Add("Scale " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void Tick() => Calls.Add("Tick");

    private void Whole(AnimationClipEvent e) => Calls.Add($"Whole {e.MethodName}@{e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
}
