namespace Tolvo.Engine;

/// <summary>A TrueType font as its file bytes; glyph work is built on top of it.</summary>
public sealed partial class Font : Asset
{
    private byte[] _data;

    public Font(string name, byte[] ttfData)
    {
        ArgumentNullException.ThrowIfNull(ttfData);
        Name = name ?? "";
        _data = ttfData;
    }

    public override AssetKind Kind => AssetKind.Font;

    /// <summary>The font file's bytes (empty once destroyed).</summary>
    public byte[] Data => IsDestroyed ? [] : _data;

    protected override void OnDestroyNow()
    {
        _data = [];
        OnFontDestroyed();
    }

    /// <summary>Lets glyph caches built on the font let go of it.</summary>
    partial void OnFontDestroyed();
}
