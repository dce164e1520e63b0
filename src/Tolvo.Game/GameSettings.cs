using System.Text.Json;
using Tolvo.Engine;

namespace Tolvo.Game;

/// <summary>
/// The game's settings file "server.json" of the packaged data: <c>{"embedded": true, "httpPort": 0, "tcpPort": 0,
/// "zone": 1, "playerName": "玩家", "botSeconds": 4}</c>; with <c>"embedded": false</c> the game talks to
/// <c>"httpBase"</c> and <c>"tcpHost"</c>/<c>"tcpPort"</c> instead of starting its own server on loopback.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "server.json";

    public bool Embedded { get; init; } = true;

    public int HttpPort { get; init; }

    public int TcpPort { get; init; }

    public string HttpBase { get; init; } = "";

    public string TcpHost { get; init; } = "127.0.0.1";

    public int Zone { get; init; } = 1;

    public string PlayerName { get; init; } = "玩家";

    /// <summary>Seconds between the chat lines of the embedded server's bot; 0 for no bot.</summary>
    public float BotSeconds { get; init; } = 4f;

    /// <summary>The room opened straight after the lobby shows (the <c>--room</c> option, not read from the file); empty for none.</summary>
    public string Room { get; init; } = "";

    /// <summary>The settings of the packaged data; defaults when the file is absent, logged when it is broken.</summary>
    public static GameSettings Read(string packagedDataPath)
    {
        var file = Path.Combine(packagedDataPath, FileName);
        if (!File.Exists(file))
        {
            return new GameSettings();
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var r = doc.RootElement;
            var d = new GameSettings();
            return new GameSettings
            {
                Embedded = r.TryGetProperty("embedded", out var e) ? e.GetBoolean() : d.Embedded,
                HttpPort = r.TryGetProperty("httpPort", out var hp) ? hp.GetInt32() : d.HttpPort,
                TcpPort = r.TryGetProperty("tcpPort", out var tp) ? tp.GetInt32() : d.TcpPort,
                HttpBase = r.TryGetProperty("httpBase", out var hb) ? hb.GetString() ?? "" : d.HttpBase,
                TcpHost = r.TryGetProperty("tcpHost", out var th) ? th.GetString() ?? d.TcpHost : d.TcpHost,
                Zone = r.TryGetProperty("zone", out var z) ? z.GetInt32() : d.Zone,
                PlayerName = r.TryGetProperty("playerName", out var pn) ? pn.GetString() ?? d.PlayerName : d.PlayerName,
                BotSeconds = r.TryGetProperty("botSeconds", out var b) ? b.GetSingle() : d.BotSeconds,
            };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException)
        {
            Log.Error($"{file} unreadable, defaults used: {ex.Message}");
            return new GameSettings();
        }
    }
}
