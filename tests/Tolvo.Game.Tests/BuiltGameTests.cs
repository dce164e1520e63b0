/*
 * Starts the built game and server as child processes through ProgramRun and judges them by their
 * output lines, exit codes, written files and a screenshot. Each test gets its own root folder,
 * which Environment passes on as the data and temporary folders, so a run finds no data from an
 * earlier test. Tests that stop a program first wait for a line showing that it has reached the
 * wanted state, then send SIGTERM and read the order of the remaining lines. The helpers at the
 * end turn lobby layout positions into screenshot pixels and copy the game's folder.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;
using Tolvo.TestKit.UI;

namespace Tolvo.Game.Tests;

/// <summary>
/// The built game and console server run as the README runs them, each a process of its own on the display the
/// tests run under, with their own data and temporary folders.
/// </summary>
public sealed class BuiltGameTests : IDisposable
{
    // Lines the programs write at the moments these tests wait for.
    private const string Connected = "^接收线程开始";
    /// <summary>
    /// Compared with whole lines, whereas Connected is a regular expression for WaitForLine.
    /// </summary>
    private const string SocketClosed = "关闭套接字";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tolvo-game-" + Guid.NewGuid().ToString("N"));

    public BuiltGameTests() => Directory.CreateDirectory(_root);

    private static string Game => Path.Combine(ProgramRun.BuiltFolder("Tolvo.Game"), "Tolvo.Game");

    private static string Server => Path.Combine(ProgramRun.BuiltFolder("Tolvo.Server"), "Tolvo.Server");

    public void Dispose()
    {
        try
        {
            // Each run is disposed by its using before this point, so its process has been ended.
            // A folder that still cannot be deleted does not fail the test.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The child inherits the tests' own environment and these entries are laid over it; a null
    /// value removes the variable. Runs within one test share the same two folders.
    /// </summary>
    private Dictionary<string, string?> Environment(params (string Key, string? Value)[] extra)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName,
            ["TMPDIR"] = Directory.CreateDirectory(Path.Combine(_root, "tmp")).FullName,
        };
        foreach (var (key, value) in extra)
        {
            env[key] = value;
        }

        return env;
    }

    [Fact]
    public void Frames_and_a_screenshot_play_the_demo_into_the_lobby_and_end_with_0()
    {
        var shot = Path.Combine(_root, "shot.png");
        using var game = ProgramRun.Start(Game, ["--frames", "600", "--screenshot", shot], Environment());

        // Output is complete only after the exit, so this comes before the checks on Out and Err.
        Assert.True(game.WaitForExit() == 0, game.Transcript);
        Assert.Contains("ran 600 frames", game.Out);
        Assert.Contains("screenshot written: " + shot, game.Out);
        Assert.Contains(RestartKey.QuitLine, game.Out);

        // The packed content: version 1 in the packaged data, the changed bundle downloaded from the embedded
        // server's release (version 2) into the data folder.
        Assert.Contains(game.Out, l => l.StartsWith("embedded server: HTTP http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(game.Err, l => l.StartsWith("更新数量---1", StringComparison.Ordinal));
        // The data folder started out empty, so files here were written by this run.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_root, "data", "Tolvo"), "*", SearchOption.AllDirectories));

        // The 600th frame of this first run shows the lobby under its guide: the backdrop and the title darkened by
        // the cover, the first room button in its colour through the hole.
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out var image, out var error), error);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var (title, first) = (LobbyArea("lobby_title"), LobbyArea("room_arena"));
        AssertNear(new Color32(9, 13, 24, 255), Pixel(image, 20, 360));
        // Layout rects count up from the bottom and Pixel counts down from the top, so the upper
        // edge becomes 720 - YMax: a rect from 600 to 640 covers rows 80 to 120. Over 300 pixels
        // must be brighter than the backdrop, and the next check allows none with red above 120,
        // which an uncovered title would have.
        Assert.True(Count(image, (int)title.X, 720 - (int)title.YMax, (int)title.XMax, 720 - (int)title.Y, c => c.R > 60 && c.G > 60 && c.B > 60) > 300, "the title draws under the cover");
        Assert.Equal(0, Count(image, (int)title.X, 720 - (int)title.YMax, (int)title.XMax, 720 - (int)title.Y, c => c.R > 120));
        AssertNear(new Color32(192, 94, 83, 255), Pixel(image, (int)first.X + 12, 720 - (int)first.Center.Y));
    }

    [Fact]
    public void Sigterm_in_the_lobby_runs_the_quit_handlers_then_closes_the_socket_and_ends_with_0()
    {
        // Without --frames the screenshot is the 30th frame and the game goes on.
        var shot = Path.Combine(_root, "shot.png");
        using var game = ProgramRun.Start(Game, ["--screenshot", shot], Environment());
        Assert.True(game.WaitForLine("^screenshot written: ") is not null, game.Transcript);
        // Waiting for the connection as well makes sure there is a socket to close when the signal
        // arrives.
        Assert.True(game.WaitForLine(Connected) is not null, game.Transcript);
        Assert.True(File.Exists(shot));

        game.Signal(PosixSignal.SIGTERM);

        Assert.True(game.WaitForExit() == 0, game.Transcript);
        var lines = game.Out.ToList();
        var quit = lines.IndexOf(RestartKey.QuitLine);
        var ran = lines.FindIndex(l => l.StartsWith("ran ", StringComparison.Ordinal));
        // IndexOf gives -1 for a missing line, so this requires both lines, with the quit line
        // first. The search after it starts at the "ran" line and so finds a socket closed later
        // than that.
        Assert.True(quit >= 0 && ran > quit, game.Transcript);
        Assert.True(lines.FindIndex(ran, l => l == SocketClosed) > ran, game.Transcript);
        // The second word of the "ran" line is the frame count; more than 30 shows that the game
        // went on after the screenshot.
        Assert.True(int.Parse(lines[ran].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) > 30);
    }

    [Theory]
    [InlineData("--frames 0", null, 2, "usage: Tolvo.Game")]
    [InlineData("--screenshot", null, 2, "usage: Tolvo.Game")]
    [InlineData("--bogus", null, 2, "usage: Tolvo.Game")]
    [InlineData("--room bogus", null, 2, "usage: Tolvo.Game [--frames N] [--screenshot PATH] [--room arena|cards|chat|list]")]
    [InlineData("--frames 5 --room", null, 2, "usage: Tolvo.Game")]
    [InlineData("--frames 5", "", 1, "DISPLAY is not set")]
    [InlineData("--frames 5", ":4321", 1, "the display :4321 cannot be opened")]
    public void Bad_arguments_and_missing_displays_end_with_their_code_and_a_reason(string args, string? display, int code, string reason)
    {
        // The display rows also remove WAYLAND_DISPLAY, so that the game cannot fall back on it.
        // The rows without a display value keep the inherited one and must fail on their
        // arguments, with code 2 instead of 1.
        var env = display is null ? Environment() : Environment(("DISPLAY", display), ("WAYLAND_DISPLAY", null));
        using var game = ProgramRun.Start(Game, args.Split(' '), env);

        Assert.Equal(code, game.WaitForExit());
        Assert.Contains(game.Err, l => l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Server_json_points_a_copy_of_the_game_at_the_console_server_serving_the_built_release()
    {
        // Port 0 lets the system choose free ports, so the real ones are read from the lines the
        // server prints.
        using var server = ProgramRun.Start(Server,
            ["--http-port", "0", "--tcp-port", "0", "--release", Path.Combine(ProgramRun.BuiltFolder("Tolvo.Game"), Program.ReleaseFolder)],
            Environment());
        var http = server.WaitForLine(@"^HTTP on (http://127\.0\.0\.1:\d+)/");
        var tcp = server.WaitForLine(@"^TCP on 127\.0\.0\.1:(\d+)$");
        Assert.True(http is not null && tcp is not null, server.Transcript);

        var copy = Path.Combine(_root, "game");
        // The settings are rewritten and the release is deleted below, which must not touch the
        // built folder that other tests run.
        CopyTree(ProgramRun.BuiltFolder("Tolvo.Game"), copy);
        File.WriteAllText(Path.Combine(copy, "PackagedData", GameSettings.FileName), JsonSerializer.Serialize(new
        {
            embedded = false,
            httpBase = http!.Groups[1].Value,
            tcpHost = "127.0.0.1",
            tcpPort = int.Parse(tcp!.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
        }));
        // With its own release gone, the copy can get the changed bundle only from the console
        // server.
        Directory.Delete(Path.Combine(copy, Program.ReleaseFolder), recursive: true);

        using (var game = ProgramRun.Start(Path.Combine(copy, "Tolvo.Game"), [], Environment()))
        {
            Assert.True(game.WaitForLine(Connected) is not null, game.Transcript);
            game.Signal(PosixSignal.SIGTERM);
            Assert.True(game.WaitForExit() == 0, game.Transcript);
            Assert.DoesNotContain(game.Out, l => l.StartsWith("embedded server", StringComparison.Ordinal));
            Assert.Contains(game.Err, l => l.StartsWith("更新数量---1", StringComparison.Ordinal));
        }

        // The server is stopped after the game's block has ended, as the game needs it until then.
        server.Signal(PosixSignal.SIGTERM);
        Assert.True(server.WaitForExit() == 0, server.Transcript);
        Assert.Contains("stopping", server.Out);
    }

    // Decoded rows run from the bottom up; (x, y) here counts from the top-left as the screen does.
    /// <summary>Where an element of the lobby's template lies on the game's screen, in pixels from the lower-left corner.</summary>
    private static Rect LobbyArea(string name)
    {
        // Parsing and instantiating the template happens in the test process and needs an engine
        // of its own. Reading the layout from the repository lets the checked areas follow changes
        // to it.
        using var world = new EngineFixture();
        var lobby = Template.Parse(File.ReadAllText(Path.Combine(RepoFiles.Root, "src", "Tolvo.Game", "Content", "base", "allres", "lobbyui", "lobby.prefab")));
        var root = lobby.Instantiate()!;
        return UiBuilder.ScreenRect((RectTransform)root.Transform.Find(name)!);
    }

    /// <summary>
    /// Row 0 of the screen is the last decoded row: in a 1280 by 720 image, (20, 360) is index 359
    /// * 1280 + 20 = 459540.
    /// </summary>
    private static Color32 Pixel(DecodedImage image, int x, int y) => image.Pixels[(image.Height - 1 - y) * image.Width + x];

    /// <summary>
    /// The right and lower bounds are exclusive, so an empty or reversed area counts 0.
    /// </summary>
    private static int Count(DecodedImage image, int x0, int y0, int x1, int y1, Func<Color32, bool> what)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += what(Pixel(image, x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// Allows a difference of up to 6 in each of red, green and blue; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6,
            $"expected about {expected}, got {actual}");

    private static void CopyTree(string from, string to)
    {
        // Folders are created from the paths of their files, so empty ones are not copied.
        // File.Copy throws when the target exists, so the destination must be new.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
