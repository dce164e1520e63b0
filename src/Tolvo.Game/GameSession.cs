using System.Buffers.Binary;
using System.Net;
using System.Text;
using QEV.HTTP;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Server.Http;
using Tolvo.Server.Release;
using Tolvo.Server.Tcp;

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

    private static readonly string[] BotLines =
    [
        "欢迎来到大厅！",
        "今天有新的活动，快去看看。",
        "有人一起组队吗？",
        "记得每天签到领取奖励。",
    ];

    private readonly IDisposable _bindings;
    private readonly Task? _starting;
    private IDisposable? _warming;
    private Timer? _bot;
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

        GameServer.Zone = settings.Zone;
        GameServer.PlayerName = settings.PlayerName;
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

    /// <summary>Posts the bot's next line to every connection; the bot speaks as player 0.</summary>
    public void PostBotLine()
    {
        if (_tcp is not { } tcp)
        {
            return;
        }

        var line = BotLines[Interlocked.Increment(ref _botLine) % BotLines.Length];
        _ = tcp.BroadcastAsync(ChatCommand, ChatBody(0, line));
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
            _registered = env;
        }
    }
}
