using System.Collections;
using Tolvo.Engine;
using Tolvo.Engine.Lua;

/// <summary>Calls one script callback every frame while it runs.</summary>
public partial class CoroutineManager : Singleton<CoroutineManager>
{
    public bool loopflag;
    private bool _registered;

    /// <summary>Called once per frame from the manager's first frame on.</summary>
    public Action? coroutineCallback { get; set; }

    public IEnumerator RunCoroutine()
    {
        while (loopflag)
        {
            coroutineCallback?.Invoke();
            yield return null;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _registered = !IsDuplicate;
    }

    protected override void Start()
    {
        loopflag = true;
        StartRoutine(RunCoroutine());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_registered)
        {
            if (coroutineCallback is { } callback && LuaDelegates.TryGetFunction(callback, out var function))
            {
                function.Dispose();
            }

            coroutineCallback = null;
            loopflag = false;
        }
    }
}
