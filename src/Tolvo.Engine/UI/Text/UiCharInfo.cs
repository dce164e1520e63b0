using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// Where one UTF-16 unit of a generated text sits: the pen before it (x) at the top of its line (y), its advance and
/// its line, in generator pixels relative to the rectangle's pivot.
/// </summary>
public readonly record struct UiCharInfo(Vector2 CursorPosition, float Advance, int Line);
