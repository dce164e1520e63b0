namespace Tolvo.Engine;

/// <summary>A clipboard held in memory, for a world without a window.</summary>
internal sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }
}
