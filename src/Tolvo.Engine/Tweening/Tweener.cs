namespace Tolvo.Engine.Tweening;

/// <summary>A tween of one value. Its default ease is <see cref="EaseFunctions.DefaultEase"/>.</summary>
public abstract class Tweener : Tween
{
    protected Tweener(TweenManager manager, float duration)
        : base(manager, duration)
    {
    }

    protected sealed override void Apply(int loop, float t, int parentIncrements)
    {
        var eased = EasedTime(loop, t, EaseFunctions.DefaultEase);
        var increments = (LoopType == LoopType.Incremental ? loop : 0) + parentIncrements;
        ApplyEased(eased, increments);
    }

    /// <summary>Sets the value for an eased time; <paramref name="increments"/> whole changes are added (incremental loops).</summary>
    protected abstract void ApplyEased(float eased, int increments);

    protected static float Snap(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}

/// <summary>A tween of a value read and written through a getter and a setter.</summary>
public abstract class ValueTweener<T> : Tweener
{
    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    private readonly T _end;

    protected ValueTweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration)
        : base(manager, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    /// <summary>For tweeners that read and write their value themselves (<see cref="Read"/>, <see cref="Write"/>).</summary>
    private protected ValueTweener(TweenManager manager, T end, float duration)
        : base(manager, duration)
    {
        _end = end;
    }

    public T StartValue { get; private set; } = default!;

    public T EndValue { get; private set; } = default!;

    protected T Change { get; private set; } = default!;

    protected override void Startup()
    {
        StartValue = Read();
        EndValue = IsRelative ? Add(StartValue, _end) : _end;
        Change = Subtract(EndValue, StartValue);
    }

    protected override void ApplyEased(float eased, int increments) =>
        Write(Evaluate(StartValue, Change, eased + increments));

    private protected virtual T Read() => _getter!();

    private protected virtual void Write(T value) => _setter!(value);

    protected abstract T Add(T a, T b);

    protected abstract T Subtract(T a, T b);

    /// <summary>start + change × k, snapped when snapping is on.</summary>
    protected abstract T Evaluate(T start, T change, float k);
}
