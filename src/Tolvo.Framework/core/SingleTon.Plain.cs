/// <summary>Plain-object singleton: the instance is created on first read of <see cref="Instance"/>.</summary>
public class SingleTon<T>
    where T : class, new()
{
    private static T? _Instance;
    private static readonly object Gate = new();

    public static T Instance
    {
        get
        {
            if (_Instance is null)
            {
                lock (Gate)
                {
                    _Instance ??= new T();
                }
            }

            return _Instance;
        }
    }

    public virtual void Initialize()
    {
    }

    public virtual void OnInitialize()
    {
    }
}
