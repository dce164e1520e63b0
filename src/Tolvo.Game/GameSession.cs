using System.Buffers.Binary;
using System.Net;
using System.Text;
using QEV.HTTP;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Server.Http;
using Tolvo.Server.Release;
using Tolvo.Server.Tcp;
using Tolvo.Server.Voice;

namespace Tolvo.Game;

/// <summary>
/// One run of the game on a player: the game's peer (embedded on loopback unless the settings name another), the
/// templates packed with the application, the scripts' game helpers, and the first scene.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>Folder of the built-in templates under the packaged data.</summary>
    public const string TemplatesFolder = "Resources";

    /// <summary>Path of the request that warms the HTTP client and server while the start screen fades in.</summary>
    private const string WarmPath = "/release/version.json";

    private const int WarmTimeoutMs = 10_000;

    /// <summary>Chat command of the game's peer and the player id of the bot's lines.</summary>
    public const short ChatCommand = TcpCommands.Chat;

    /// <summary>The notice command of the game's peer: the bot's notices with their inline tags.</summary>
    public const short NoticeCommand = TcpCommands.Notice;

    /// <summary>
    /// The bot's round, one post at a time: chat lines with emoji keys (and markup of its own), its voice message
    /// (no text) fourth, and a notice with an icon tag and a hyperlink tag fifth.
    /// </summary>
    private static readonly (short Command, string? Text)[] BotRound =
    [
        (ChatCommand, "欢迎来到大厅！[01]"),
        (ChatCommand, "今天有新的活动，快去看看。[03]"),
        (ChatCommand, "有人一起组队吗？[05][06]"),
        (ChatCommand, "记得每天签到领取奖励。[02]"),
        (ChatCommand, null),
        (NoticeCommand, "<t=1,roomchat,notice_icon>本周末双倍积分，<t=4,点此查看,8FD3FF>活动详情。"),
        (ChatCommand, "<color=#ffd159>聊天室</color>里可以发动画表情了[07][08]"),
        (ChatCommand, "[04]祝大家玩得开心！"),
    ];

    /// <summary>The sample recording the bot's voice lines carry, under the packaged data.</summary>
    public const string BotRecording = "voice/recording.mp3";

    private readonly IDisposable _bindings;
    private readonly Task? _starting;
    private readonly Lazy<string?> _botVoiceLine;
    private IDisposable? _warming;
    private Timer? _bot;
    private VoiceStore? _voice;
    private HttpServer? _http;
    private TcpGameServer? _tcp;
    private int _botLine;
    private LuaState? _registered;

    private GameSession(Player player, GameSettings settings, string? releaseFolder)
    {
        Settings = settings;
        var packaged = player.Platform.Paths.PackagedDataPath;
        player.Resources.Root = Path.Combine(packaged, TemplatesFolder);
        if (settings.Embedded)
        {
            // The release is checked before this returns, so what it serves is what was there now. The servers
            // start on a worker while the window shows the start screen fading in; the scripts ask where they are
            // only after the fade-in, and wait there if they are still starting.
            var release = LoadRelease(releaseFolder);
            _starting = Task.Run(() => StartEmbedded(settings, release));
            GameServer.Starting = _starting;
            _warming = player.AddSystem(FramePhase.Update, WarmFirstRequest);
        }
        else
        {
            GameServer.Starting = null;
            GameServer.HttpBase = settings.HttpBase.TrimEnd('/');
            GameServer.TcpHost = settings.TcpHost;
            GameServer.TcpPort = settings.TcpPort;
        }

        _botVoiceLine = new Lazy<string?>(() => StoreBotRecording(Path.Combine(packaged, BotRecording)));
        GameServer.Zone = settings.Zone;
        GameServer.PlayerName = settings.PlayerName;
        GameStart.Room = settings.Room;
        CTool.Paused = false;
        _bindings = player.AddSystem(FramePhase.Start, RegisterGameBindings, int.MinValue);
        player.Scenes.Register(StartScene.Name, StartScene.Build);
    }

    public GameSettings Settings { get; }

    /// <summary>The embedded TCP side, when there is one (once it has started).</summary>
    public TcpGameServer? Tcp
    {
        get
        {
            _starting?.GetAwaiter().GetResult();
            return _tcp;
        }
    }

    /// <summary>The embedded HTTP side, when there is one (once it has started).</summary>
    public HttpServer? Http
    {
        get
        {
            _starting?.GetAwaiter().GetResult();
            return _http;
        }
    }

    /// <summary>
    /// Sets the player up for the game and loads the first scene. <paramref name="releaseFolder"/> holds the content
    /// release that the embedded server serves for bundle updates.
    /// </summary>
    public static GameSession Start(Player player, GameSettings settings, string? releaseFolder)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(settings);
        var session = new GameSession(player, settings, releaseFolder);
        player.Scenes.LoadFirst(0);
        return session;
    }

    /// <summary>The body of a chat line from player <paramref name="playerId"/>: its id (big-endian) and the UTF-8 text.</summary>
    public static byte[] ChatBody(int playerId, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var body = new byte[4 + bytes.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, playerId);
        bytes.CopyTo(body, 4);
        return body;
    }

    /// <summary>
    /// Posts the bot's next line or notice to every connection; the bot speaks as player 0. Its voice message is the
    /// address of the sample recording, stored once on the embedded server.
    /// </summary>
    public void PostBotLine()
    {
        if (_tcp is not { } tcp)
        {
            return;
        }

        var (command, text) = BotRound[Interlocked.Increment(ref _botLine) % BotRound.Length];
        if ((text ?? _botVoiceLine.Value) is not { } line)
        {
            return;
        }

        _ = tcp.BroadcastAsync(command, command == ChatCommand ? ChatBody(0, line) : Encoding.UTF8.GetBytes(line));
    }

    private string? StoreBotRecording(string file)
    {
        if (_voice is null || !File.Exists(file))
        {
            Log.Warning("the bot has no voice message to post: " + file);
            return null;
        }

        return GameServer.HttpBase + VoiceStore.PathOf(_voice.Store(File.ReadAllBytes(file)));
    }

    public void Dispose()
    {
        try
        {
            _starting?.Wait();
        }
        catch (AggregateException)
        {
            // A start that failed was logged and left nothing to stop.
        }

        _warming?.Dispose();
        _bot?.Dispose();
        _bindings.Dispose();
        _tcp?.Dispose();
        _tcp = null;
        _http?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http = null;
        _voice?.Dispose();
        _voice = null;
    }

    /// <summary>The content release of <paramref name="releaseFolder"/>, checked; null when there is none to serve.</summary>
    private static ContentRelease? LoadRelease(string? releaseFolder)
    {
        if (releaseFolder is null || !File.Exists(Path.Combine(releaseFolder, ContentRelease.RecordFile)))
        {
            Log.Warning("no content release to serve: " + releaseFolder);
            return null;
        }

        var release = ContentRelease.Load(releaseFolder);
        if (!release.IsSigned)
        {
            Log.Warning("the content release is not signed, the game will refuse its version list: " + releaseFolder);
        }

        return release;
    }

    /// <summary>
    /// Starts the HTTP side (serving <paramref name="release"/>) and the TCP side on loopback and publishes their
    /// addresses. A failure is logged here and thrown to whoever reads the addresses.
    /// </summary>
    private void StartEmbedded(GameSettings settings, ContentRelease? release)
    {
        try
        {
            var options = new HttpServerOptions { Address = IPAddress.Loopback, Port = settings.HttpPort };
            if (release is not null)
            {
                options.Endpoints.Add(release.Map);
            }

            _voice = new VoiceStore(new VoiceOptions());
            options.Endpoints.Add(_voice.Map);
            _http = HttpServer.StartAsync(options).GetAwaiter().GetResult();
            _tcp = TcpGameServer.Start(new TcpGameServerOptions { Address = IPAddress.Loopback, Port = settings.TcpPort });
            var httpBase = _http.BaseAddress.ToString().TrimEnd('/');
            var tcpHost = _tcp.EndPoint.Address.ToString();
            GameServer.HttpBase = httpBase;
            GameServer.TcpHost = tcpHost;
            GameServer.TcpPort = _tcp.Port;
            if (settings.BotSeconds > 0)
            {
                var period = TimeSpan.FromSeconds(settings.BotSeconds);
                _bot = new Timer(_ => PostBotLine(), null, period, period);
            }

            Log.Info($"embedded server: HTTP {httpBase}, TCP {tcpHost}:{_tcp.Port}");
        }
        catch (Exception e)
        {
            Log.Exception(e, "embedded server start");
            throw;
        }
    }

    /// <summary>
    /// Once the embedded server has started, sends one request for its version list through the game's HTTP client
    /// and drops the answer: the process's first request costs the client's and the server's first use, and this
    /// one is made while the start screen fades in rather than after it.
    /// </summary>
    private void WarmFirstRequest()
    {
        if (_starting is not { IsCompleted: true } starting)
        {
            return;
        }

        _warming?.Dispose();
        _warming = null;
        if (starting.IsCompletedSuccessfully && _http is { } http)
        {
            new HttpRequest(http.BaseAddress.ToString().TrimEnd('/') + WarmPath, WarmTimeoutMs).Send(null);
        }
    }

    /// <summary>Each new Lua state gets the game's own helpers before the start function runs (one frame after the state is made).</summary>
    private void RegisterGameBindings()
    {
        if (LuaManager.m_luaEnv is { } env && !ReferenceEquals(env, _registered))
        {
            env.Register(typeof(GameUi));
            env.Register(typeof(GameServer));
            env.Register(typeof(GameVoice));
            env.Register(typeof(GameBundles));
            env.Register(typeof(GameStart));
            _registered = env;
        }
    }
}
