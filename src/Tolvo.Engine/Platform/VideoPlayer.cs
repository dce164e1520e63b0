using System.Globalization;
using System.Text.Json;
using Tolvo.Engine.UI;

namespace Tolvo.Engine;

/// <summary>
/// Plays a clip into a raw image. A clip is a folder of the packaged data holding PNG frames (played in name order)
/// and "clip.json" with the frame rate, <c>{"fps": 12}</c>. The clip is read on <see cref="Play"/>; a clip that
/// cannot be read (no folder, no frames, a bad frame or frame rate) never plays. Frames advance with game time and
/// the player stops after the last frame has been shown for its time.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public const string ClipSettingsFile = "clip.json";

    private Texture2D[] _frames = [];
    private float _fps;
    private float _time;
    private int _shown = -1;

    /// <summary>The clip's folder, relative to the packaged data.</summary>
    [TemplateField]
    public string ClipFolder { get; set; } = "";

    /// <summary>The raw image that shows the frames.</summary>
    [TemplateField]
    public RawImage? Target { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Number of frames of the clip read by the last <see cref="Play"/>.</summary>
    public int FrameCount => _frames.Length;

    /// <summary>Index of the frame shown now; -1 before the first.</summary>
    public int CurrentFrame => _shown;

    /// <summary>Starts the clip from its first frame; logs and does nothing when the clip cannot be read.</summary>
    public void Play()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (_frames.Length == 0 && !TryReadClip(out var error))
        {
            Log.Error($"video clip '{ClipFolder}' cannot be played: {error}");
            return;
        }

        _time = 0f;
        _shown = -1;
        IsPlaying = true;
        Show(0);
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        _time += Player.Current.Time.DeltaTime;
        var index = (int)Math.Floor((_time + 1e-4) * _fps);
        if (index >= _frames.Length)
        {
            IsPlaying = false;
            return;
        }

        Show(index);
    }

    protected internal override void OnDestroy()
    {
        foreach (var f in _frames)
        {
            DestroyImmediate(f);
        }

        _frames = [];
        IsPlaying = false;
    }

    private void Show(int index)
    {
        if (index == _shown)
        {
            return;
        }

        _shown = index;
        if (Target is { IsDestroyed: false } target)
        {
            target.Texture = _frames[index];
        }
    }

    private bool TryReadClip(out string error)
    {
        error = "";
        try
        {
            var root = Path.GetFullPath(Application.PackagedDataPath);
            var folder = Path.GetFullPath(Path.Combine(root, ClipFolder ?? ""));
            if (!folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !Directory.Exists(folder))
            {
                error = "no such folder in the packaged data";
                return false;
            }

            using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, ClipSettingsFile))))
            {
                _fps = doc.RootElement.GetProperty("fps").GetSingle();
            }

            if (!(_fps > 0f) || float.IsInfinity(_fps))
            {
                error = "frame rate " + _fps.ToString(CultureInfo.InvariantCulture) + " is not positive";
                return false;
            }

            var files = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal).ToArray();
            if (files.Length == 0)
            {
                error = "no frames";
                return false;
            }

            var frames = new List<Texture2D>(files.Length);
            foreach (var file in files)
            {
                var frame = Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file), out error);
                if (frame is null)
                {
                    frames.ForEach(DestroyImmediate);
                    error = Path.GetFileName(file) + ": " + error;
                    return false;
                }

                frames.Add(frame);
            }

            _frames = frames.ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
            or InvalidOperationException or FormatException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }
}
