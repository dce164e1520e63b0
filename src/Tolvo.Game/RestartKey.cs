using Tolvo.Engine;

namespace Tolvo.Game;

/// <summary>
/// F5 restarts the game through the window manager, unpaused; the quit of the game is logged as <see cref="QuitLine"/>.
/// </summary>
public sealed class RestartKey : Behaviour
{
    public const string QuitLine = "游戏退出";

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5) && WindowManager.mIns is { } window)
        {
            CTool.Paused = false;
            window.ReStartGame(false);
        }
    }

    protected override void OnApplicationQuit() => Log.Info(QuitLine);
}
