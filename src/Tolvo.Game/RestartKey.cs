using Tolvo.Engine;

namespace Tolvo.Game;

/// <summary>F5 restarts the game through the window manager.</summary>
public sealed class RestartKey : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5) && WindowManager.mIns is { } window)
        {
            window.ReStartGame(false);
        }
    }
}
