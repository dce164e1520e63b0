namespace Tolvo.Engine;

/// <summary>An asset kept as its file bytes (and their UTF-8 text) until a subsystem reads it.</summary>
public abstract class DataAsset : Asset
{
    private byte[] _bytes;
    private string? _text;

    protected DataAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name ?? "";
        _bytes = bytes;
    }

    /// <summary>The stored bytes (empty once destroyed).</summary>
    public byte[] Bytes => IsDestroyed ? [] : _bytes;

    /// <summary>The bytes as UTF-8 text (JSON for the text-based kinds).</summary>
    public string Text => IsDestroyed ? "" : _text ??= TextCodec.DecodeUtf8(_bytes);

    protected override void OnDestroyNow()
    {
        _bytes = [];
        _text = null;
    }
}
