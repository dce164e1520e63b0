namespace Tolvo.Server.Tcp;

/// <summary>Command ids the game server understands (bodies are described in the README's server section).</summary>
public static class TcpCommands
{
    /// <summary>Default heartbeat id: a header alone, answered with a header alone.</summary>
    public const short Heartbeat = 1;

    /// <summary>Echo: the body comes back unchanged under the same id.</summary>
    public const short Echo = 2;

    /// <summary>Push request: Int32 count, Int32 size; the server then sends count <see cref="PushItem"/> messages of size bytes.</summary>
    public const short Push = 3;

    /// <summary>One pushed message; its body is size bytes.</summary>
    public const short PushItem = 4;

    /// <summary>Asks the server to close this connection.</summary>
    public const short Quit = 5;

    /// <summary>Join a zone: Int32 zone, then the player's name (UTF-8, rest of the body).</summary>
    public const short JoinZone = 10;

    /// <summary>To the other members of a zone: Int32 player id, then the newcomer's name.</summary>
    public const short ZoneJoined = 11;

    /// <summary>Chat line: the text (UTF-8) to the server; Int32 player id, then the text, to every zone member.</summary>
    public const short Chat = 12;

    /// <summary>Position: Int32 x, Int32 y to the server; Int32 player id, Int32 x, Int32 y to the other zone members.</summary>
    public const short Position = 13;

    /// <summary>Leave the zone (no body).</summary>
    public const short LeaveZone = 14;

    /// <summary>To the remaining members of a zone: Int32 player id.</summary>
    public const short ZoneLeft = 15;

    /// <summary>A notice from the server to every connection: its text (UTF-8), which may carry inline tags.</summary>
    public const short Notice = 16;
}
