namespace Tolvo.Engine;

/// <summary>Where copied text is kept: the window system's clipboard, or memory.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when it holds none.</summary>
    string Text { get; set; }
}
