/*
 * Runs the one benchmark named by the first argument and prints its figures. Run picks the mode; a
 * benchmark then prepares its scene, passes a delegate that draws one frame to Measure, and gives
 * the elapsed ticks to Report. Modes that need the real game go through InTheLobby, which starts
 * it in a temporary folder, steps it until the lobby is up, calls the benchmark and tears
 * everything down. Measure reads a pixel through the current graphics context, so a window must be
 * open before it is called.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tolvo.Engine;
using Tolvo.Engine.Backend;
using Tolvo.Engine.UI;
using Tolvo.Game;
using Tolvo.TestKit;
using Color = Tolvo.Engine.Color;
using Material = Tolvo.Engine.Material;
using Mesh = Tolvo.Engine.Mesh;
using RCamera = Raylib_cs.Camera3D;

namespace Tolvo.WindowBench;

/// <summary>
/// Window frame benchmarks, one window per process (run the sides alternately; see window-bench.sh): 1,000 lit cubes
/// through the engine's camera against a raw loop of the window library drawing the same meshes with the same shader
/// and uniforms, and the game's lobby with and without the off-screen frame. Every measured frame ends with the same
/// one-pixel read, so the software renderer's deferred work is counted on both sides. Prints one line of figures.
/// </summary>
public static unsafe partial class WindowBench
{
    public static int Main(string[] args) => Run(args);

    /// <summary>
    /// Cubes along each edge, so 10 * 10 * 10 = 1,000 in all. The 4.5 in CubePlaces is (10 - 1) / 2
    /// and has to change with this value, or the grid is no longer centred.
    /// </summary>
    private const int Side = 10;
    /// <summary>
    /// Frames run through the same path before the clock starts, so first-use costs stay out of the
    /// total.
    /// </summary>
    private const int Warmup = 200;

    public static int Run(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        // The second argument is parsed before the mode is looked at, so text that is not a whole
        // number throws whatever the mode.
        var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        switch (mode)
        {
            case "cubes-engine":
                CubesEngine(frames);
                return 0;
            case "cubes-raw":
                CubesRaw(frames);
                return 0;
            case "lobby-offscreen":
                Lobby(frames, offscreen: true);
                return 0;
            case "lobby-direct":
                Lobby(frames, offscreen: false);
                return 0;
            case "room-chat":
                ChatRoom(frames);
                return 0;
            case "list-scroll":
                ListScroll(frames);
                return 0;
            case "room-cards":
            case "room-arena":
                InTheLobby(offscreen: false, (host, _) =>
                {
                    // Cuts the prefix off the mode to get the room's name: "room-cards" opens
                    // "cards".
                    var frame = RoomFrame(host, mode["room-".Length..]);
                    Measure(frames, () => frame(), () => { }, out var total);
                    Report(mode, frames, total, 0, 0);
                });
                return 0;
            case "shadow-on":
            case "shadow-off":
                Shadows(frames, shadowPass: mode == "shadow-on");
                return 0;
            case "chain-engine":
                ImageChainBench.Engine(frames);
                return 0;
            case "chain-raw":
                ImageChainBench.Raw(frames);
                return 0;
            case "depth-targets":
            case "depth-direct":
                SceneryFxBench.Depth(frames, withTargets: mode == "depth-targets");
                return 0;
            case "blur-demo":
            case "blur-copy":
                SceneryFxBench.Blur(frames, blur: mode == "blur-demo");
                return 0;
            case "lobby-engine":
                Lobby(frames, offscreen: null, describe: args.Length > 2 ? args[2] : null);
                return 0;
            // Without a description file the guard fails, and the mode ends in the default case
            // with the usage text and exit code 2.
            case "lobby-raw" when args.Length > 2:
                LobbyLookAlike.Run(args[2], frames);
                return 0;
            case "startup":
                // Here the second argument counts pairs of launches, not frames. The frame default
                // of 600 would be far too many, so a missing argument means 3.
                StartupBench.Pairs(args.Length > 1 ? frames : 3);
                return 0;
            case "startup-floor":
                StartupBench.Floor();
                return 0;
            default:
                Console.Error.WriteLine("cubes-engine|cubes-raw|lobby-offscreen|lobby-direct|lobby-engine [frames [description]]|lobby-raw frames description|room-chat|list-scroll|room-cards|room-arena|shadow-on|shadow-off|chain-engine|chain-raw|depth-targets|depth-direct|blur-demo|blur-copy [frames]|startup [pairs]|startup-floor");
                return 2;
        }
    }

    /// <summary>
    /// Yields the world matrices in a fixed order; both cube benchmarks take their places from
    /// here, so they draw the same grid.
    /// </summary>
    private static IEnumerable<Matrix4x4> CubePlaces()
    {
        for (var x = 0; x < Side; x++)
        {
            for (var y = 0; y < Side; y++)
            {
                for (var z = 0; z < Side; z++)
                {
                    var rotation = Quaternion.CreateFromYawPitchRoll(x * 0.3f, y * 0.2f, z * 0.1f);
                    // With row vectors the left factor applies first, so each cube turns about its
                    // own centre and is then moved. Centres run from (0 - 4.5) * 2 = -9 to (9 -
                    // 4.5) * 2 = 9 on each axis.
                    yield return Matrix4x4.CreateFromQuaternion(rotation)
                        * Matrix4x4.CreateTranslation((x - 4.5f) * 2f, (y - 4.5f) * 2f, (z - 4.5f) * 2f);
                }
            }
        }
    }

    private static void CubesEngine(int frames)
    {
        using var host = new WindowHost(new WindowOptions { Title = "cubes" });
        host.Player.Platform.Quality.TargetFrameRate = 100000;
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        cam.Transform.Position = new Vector3(0, 0, -45);
        cam.BackgroundColor = Color.Black;
        var mesh = Mesh.CreateCube();
        var material = new Material(Shaders.Lit) { Color = new Color(0.9f, 0.6f, 0.3f, 1) };
        foreach (var place in CubePlaces())
        {
            var obj = new SceneObject("cube");
            // The transform takes a position and a rotation, so the matrix is split again. The
            // scale is dropped because CubePlaces never scales.
            Matrix4x4.Decompose(place, out _, out var rotation, out var position);
            obj.Transform.Position = position;
            obj.Transform.Rotation = rotation;
            var r = obj.AddComponent<MeshRenderer>()!;
            r.Mesh = mesh;
            r.Material = material;
        }

        // The camera system's own main-thread time and allocations, between systems just before and after it.
        long start = 0, spent = 0, startBytes = 0, bytes = 0;
        // Orders one below and one above RenderOrder put these two systems around the camera's.
        // The first stores the clock and this thread's allocated bytes, the second adds the
        // differences to the sums.
        host.Player.AddSystem(FramePhase.Render, () => (start, startBytes) = (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()), SceneRendering.RenderOrder - 1);
        host.Player.AddSystem(FramePhase.Render, () =>
        {
            spent += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - startBytes;
        }, SceneRendering.RenderOrder + 1);

        // The reset clears both sums after the warm-up, so they cover the same frames as total.
        Measure(frames, () => host.Step(), () => (spent, bytes) = (0, 0), out var total);
        Report("cubes-engine", frames, total, spent, bytes);
        // The raw loop draws all 1,000 cubes; a lower count here means the two sides did not do
        // equal work.
        Console.WriteLine($"cubes drawn by the camera: {SceneRendering.For(host.Player).Renderers.Count(r => r.IsVisible)}");
        if (Environment.GetEnvironmentVariable("TOLVO_BENCH_SHOT") is { Length: > 0 } shot)
        {
            host.SaveScreenshot(shot);
        }
    }

    private static void CubesRaw(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags count only when set before InitWindow, and the mesh and shader below need
        // the graphics context that InitWindow creates.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "cubes");
        Raylib.SetTargetFPS(100000);
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertexSource, Shaders.LitFragmentSource);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var color = Raylib.GetShaderLocation(shader, "_Color");
        var st = Raylib.GetShaderLocation(shader, "_MainTex_ST");
        var light = Raylib.GetShaderLocation(shader, "_LightDirection");
        var ambient = Raylib.GetShaderLocation(shader, "_Ambient");
        // System.Numerics keeps a translation in the fourth row, while the library expects it in
        // the fourth column, so each matrix is transposed: the first cube's -9, -9, -9 moves from
        // M41..M43 to M14..M34. ToArray does this work once, outside the measured frames.
        var places = CubePlaces().Select(Matrix4x4.Transpose).ToArray();
        // Stands on the other side of the origin from the engine's camera. The grid's centres are
        // symmetric about the origin, so the layers are 36 to 54 units away in both benchmarks.
        var camera = new RCamera(new Vector3(0, 0, 45), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        var tint = new Vector4(0.9f, 0.6f, 0.3f, 1);
        var scaleOffset = new Vector4(1, 1, 0, 0);
        var direction = new Vector4(-0.4f, -1f, 0.6f, 0);
        var share = 0.35f;
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(camera);
            foreach (var place in places)
            {
                // The same values as the engine uploads before each draw.
                Raylib.SetShaderValue(shader, color, tint, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, st, scaleOffset, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, light, direction, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(shader, ambient, share, ShaderUniformDataType.Float);
                Raylib.DrawMesh(mesh, material, place);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        Measure(frames, Frame, () => { }, out var total);
        Report("cubes-raw", frames, total, 0, 0);
        Raylib.CloseWindow();
    }

    /// <summary>
    /// The game's lobby: with the off-screen frame, drawn straight into the window, or (null) as the window's probe
    /// chooses, which is what the game runs; then writes what it shows when a description file is named.
    /// </summary>
    private static void Lobby(int frames, bool? offscreen, string? describe = null) =>
        InTheLobby(offscreen, (host, _) =>
        {
            Measure(frames, () => host.Step(), () => { }, out var total);
            Report(offscreen switch { true => "lobby-offscreen", false => "lobby-direct", null => "lobby-engine" }, frames, total, 0, 0);
            // Written after the measurement, so the cost of describing the scene is not in the
            // figures.
            if (describe is not null)
            {
                LobbyLookAlike.Describe(host.Player, LobbyClear, describe);
            }

            if (Environment.GetEnvironmentVariable("TOLVO_BENCH_SHOT") is { Length: > 0 } shot)
            {
                host.SaveScreenshot(shot);
            }
        });

    /// <summary>The game started in a window and shown up to its lobby, then <paramref name="measure"/>, then shut down.</summary>
    private static void InTheLobby(bool? offscreen, Action<WindowHost, GameSession> measure)
    {
        // A fresh folder per run, so no run sees files or settings left by another.
        var root = Path.Combine(Path.GetTempPath(), "tolvo-bench-" + Guid.NewGuid().ToString("N"));
        using (var host = new WindowHost(new WindowOptions { Title = "lobby", OffscreenFrame = offscreen, Paths = ApplicationPaths.UnderRoot(root) }))
        {
            var release = Path.Combine(root, "release");
            GameFiles.Install(host.Player.Platform.Paths, release);
            // The guide flag, like the installed files, the fonts and the login count, is set
            // before GameSession.Start so that the session finds it in place.
            DataTool.SetBool(GameStart.GuideSeenKey, true);
            GameFonts.Install();
            AppManager.loginCount = 1;
            using var session = GameSession.Start(host.Player, new GameSettings { BotSeconds = 0 }, release);
            // The lobby counts as up when no Main component is left and a text whose object name
            // starts with "lobby_http" reads "HTTP 200". Both are checked again after every step.
            var clock = Stopwatch.StartNew();
            // The italic-digit setter shows the status line's spaces as no-break spaces.
            while (SceneObject.FindObjectOfType<Main>(true) is not null
                || !SceneObject.FindObjectsOfType<Text>(true).Any(t => t.SceneObject.Name.StartsWith("lobby_http", StringComparison.Ordinal) && t.text.Replace('\u00A0', ' ').StartsWith("HTTP 200", StringComparison.Ordinal)))
            {
                // Gives up after 60 seconds, or as soon as Step returns false, instead of
                // measuring a screen that is not the lobby.
                if (clock.Elapsed > TimeSpan.FromSeconds(60) || !host.Step())
                {
                    throw new InvalidOperationException("the lobby did not come up");
                }
            }

            // The limit is lifted only now, so the start-up above runs at the game's own frame
            // rate and the measured frames do not wait.
            host.Player.Platform.Quality.TargetFrameRate = 100000;
            host.Device.ClearColor = LobbyClear;
            measure(host, session);
            // Lua, the socket and the bundles are shut down while session and host still exist;
            // the session is then disposed first and the host after it, as their scopes close.
            LuaManager.mIns?.ShutDownLuaEnv();
            SocketManager.DestroySocket();
            AssetBundleManager.UnLoadAllAssetBundles();
        }

        try
        {
            // Runs after the host is disposed; a folder that cannot be removed because of an
            // IOException is left in place.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The game's clear colour behind its screens.</summary>
    private static readonly Color LobbyClear = new(0.05f, 0.06f, 0.09f);

    /// <summary>
    /// The total comes back in Stopwatch ticks for Report to convert, and includes the pixel read
    /// of each frame. The reset runs between warm-up and measurement, for callers that keep sums of
    /// their own.
    /// </summary>
    internal static void Measure(int frames, Action frame, Action reset, out long total)
    {
        for (var i = 0; i < Warmup; i++)
        {
            frame();
            ReadOnePixel();
        }

        reset();
        var begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            frame();
            ReadOnePixel();
        }

        total = Stopwatch.GetTimestamp() - begin;
    }

    /// <summary>
    /// The pixel's value is thrown away. What matters is that the read cannot return before the
    /// drawing it depends on is finished.
    /// </summary>
    private static void ReadOnePixel()
    {
        uint pixel;
        Gl.ReadPixels(0, 0, 1, 1, Gl.Rgba, Gl.UnsignedByte, &pixel);
    }

    /// <summary>
    /// Turns tick totals into milliseconds per frame: at a frequency of 1,000,000,000, a total of
    /// 3,000,000,000 ticks over 600 frames is 5.000 ms. Benchmarks that time only the whole frame
    /// pass 0 for camera and bytes. The frame count has to be above zero, as everything is divided
    /// by it.
    /// </summary>
    internal static void Report(string name, int frames, long total, long camera, long bytes)
    {
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name} frame_ms={Ms(total):F3} camera_ms={Ms(camera):F3} camera_bytes_per_frame={(double)bytes / frames:F1}"));
    }
}
