using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tolvo.Engine.Tweening;

/// <summary>
/// The tweens of one player, updated in the frame's tween phase (scaled time, or unscaled for independent ones).
/// </summary>
public sealed class TweenManager
{
    public const int DefaultMaxTweens = 200;
    public const int DefaultMaxSequences = 50;

    private static readonly ConditionalWeakTable<Player, TweenManager> Managers = new();
    private readonly Player _player;
    private readonly List<Tween> _tweens = new(DefaultMaxTweens + DefaultMaxSequences);
    private int _cursor;
    private bool _dropped;

    private TweenManager(Player player)
    {
        _player = player;
        player.AddSystem(FramePhase.Tweens, Update);
    }

    /// <summary>Capacity hint: tweens.</summary>
    public int MaxTweens { get; private set; } = DefaultMaxTweens;

    /// <summary>Capacity hint: sequences.</summary>
    public int MaxSequences { get; private set; } = DefaultMaxSequences;

    /// <summary>Root tweens waiting or running (nested ones are driven by their sequence).</summary>
    public int ActiveCount => _tweens.Count(t => t.IsActive && t.Parent is null);

    public static TweenManager For(Player player) => Managers.GetValue(player, static p => new TweenManager(p));

    /// <summary>Sets the capacity; the lists grow by themselves past it.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        MaxTweens = Math.Max(0, tweens);
        MaxSequences = Math.Max(0, sequences);
        var want = MaxTweens + MaxSequences;
        if (_tweens.Capacity < want)
        {
            _tweens.Capacity = want;
        }
    }

    public Sequence Sequence() => Register(new Sequence(this));

    public FloatTweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new FloatTweener(this, getter, setter, end, duration));

    public IntTweener To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Register(new IntTweener(this, getter, setter, end, duration));

    public Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new Vector2Tweener(this, getter, setter, end, duration));

    public Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new Vector3Tweener(this, getter, setter, end, duration));

    public T Register<T>(T tween) where T : Tween
    {
        if (!ReferenceEquals(tween.Manager, this))
        {
            throw new ArgumentException("tween belongs to another manager", nameof(tween));
        }

        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Completes at once every root tween whose target is <paramref name="target"/>, without callbacks.</summary>
    public int CompleteTarget(object target, bool withCallbacks = false)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (t.Parent is null && t.IsActive && Equals(t.Target, target))
            {
                if (withCallbacks)
                {
                    t.Complete();
                }
                else
                {
                    t.CompleteQuietly();
                }

                n++;
            }
        }

        return n;
    }

    /// <summary>Kills every root tween whose target is <paramref name="target"/>.</summary>
    public int KillTarget(object target)
    {
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.Parent is null && t.IsActive && Equals(t.Target, target))
            {
                t.Kill();
                n++;
            }
        }

        return n;
    }

    public void KillAll()
    {
        foreach (var t in _tweens)
        {
            t.Kill();
        }
    }

    internal void EnsureActive(Tween tween)
    {
        if (!_tweens.Contains(tween))
        {
            _tweens.Add(tween);
        }
    }

    private void Update()
    {
        var time = _player.Time;
        var count = _tweens.Count;
        _dropped = false;
        _cursor = 0;
        while (true)
        {
            try
            {
                AdvanceFromCursor(count, time.DeltaTime, time.UnscaledDeltaTime);
                break;
            }
            catch (Exception e)
            {
                Log.Exception(e, "tween update");
                var t = _tweens[_cursor++];
                t.Kill();
                t.Dropped = _dropped = true;
            }
        }

        if (_dropped)
        {
            Compact(count);
        }
    }

    // The loop has no handler of its own, so its variables stay in registers; a tween that throws leaves it with the
    // cursor on that tween, and the update resumes after it. Tweens made by callbacks during the update are appended
    // and start at the next one; the ones before stay where they are.
    private void AdvanceFromCursor(int count, float scaled, float unscaled)
    {
        // Callbacks only append to the list: the first count entries stay where they are, even in a grown list.
        var tweens = CollectionsMarshal.AsSpan(_tweens)[..count];
        for (var i = _cursor; i < tweens.Length; i++)
        {
            var t = tweens[i];
            if (t.Parent is not null)
            {
                _dropped = true;
                continue;
            }

            _cursor = i;
            if (!t.Advance(t.IsIndependentUpdate ? unscaled : scaled))
            {
                t.Dropped = _dropped = true;
            }
        }
    }

    /// <summary>Drops nested tweens and those that left the update among the first <paramref name="count"/>.</summary>
    private void Compact(int count)
    {
        var span = CollectionsMarshal.AsSpan(_tweens);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var t = span[i];
            if (i < count && (t.Parent is not null || t.Dropped))
            {
                t.Dropped = false;
                continue;
            }

            span[kept++] = t;
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
