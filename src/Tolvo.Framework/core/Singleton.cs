using Tolvo.Engine;

/// <summary>
/// Base of the manager components: the first instance of <typeparamref name="T"/> to wake registers itself as
/// <see cref="mIns"/>; a later one is refused with an error line and destroys itself.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    private static T? _mIns;

    /// <summary>The registered instance; none before it woke and after it was destroyed.</summary>
    public static T? mIns
    {
        get => _mIns is { IsDestroyed: false } ins ? ins : null;
        set => _mIns = value;
    }

    /// <summary>True for a refused second instance (it is being destroyed).</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void Awake()
    {
        if (mIns is { } existing && !ReferenceEquals(existing, this))
        {
            IsDuplicate = true;
            Log.Error(string.Format("管理器{0}重复添加", typeof(T).Name));
            Destroy(this);
            return;
        }

        _mIns = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_mIns, this))
        {
            _mIns = null;
        }
    }
}
