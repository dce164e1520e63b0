namespace Tolvo.Game;

/// <summary>
/// What the scripts are told about this run of the game: the room to open straight after the lobby shows (the
/// <c>--room</c> option) and the stored preference that marks the lobby's first-run guide as seen.
/// </summary>
public static class GameStart
{
    /// <summary>The rooms the lobby opens, as the scripts name them.</summary>
    public static readonly string[] RoomNames = ["arena", "cards", "chat", "list"];

    /// <summary>The preference (a flag of the scripts' stored data) set once the first-run guide has been dismissed.</summary>
    public const string GuideSeenKey = "lobby_guide_seen";

    /// <summary>The room to open once the lobby shows; empty for none.</summary>
    public static string Room { get; set; } = "";

    /// <summary>The preference key of the first-run guide, for the scripts.</summary>
    public static string GuideKey => GuideSeenKey;

    /// <summary>Gives the room to open and forgets it, so that a restart comes back to the lobby.</summary>
    public static string TakeRoom()
    {
        var room = Room;
        Room = "";
        return room;
    }
}
