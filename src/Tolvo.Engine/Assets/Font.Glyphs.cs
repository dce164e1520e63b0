using Tolvo.Engine.UI;

namespace Tolvo.Engine;

public sealed partial class Font
{
    private FontFace? _face;
    private bool _faceFailed;

    private Font(FontFace face)
        : this(face.Name, [])
    {
        _face = face;
    }

    /// <summary>The layout face of this font (metrics, glyphs, atlas); null when the bytes are not a readable font.</summary>
    public FontFace? Face
    {
        get
        {
            if (_face is null && !_faceFailed && !IsDestroyed)
            {
                try
                {
                    _face = FontFace.FromBytes(_data, Name);
                }
                catch (InvalidDataException e)
                {
                    _faceFailed = true;
                    Log.Error($"Font '{Name}' cannot be read: {e.Message}");
                }
            }

            return _face;
        }
    }

    /// <summary>A font over the fixed-metrics test face (exact boxes; see <see cref="FontFace.CreateFixedMetrics"/>).</summary>
    public static Font CreateFixedMetrics(string name = "fixed") => new(FontFace.CreateFixedMetrics(name));

    partial void OnFontDestroyed() => _face = null;
}
