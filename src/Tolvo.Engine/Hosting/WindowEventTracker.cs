namespace Tolvo.Engine;

/// <summary>
/// Turns a window's minimised and focused flags, read once per frame, into application events: losing focus, then
/// pause(true) when minimised; pause(false) when restored, then regaining focus. Nothing is raised for the state
/// the window had when it opened.
/// </summary>
internal sealed class WindowEventTracker(bool minimised, bool focused)
{
    private bool _minimised = minimised;
    private bool _focused = focused;

    public void Update(Player player, bool minimised, bool focused)
    {
        if (_focused && !focused)
        {
            _focused = false;
            player.Focus(false);
        }

        if (minimised != _minimised)
        {
            _minimised = minimised;
            player.Pause(minimised);
        }

        if (focused != _focused)
        {
            _focused = focused;
            player.Focus(focused);
        }
    }
}
