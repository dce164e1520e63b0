using Tolvo.Engine;

/// <summary>
/// The facade's subtree searches: pre-order over an object and its descendants that are active in the hierarchy,
/// into lists that are reused from one call to the next (one pool per thread, as each world runs on its own).
/// </summary>
internal static class ComponentSearch
{
    // A list that grew past this is let go rather than kept for the next search.
    private const int MaxKeptCapacity = 4096;

    /// <summary>The components found under <paramref name="root"/>; dispose the result to give its list back.</summary>
    public static Found<T> InChildren<T>(SceneObject root)
        where T : class
    {
        var list = Pool<T>.Rent();
        root.CollectInChildren(list, includeInactive: false);
        return new Found<T>(list);
    }

    /// <summary>
    /// Applies <paramref name="apply"/> with <paramref name="arg"/> to every component found under a live
    /// <paramref name="root"/>; nothing for a nil or destroyed one. A static lambda keeps the call free of allocation.
    /// </summary>
    public static void ForEach<T, TArg>(SceneObject? root, TArg arg, Action<T, TArg> apply)
        where T : class
    {
        if (!ZNode.IsValid(root))
        {
            return;
        }

        using var found = InChildren<T>(root!);
        foreach (var component in found)
        {
            apply(component, arg);
        }
    }

    /// <summary>The first component the search finds, or null.</summary>
    public static T? First<T>(SceneObject root)
        where T : class => root.GetComponentInChildren<T>(includeInactive: false);

    /// <summary>A search's result, enumerable without allocation.</summary>
    internal readonly struct Found<T> : IDisposable
        where T : class
    {
        private readonly List<T> _list;

        public Found(List<T> list) => _list = list;

        public int Count => _list.Count;

        public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

        public void Dispose()
        {
            _list.Clear();
            Pool<T>.Return(_list);
        }
    }

    private static class Pool<T>
        where T : class
    {
        [ThreadStatic]
        private static Stack<List<T>>? t_free;

        public static List<T> Rent() => t_free is { } free && free.TryPop(out var list) ? list : [];

        public static void Return(List<T> list)
        {
            if (list.Capacity <= MaxKeptCapacity)
            {
                (t_free ??= new Stack<List<T>>()).Push(list);
            }
        }
    }
}
