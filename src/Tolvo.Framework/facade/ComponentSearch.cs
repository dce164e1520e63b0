using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tolvo.Engine;

/// <summary>
/// The facade's subtree searches: pre-order over an object and its descendants that are active in the hierarchy.
/// Results are kept per (root, component type) together with the root's <see cref="SceneObject.SubtreeVersion"/> and
/// reused while it is unchanged, so repeated helper calls on a tree that did not change search nothing. State is per
/// thread, as each world runs on its own main thread.
/// </summary>
internal static class ComponentSearch
{
    // A list that grew past this is let go rather than kept once its entry is dropped.
    private const int MaxKeptCapacity = 4096;

    // Roots kept per component type; the least recently used one gives way.
    private const int EntriesPerType = 16;

    // Entries of every type checked for a destroyed root on each search.
    private const int SweptPerSearch = 2;

    private static int s_types;

    [ThreadStatic]
    private static Kept? t_kept;

    /// <summary>The components found under <paramref name="root"/>; dispose the result to release it.</summary>
    public static Found<T> InChildren<T>(SceneObject root)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        var kept = t_kept ??= new Kept();
        kept.Sweep();
        return kept.For<T>().Find(root);
    }

    /// <summary>
    /// Applies <paramref name="apply"/> with <paramref name="arg"/> to every component found under a live
    /// <paramref name="root"/>; nothing for a nil or destroyed one. A static lambda keeps the call free of allocation.
    /// The components are those found when the call began, whatever <paramref name="apply"/> changes.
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

    /// <summary>
    /// A search's result, enumerable without allocation. It stays as it was found until disposed: a search of the same
    /// root that needs a fresh result meanwhile gets a list of its own.
    /// </summary>
    internal readonly struct Found<T> : IDisposable
        where T : class
    {
        private readonly List<T> _list;
        private readonly Entry<T>? _entry;

        internal Found(List<T> list, Entry<T>? entry)
        {
            _list = list;
            _entry = entry;
        }

        public int Count => _list.Count;

        public ReadOnlySpan<T>.Enumerator GetEnumerator() => ((ReadOnlySpan<T>)CollectionsMarshal.AsSpan(_list)).GetEnumerator();

        public void Dispose()
        {
            if (_entry is not null)
            {
                _entry.Users--;
            }
            else
            {
                Pool<T>.Return(_list);
            }
        }
    }

    /// <summary>One kept result: the root, the version it was searched at, and what was found.</summary>
    internal abstract class Entry
    {
        public SceneObject? Root;
        public long Version;
        public long LastUse;

        /// <summary>Results handed out and not yet disposed; a used entry is neither rebuilt nor dropped.</summary>
        public int Users;

        public abstract void Drop();
    }

    internal sealed class Entry<T> : Entry
        where T : class
    {
        public List<T> List = [];

        public void Fill(SceneObject root)
        {
            List.Clear();
            root.CollectInChildren(List, includeInactive: false);
            Root = root;
            Version = root.SubtreeVersion;
        }

        public override void Drop()
        {
            Root = null;
            if (List.Capacity > MaxKeptCapacity)
            {
                List = [];
            }
            else
            {
                List.Clear();
            }
        }
    }

    private static class TypeSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_types) - 1;
    }

    private sealed class Cache<T>
        where T : class
    {
        private readonly Entry<T>[] _entries = new Entry<T>[EntriesPerType];
        private long _clock;
        private int _last;

        public Cache()
        {
            for (var i = 0; i < _entries.Length; i++)
            {
                _entries[i] = new Entry<T>();
            }
        }

        public Entry<T>[] Entries => _entries;

        public Found<T> Find(SceneObject root)
        {
            var entry = Lookup(root);
            if (entry is null)
            {
                var i = Victim();
                if (i < 0)
                {
                    return Fresh(root);
                }

                entry = _entries[i];
                entry.Fill(root);
                _last = i;
            }
            else if (entry.Version != root.SubtreeVersion)
            {
                if (entry.Users > 0)
                {
                    return Fresh(root);
                }

                entry.Fill(root);
            }

            entry.LastUse = ++_clock;
            entry.Users++;
            return new Found<T>(entry.List, entry);
        }

        private Entry<T>? Lookup(SceneObject root)
        {
            var entries = _entries;
            if (ReferenceEquals(entries[_last].Root, root))
            {
                return entries[_last];
            }

            for (var i = 0; i < entries.Length; i++)
            {
                if (ReferenceEquals(entries[i].Root, root))
                {
                    _last = i;
                    return entries[i];
                }
            }

            return null;
        }

        /// <summary>A free slot, else the least recently used one not in use; -1 when every one is in use.</summary>
        private int Victim()
        {
            var best = -1;
            for (var i = 0; i < _entries.Length; i++)
            {
                var e = _entries[i];
                if (e.Users > 0)
                {
                    continue;
                }

                if (e.Root is null)
                {
                    return i;
                }

                if (best < 0 || e.LastUse < _entries[best].LastUse)
                {
                    best = i;
                }
            }

            if (best >= 0)
            {
                _entries[best].Drop();
            }

            return best;
        }

        private static Found<T> Fresh(SceneObject root)
        {
            var list = Pool<T>.Rent();
            root.CollectInChildren(list, includeInactive: false);
            return new Found<T>(list, null);
        }
    }

    /// <summary>
    /// One thread's kept results: a cache per component type, and a walk over the entries of every type, a few at a
    /// time, that drops those whose root was destroyed.
    /// </summary>
    private sealed class Kept
    {
        private readonly List<Entry> _all = [];
        private object?[] _byType = new object?[8];
        private int _next;

        public Cache<T> For<T>()
            where T : class
        {
            var index = TypeSlot<T>.Index;
            var byType = _byType;

            // Only a Cache<T> is ever stored at T's index.
            return (uint)index < (uint)byType.Length && byType[index] is { } cache ? Unsafe.As<Cache<T>>(cache) : Add<T>(index);
        }

        private Cache<T> Add<T>(int index)
            where T : class
        {
            if (index >= _byType.Length)
            {
                Array.Resize(ref _byType, Math.Max(index + 1, _byType.Length * 2));
            }

            var cache = new Cache<T>();
            _byType[index] = cache;
            _all.AddRange(cache.Entries);
            return cache;
        }

        public void Sweep()
        {
            var all = _all;
            for (var n = Math.Min(SweptPerSearch, all.Count); n > 0; n--)
            {
                if (_next >= all.Count)
                {
                    _next = 0;
                }

                var e = all[_next++];
                if (e.Root is { IsDestroyed: true } && e.Users == 0)
                {
                    e.Drop();
                }
            }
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
            list.Clear();
            if (list.Capacity <= MaxKeptCapacity)
            {
                (t_free ??= new Stack<List<T>>()).Push(list);
            }
        }
    }
}
