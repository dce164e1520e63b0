namespace Tolvo.Game;

/// <summary>Where the game scripts find the game's peer: the HTTP base address, the TCP address and the zone to join.</summary>
public static class GameServer
{
    /// <summary>Base address of the HTTP side, without a trailing "/".</summary>
    public static string HttpBase { get; set; } = "";

    public static string TcpHost { get; set; } = "127.0.0.1";

    public static int TcpPort { get; set; }

    public static int Zone { get; set; } = 1;

    /// <summary>The name the player joins the zone with.</summary>
    public static string PlayerName { get; set; } = "玩家";
}
