/*
 * Feeds a tracker a series of window states and checks which pause and focus events reach a
 * behaviour. Each state is a pair of minimised and focused flags, and only a change from the
 * previous pair may raise an event.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Hosting;

public sealed class WindowEventTrackerTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class AppEvents : Behaviour
    {
        public readonly List<string> Calls = [];

        protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");

        protected internal override void OnApplicationFocus(bool focused) => Calls.Add(focused ? "focus" : "blur");
    }

    /// <summary>
    /// Order matters: focus is lost before the pause and regained after the resume. A window
    /// restored without focus gives only the resume.
    /// </summary>
    [Theory]
    [InlineData("min", "blur,pause")]
    [InlineData("min,restore", "blur,pause,resume,focus")]
    [InlineData("blur,focus", "blur,focus")]
    [InlineData("blur,min,restore-unfocused,focus", "blur,pause,resume,focus")]
    [InlineData("same,same", "")]
    public void WindowStatesBecomeApplicationEvents(string states, string expected)
    {
        var events = new SceneObject("app").AddComponent<AppEvents>()!;
        _f.Step();
        // Starts from a normal, focused window, which is why "same" raises nothing.
        var tracker = new WindowEventTracker(minimised: false, focused: true);
        foreach (var state in states.Split(','))
        {
            var (minimised, focused) = state switch
            {
                "min" => (true, false),
                "restore" => (false, true),
                "restore-unfocused" => (false, false),
                "blur" => (false, false),
                "focus" => (false, true),
                _ => (false, true),
            };
            tracker.Update(_f.Player, minimised, focused);
        }

        Assert.Equal(expected, string.Join(",", events.Calls));
    }
}
