using Raylib_cs;

namespace Tolvo.Engine.Backend;

/// <summary>The window system's clipboard, read and written through the window; call on the window's thread.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
