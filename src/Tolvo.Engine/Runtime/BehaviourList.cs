namespace Tolvo.Engine;

/// <summary>
/// The behaviours that receive one frame handler, in update order (execution order, then creation). It holds the
/// runnable ones, plus those that stopped being runnable since the last pass: the pass skips them by their flag and
/// the next pass drops them. A behaviour that becomes runnable during a pass takes its place at once, so it runs in
/// that pass when its turn is still to come; outside a pass it waits in a side list merged at the next pass.
/// </summary>
internal sealed class BehaviourList(Behaviour.Handlers handler)
{
    private readonly List<Behaviour> _joining = [];
    private Behaviour[] _items = new Behaviour[16];
    private int _count;
    private bool _stale;
    private int _cursor = -1;
    private bool _moved;

    public Behaviour.Handlers Handler { get; } = handler;

    public void Join(Behaviour b)
    {
        b.Listed |= Handler;
        if (_cursor < 0)
        {
            _joining.Add(b);
            return;
        }

        var at = UpperBound(b);
        Insert(at, b);
        if (at <= _cursor)
        {
            _cursor++;
        }

        _moved = true;
    }

    public void MarkStale() => _stale = true;

    /// <summary>Calls the handler on each runnable behaviour; a failing handler is logged and the pass goes on.</summary>
    public void Run<TCall>()
        where TCall : struct, IHandlerCall
    {
        // Passes do not nest: each runs once per frame (or fixed step), and frames do not nest.
        System.Diagnostics.Debug.Assert(_cursor < 0, "a pass of this handler is already running");
        Prepare();
        if (_count == 0)
        {
            return;
        }

        _cursor = 0;
        try
        {
            while (true)
            {
                try
                {
                    RunFromCursor<TCall>();
                    return;
                }
                catch (Exception e)
                {
                    var b = _items[_cursor];
                    Log.Exception(e, $"{b.GetType().Name} on '{b.Name}'");
                    _cursor++;
                }
            }
        }
        finally
        {
            _cursor = -1;
            _moved = false;
        }
    }

    // The loop itself has no handler, so its variables stay in registers; an exception leaves it with the cursor on
    // the failing behaviour and the pass resumes after it.
    private void RunFromCursor<TCall>()
        where TCall : struct, IHandlerCall
    {
        _moved = false;
        var items = _items;
        var count = _count;
        for (var i = _cursor; i < count; i++)
        {
            var b = items[i];
            if (!b.Runnable)
            {
                continue;
            }

            _cursor = i;
            default(TCall).Call(b);
            if (_moved)
            {
                // Behaviours joined during the call: the list grew around the cursor.
                _moved = false;
                items = _items;
                count = _count;
                i = _cursor;
            }
        }
    }

    /// <summary>Drops the behaviours that are no longer runnable and merges those that joined since the last pass.</summary>
    private void Prepare()
    {
        if (_stale)
        {
            _stale = false;
            var kept = 0;
            for (var i = 0; i < _count; i++)
            {
                var b = _items[i];
                if (b.Runnable)
                {
                    _items[kept++] = b;
                }
                else
                {
                    b.Listed &= ~Handler;
                }
            }

            Array.Clear(_items, kept, _count - kept);
            _count = kept;
        }

        if (_joining.Count == 0)
        {
            return;
        }

        foreach (var b in _joining)
        {
            if (!b.Runnable)
            {
                b.Listed &= ~Handler;
                continue;
            }

            // Mostly in order already (creation order within one execution order): appends cost nothing.
            Insert(_count == 0 || Compare(_items[_count - 1], b) < 0 ? _count : UpperBound(b), b);
        }

        _joining.Clear();
    }

    private void Insert(int at, Behaviour b)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        if (at < _count)
        {
            Array.Copy(_items, at, _items, at + 1, _count - at);
        }

        _items[at] = b;
        _count++;
    }

    private int UpperBound(Behaviour b)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (Compare(_items[mid], b) <= 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    internal static int Compare(Behaviour a, Behaviour b) =>
        a.OrderKey != b.OrderKey ? a.OrderKey.CompareTo(b.OrderKey) : a.InstanceId.CompareTo(b.InstanceId);
}

/// <summary>One frame handler, called without a delegate.</summary>
internal interface IHandlerCall
{
    void Call(Behaviour b);
}
