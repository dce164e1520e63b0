/// <summary>The Lua host on "Kernel": owns the one Lua state and drives it every frame.</summary>
public partial class LuaManager : Singleton<LuaManager>
{
}
