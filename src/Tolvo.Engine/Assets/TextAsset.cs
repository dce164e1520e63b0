using System.Text;

namespace Tolvo.Engine;

/// <summary>Raw bytes with their UTF-8 text (a leading byte-order mark removed).</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name ?? "";
        _bytes = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? ""))
    {
        _text = text ?? "";
    }

    public override AssetKind Kind => AssetKind.Text;

    /// <summary>The stored bytes (empty once destroyed). The array is shared, not copied.</summary>
    public byte[] Bytes => IsDestroyed ? [] : _bytes;

    public string Text => IsDestroyed ? "" : _text ??= TextCodec.DecodeUtf8(_bytes);

    protected override void OnDestroyNow()
    {
        _bytes = [];
        _text = null;
    }

    public override string ToString() => Text;
}
