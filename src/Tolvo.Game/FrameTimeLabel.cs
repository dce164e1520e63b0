/*
 * Redraws both labels on every GUI pass, first fitting their font sizes to the current screen
 * height.
 */
using System.Globalization;
using Tolvo.Engine;

namespace Tolvo.Game;

/// <summary>The test scene's label: the frame time in the upper-left corner, with a title in the middle.</summary>
public sealed class FrameTimeLabel : Behaviour
{
    private readonly GuiStyle _style = new() { TextColor = Color.White, Alignment = TextAnchor.UpperLeft };
    private readonly GuiStyle _title = new() { TextColor = new Color(0.95f, 0.8f, 0.3f), Alignment = TextAnchor.MiddleCenter };

    protected override void OnGui()
    {
        var dt = Player.Current.Time.UnscaledDeltaTime;
        // A delta of zero has no frame rate, so dashes replace the division; 0.02 s gives 20.0 ms
        // and 50 fps.
        var text = dt > 0
            ? string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", dt * 1000f, 1f / dt)
            : "-- ms";
        // Whole-number division: a height of 1080 gives 21, and below 500 the minimum of 10
        // applies.
        _style.FontSize = Math.Max(Screen.Height * 2 / 100, 10);
        Gui.Label(new Rect(8, 8, Screen.Width - 16, Screen.Height - 16), text, _style);

        _title.FontSize = Math.Max(Screen.Height / 12, 20);
        Gui.Label(new Rect(0, 0, Screen.Width, Screen.Height), "Tolvo engine test scene · 引擎测试场景", _title);
    }
}
