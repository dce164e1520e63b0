namespace Tolvo.Engine.Lua;

/// <summary>
/// Serves the text of a required module. The loader may rewrite <paramref name="name"/>; the rewritten name becomes
/// the chunk name. Returning null means this loader has no such module.
/// </summary>
public delegate byte[]? LuaScriptLoader(ref string name);
