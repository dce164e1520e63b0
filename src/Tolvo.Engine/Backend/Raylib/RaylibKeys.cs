/*
 * Pairs engine key codes with window-library keys in one table that the input poll uses in both
 * directions. Polling walks Map to report which keys are held, and looks up Codes to turn queued
 * presses back into engine codes. Codes is derived from Map, so a new key is added in Build alone;
 * a key absent there is skipped by both routes.
 */
using Raylib_cs;

namespace Tolvo.Engine.Backend;

/// <summary>The engine's key codes and the window library's keys they are read from.</summary>
internal static class RaylibKeys
{
    /// <summary>
    /// Must stay declared above Codes, since static initialisers run in textual order and Codes
    /// reads this array. A window key may appear only once: ToDictionary throws on a duplicate, and
    /// the type would then fail to initialise.
    /// </summary>
    public static readonly (KeyCode Code, KeyboardKey Key)[] Map = Build();

    /// <summary>The engine's key code of each mapped window key.</summary>
    public static readonly Dictionary<KeyboardKey, KeyCode> Codes = Map.ToDictionary(static m => m.Key, static m => m.Code);

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };

        // Adding i steps through the enum's numeric values, so both enums must number their digits
        // consecutively: i = 7 pairs Alpha7 with Seven.
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        // Ends at F12 (i = 11); higher function keys stay unmapped.
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. map];
    }
}
