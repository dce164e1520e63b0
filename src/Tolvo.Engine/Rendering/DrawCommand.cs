using System.Numerics;

namespace Tolvo.Engine;

/// <summary>A drawing call seen by <see cref="RecordingGraphicsDevice"/>.</summary>
public abstract record DrawCommand;

/// <summary>The drawable was cleared to a colour.</summary>
public sealed record ClearCommand(Color Color) : DrawCommand;

/// <summary>A line of text with its top-left corner in immediate-mode coordinates (pixels from the top-left).</summary>
public sealed record TextCommand(string Text, Vector2 TopLeft, int FontSize, Color Color) : DrawCommand;
