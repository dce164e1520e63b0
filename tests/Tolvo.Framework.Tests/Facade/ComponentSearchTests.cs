/*
 * Compares the results of ComponentSearch with GetComponentsInChildren, which serves as the
 * reference. The random test builds 40 objects, then in 3000 steps edits the scene, compares one
 * root and calls one helper that writes a value over a subtree. Probe components run further
 * comparisons from inside engine handlers, and held results are checked across nested edits.
 * Mismatches gather in _faults and are asserted at the end, so those found inside a handler count
 * too. A separate test uses a weak reference to see that a destroyed tree can be collected.
 */
using System.Runtime.CompilerServices;
using Tolvo.Engine;
using Tolvo.Engine.UI;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Facade;

/// <summary>
/// The kept subtree searches against a fresh search of the engine, under random edits of the scene, inside the
/// engine's handlers and while a result is still in use.
/// </summary>
public sealed class ComponentSearchTests : IDisposable
{
    private static readonly Type[] Kinds =
        [typeof(ParticleSystem), typeof(MeshRenderer), typeof(LineRenderer), typeof(TrailRenderer), typeof(Animator), typeof(Probe), typeof(RectTransform)];

    private readonly EngineFixture _f = new();
    private readonly List<SceneObject> _objects = [];
    private readonly List<string> _faults = [];
    /// <summary>
    /// Edits, picks and handler checks all draw from this one sequence, so a seed repeats a run,
    /// and one extra draw anywhere shifts everything after it.
    /// </summary>
    private Random _random = new(0);
    /// <summary>
    /// Goes up by one before each helper call and is never reset, so a component still holding the
    /// value of an earlier call cannot pass for one just reached.
    /// </summary>
    private float _value;
    private int _step;
    /// <summary>
    /// Counts the Held calls now on the stack, which nest because Held itself calls Edit.
    /// </summary>
    private int _held;

    public void Dispose()
    {
        // The callback is static and captures this instance, so it is cleared before the fixture
        // goes, and later handlers on this thread no longer reach this test's lists.
        Probe.OnHandler = null;
        _f.Dispose();
    }

    /// <summary>Runs a check from its wake, enable, disable and destroy handlers.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Each thread has its own value, so a handler runs the check only on the thread that set
        /// it.
        /// </summary>
        [ThreadStatic]
        public static Action<string>? OnHandler;

        protected override void Awake() => OnHandler?.Invoke("wake of " + Name);

        protected override void OnEnable() => OnHandler?.Invoke("enable of " + Name);

        protected override void OnDisable() => OnHandler?.Invoke("disable of " + Name);

        protected override void OnDestroy() => OnHandler?.Invoke("destroy of " + Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void KeptResultsMatchAFreshSearchUnderRandomEdits(int seed)
    {
        _random = new Random(seed);
        for (var i = 0; i < 40; i++)
        {
            Create();
        }

        // Set only once objects exist, because Pick indexes _objects and would throw on an empty
        // list. Destroyed objects stay in the list, so it never becomes empty again.
        Probe.OnHandler = where => Compare(Pick(), where);
        for (_step = 0; _step < 3000; _step++)
        {
            Edit();
            Compare(Pick(), "after an edit");
            CallHelper(Pick());
        }

        Assert.Empty(_faults);
    }

    [Fact]
    public void ADestroyedTreeIsLetGoAfterAFewSearches()
    {
        var other = new SceneObject("other");
        other.AddComponent<ParticleSystem>();
        var searched = SearchedThenDestroyed();
        // The searches run on another, living root, so letting go of the destroyed tree must not
        // depend on that tree being searched again.
        for (var i = 0; i < 1000; i++)
        {
            ZParticleSystem.SetChildrenSpeed(other, i);
        }

        _f.Step();
        // The second collection picks up what finalizers released after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(searched.IsAlive);
    }

    /// <summary>
    /// Without inlining, the local reference to the tree ends with this method's frame; inlined
    /// into the test, it could keep the tree alive and fail the assertion.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference SearchedThenDestroyed()
    {
        var fx = new SceneObject("fx");
        for (var i = 0; i < 10; i++)
        {
            var part = new SceneObject("part");
            part.Transform.SetParent(fx.Transform);
            part.AddComponent<ParticleSystem>();
            part.AddComponent<Animator>();
        }

        // The helpers must search the tree before it is destroyed, otherwise there would be no
        // kept result that could hold on to it.
        ZParticleSystem.SetChildrenSpeed(fx, 2);
        ZParticleSystem.SetAllOrderLayer(fx, 2);
        ZAnimator.SetChildrenSpeed(fx, 2);
        EngineObject.DestroyImmediate(fx);
        return new WeakReference(fx);
    }

    /// <summary>
    /// Draws once and does not retry: an empty list or a destroyed object gives null, which callers
    /// take as no object or no parent.
    /// </summary>
    private SceneObject? Live() => _objects.Count == 0 ? null : _objects[_random.Next(_objects.Count)] is { IsDestroyed: false } o ? o : null;

    // Mostly live objects, now and then one that was destroyed.
    private SceneObject Pick() => Live() ?? _objects[_random.Next(_objects.Count)];

    private void Create()
    {
        var obj = new SceneObject("o" + _objects.Count);
        obj.Transform.SetParent(Live()?.Transform);
        _objects.Add(obj);
    }

    private void Edit()
    {
        var live = _objects.Count(o => !o.IsDestroyed);
        var obj = Live();
        // Below 30 live objects only cases 0 to 3 can come up, so the scene refills before moves
        // and destruction resume. From 30 on, creation has 2 chances in 10.
        switch (_random.Next(live < 30 ? 4 : 10))
        {
            case 0 or 1:
                Create();
                break;
            case 2 or 3:
                obj?.AddComponent(Kinds[_random.Next(Kinds.Length)]);
                break;
            case 4:
                var parent = Live();
                // A parent inside the object's own subtree is refused because the move would close
                // a loop; a null parent moves the object to the top level.
                if (obj is not null && (parent is null || !parent.Transform.IsChildOf(obj.Transform)))
                {
                    obj.Transform.SetParent(parent?.Transform, _random.Next(2) == 0);
                }

                break;
            case 5:
                obj?.Transform.SetSiblingIndex(_random.Next(3));
                break;
            case 6:
                obj?.SetActive(!obj.ActiveSelf);
                break;
            case 7:
                if (obj?.Components is { Count: > 1 } components)
                {
                    // Skips index 0, so the first component stays. With three components the draw
                    // gives 0 or 1 and hits index 1 or 2.
                    Destroy(components[1 + _random.Next(components.Count - 1)]);
                }

                break;
            case 8:
                Destroy(obj);
                break;
            default:
                // Each Held makes three edits that may land here again, so this limit keeps the
                // recursion finite. If no live object was drawn, Pick may supply a destroyed root.
                if (_held < 3)
                {
                    Held(obj ?? Pick());
                }

                break;
        }
    }

    private void Destroy(EngineObject? target)
    {
        if (_random.Next(2) == 0)
        {
            EngineObject.DestroyImmediate(target);
        }
        else
        {
            // This destruction is deferred, so a step follows to let it take effect before the
            // next comparison.
            EngineObject.Destroy(target);
            _f.Step();
        }
    }

    // A result in use stays as it was found while the scene changes and other searches run.
    private void Held(SceneObject root)
    {
        // The result stays in use until the method returns, so the second reading below still
        // happens before it is disposed. The snapshot is a separate list that later searches
        // cannot touch.
        using var held = ComponentSearch.InChildren<Component>(root);
        var before = Items(held);
        _held++;
        for (var i = 0; i < 3; i++)
        {
            Edit();
            // Searching the same root again is the case most likely to disturb the held result;
            // one time in four the search even asks for the same type, Component.
            Compare(root, "while a result of the same root is in use");
        }

        _held--;

        if (!Items(held).SequenceEqual(before))
        {
            _faults.Add($"step {_step}: a result in use changed under '{root.Name}'");
        }
    }

    private void Compare(SceneObject root, string where)
    {
        switch (_random.Next(4))
        {
            case 0:
                Compare<ParticleSystem>(root, where);
                break;
            case 1:
                Compare<Renderer>(root, where);
                break;
            case 2:
                Compare<Animator>(root, where);
                break;
            default:
                Compare<Component>(root, where);
                break;
        }
    }

    private void Compare<T>(SceneObject root, string where)
        where T : class
    {
        using var found = ComponentSearch.InChildren<T>(root);
        var kept = Items(found);
        var fresh = root.GetComponentsInChildren<T>();
        // Order counts as well as content: the same components in another sequence are also a
        // fault.
        if (!kept.SequenceEqual(fresh))
        {
            _faults.Add($"step {_step}, {where}: {typeof(T).Name} under '{root.Name}' gave {kept.Count}, a fresh search {fresh.Length}");
        }
    }

    // The helper reaches exactly what a fresh search finds: a new value on those, the old one everywhere else.
    private void CallHelper(SceneObject root)
    {
        var v = ++_value;
        switch (_random.Next(3))
        {
            case 0:
                ZParticleSystem.SetChildrenSpeed(root, v);
                Reached<ParticleSystem>(root, v, s => s.SimulationSpeed);
                break;
            case 1:
                ZParticleSystem.SetAllOrderLayer(root, (int)v);
                Reached<Renderer>(root, v, r => r.SortingOrder);
                break;
            default:
                ZAnimator.SetChildrenSpeed(root, v);
                Reached<Animator>(root, v, a => a.Speed);
                break;
        }
    }

    private void Reached<T>(SceneObject root, float v, Func<T, float> read)
        where T : class
    {
        // A destroyed root counts as an empty subtree, so the helper must have changed nothing at
        // all.
        var fresh = root.IsDestroyed ? [] : root.GetComponentsInChildren<T>();
        foreach (var component in SceneObject.FindObjectsOfType<T>(includeInactive: true))
        {
            // Works in both directions: a component in the subtree without the new value was
            // missed, and one outside with it was overreached. Inactive objects are included, so
            // neither goes unseen there.
            if ((read(component) == v) != fresh.Contains(component))
            {
                _faults.Add($"step {_step}: {typeof(T).Name} helper on '{root.Name}' missed or overreached '{((Component)(object)component).Name}'");
            }
        }
    }

    private static List<T> Items<T>(ComponentSearch.Found<T> found)
        where T : class
    {
        var list = new List<T>();
        foreach (var item in found)
        {
            list.Add(item);
        }

        return list;
    }
}
