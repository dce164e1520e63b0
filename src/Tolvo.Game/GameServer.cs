namespace Tolvo.Game;

/// <summary>
/// Where the game scripts find the game's peer: the HTTP base address, the TCP address and the zone to join. While an
/// embedded server is starting on a worker, the addresses are read only once it has started (and its failure is
/// thrown to the reader).
/// </summary>
public static class GameServer
{
    private static Task? _starting;
    private static string _httpBase = "";
    private static string _tcpHost = "127.0.0.1";
    private static int _tcpPort;

    /// <summary>Base address of the HTTP side, without a trailing "/".</summary>
    public static string HttpBase
    {
        get
        {
            WaitForStart();
            return _httpBase;
        }

        set => _httpBase = value;
    }

    public static string TcpHost
    {
        get
        {
            WaitForStart();
            return _tcpHost;
        }

        set => _tcpHost = value;
    }

    public static int TcpPort
    {
        get
        {
            WaitForStart();
            return _tcpPort;
        }

        set => _tcpPort = value;
    }

    public static int Zone { get; set; } = 1;

    /// <summary>The name the player joins the zone with.</summary>
    public static string PlayerName { get; set; } = "玩家";

    /// <summary>The start of the embedded server that sets the addresses; null when they are set directly.</summary>
    internal static Task? Starting
    {
        get => Volatile.Read(ref _starting);
        set => Volatile.Write(ref _starting, value);
    }

    private static void WaitForStart()
    {
        if (Starting is { } starting)
        {
            starting.GetAwaiter().GetResult();
        }
    }
}
