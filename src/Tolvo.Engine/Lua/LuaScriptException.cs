namespace Tolvo.Engine.Lua;

/// <summary>A Lua error raised while running script code: the error message and the Lua stack traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string traceback)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        Traceback = traceback;
    }

    /// <summary>The error value as text, without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua traceback ("stack traceback:" and its lines), or empty when none was taken.</summary>
    public string Traceback { get; }

    internal static LuaScriptException FromErrorText(string text)
    {
        const string marker = "\nstack traceback:";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, "") : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
