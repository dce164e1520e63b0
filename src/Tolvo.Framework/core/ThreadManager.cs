using Tolvo.Engine.Lua;

/// <summary>A manager type kept for the scripts' bindings; it has no effect.</summary>
public partial class ThreadManager : Singleton<ThreadManager>
{
    public LuaFunction? threadcallback;
    public Thread? commonThread;
    public bool threadFlag;
    private bool _registered;

    protected override void Awake()
    {
        base.Awake();
        _registered = !IsDuplicate;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_registered)
        {
            commonThread = null;
            threadFlag = false;
        }
    }
}
