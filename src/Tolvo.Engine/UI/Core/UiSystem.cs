/*
 * Keeps one world's interface state and drives it through three frame systems that the constructor
 * registers on the player: pointer events, the interface pass and drawing. Code reaches the
 * instance through For, which creates it on first use. Between passes, changed rectangles and
 * graphics collect in queues, and RunInterfacePass empties them, layouts before meshes, because a
 * mesh depends on the size its rectangle ends up with. The flags InLayoutQueue and InRebuildQueue
 * on the queued objects mirror queue membership, so flag and list must change together.
 */
using System.Runtime.CompilerServices;

namespace Tolvo.Engine.UI;

/// <summary>
/// The interface state of one world: its canvases, raycasters and event systems, the queues of layouts and graphics
/// to rebuild, and the frame systems that dispatch pointer events, run the interface pass and draw.
/// </summary>
internal sealed partial class UiSystem
{
    /// <summary>Render-phase order of interface drawing: after the cameras.</summary>
    public const int RenderOrder = 1000;

    private static readonly ConditionalWeakTable<Player, UiSystem> Table = new();

    /// <summary>
    /// One pair per thread, so a repeated lookup for the same player skips the table and needs no
    /// lock.
    /// </summary>
    [ThreadStatic]
    private static Player? _lastPlayer;

    [ThreadStatic]
    private static UiSystem? _lastSystem;

    private readonly Player _player;
    private readonly MeshBuilder _builder = new();
    /// <summary>
    /// RunGraphics swaps these two lists, so a graphic queued during a rebuild lands in the other
    /// list and waits for the next pass.
    /// </summary>
    private List<Graphic> _graphicQueue = [];
    private List<Graphic> _graphicWork = [];
    private readonly List<RectTransform> _layoutQueue = [];
    private readonly List<(int Depth, RectTransform Rect)> _layoutWork = [];
    private readonly List<Graphic> _tintFades = [];

    private UiSystem(Player player)
    {
        _player = player;
        player.AddSystem(FramePhase.PointerEvents, ProcessEvents);
        player.AddSystem(FramePhase.Interface, RunInterfacePass);
        player.AddSystem(FramePhase.Render, Draw, RenderOrder);
    }

    public List<Canvas> Canvases { get; } = [];

    public List<GraphicRaycaster> Raycasters { get; } = [];

    public List<EventSystem> EventSystems { get; } = [];

    /// <summary>
    /// The event system added last wins; null when the list is empty.
    /// </summary>
    public EventSystem? CurrentEventSystem => EventSystems.Count > 0 ? EventSystems[^1] : null;

    public bool RebuildingLayout { get; set; }

    public int PendingGraphics => _graphicQueue.Count;

    public static UiSystem For(Player player)
    {
        if (ReferenceEquals(_lastPlayer, player) && _lastSystem is not null)
        {
            return _lastSystem;
        }

        var system = Table.GetValue(player, static p => new UiSystem(p));
        _lastPlayer = player;
        _lastSystem = system;
        return system;
    }

    /// <summary>Swaps a plain transform for a rectangle transform.</summary>
    public static void EnsureRectTransform(SceneObject obj)
    {
        if (obj.Transform is not RectTransform)
        {
            obj.AddComponent<RectTransform>();
        }
    }

    public static void OnHierarchyChanged(RectTransform rect, Transform? oldParent)
    {
        // Both ends of the move are marked: the rectangle itself, and the old parent that has lost
        // a child.
        LayoutRebuilder.MarkLayoutForRebuild(rect);
        if (oldParent is RectTransform old && !old.IsDestroyed)
        {
            LayoutRebuilder.MarkLayoutForRebuild(old);
        }
    }

    /// <summary>
    /// Does not test the flag, unlike EnqueueLayout: a graphic added twice is listed twice, so
    /// callers check InRebuildQueue first.
    /// </summary>
    public void EnqueueGraphic(Graphic g)
    {
        g.InRebuildQueue = true;
        _graphicQueue.Add(g);
    }

    public void EnqueueLayout(RectTransform rect)
    {
        if (!rect.InLayoutQueue)
        {
            rect.InLayoutQueue = true;
            _layoutQueue.Add(rect);
        }
    }

    public void AddTintFade(Graphic g)
    {
        if (!_tintFades.Contains(g))
        {
            _tintFades.Add(g);
        }
    }

    /// <summary>The interface pass: tint fades step, screen canvases follow the screen, then layouts, then graphic meshes.</summary>
    public void RunInterfacePass()
    {
        StepTintFades();
        for (var i = 0; i < Canvases.Count; i++)
        {
            Canvases[i].UpdateRootPlacement();
        }

        // Graphics queued while layouts run are still rebuilt in this same pass, since RunGraphics
        // takes its queue afterwards.
        RunLayouts();
        RunGraphics();
    }

    public void RebuildGraphic(Graphic g)
    {
        if (g.IsDestroyed || !g.IsActiveAndEnabled)
        {
            return;
        }

        // With unchanged vertices the committed mesh stays and just the material flag is cleared.
        if (!g.VerticesDirty)
        {
            g.ClearMaterialDirty();
            return;
        }

        var mesh = _builder;
        mesh.Clear();
        try
        {
            g.PopulateMesh(mesh);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{g.GetType().Name}.PopulateMesh on '{g.Name}'");
            // Drops a half-built mesh; the modifiers and the commit below still run, starting from
            // an empty one.
            mesh.Clear();
        }

        var components = g.SceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            // Modifiers run in component order, each on the result of the one before. One that is
            // not a Behaviour has no enabled state to check.
            if (components[i] is not IMeshModifier modifier || components[i].IsDestroyed
                || (components[i] is Behaviour b && !b.IsActiveAndEnabled))
            {
                continue;
            }

            try
            {
                modifier.ModifyMesh(mesh);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{components[i].GetType().Name}.ModifyMesh on '{g.Name}'");
            }
        }

        g.CommitMesh(mesh);
    }

    private void StepTintFades()
    {
        // Runs backwards because RemoveAt shifts the later entries, which have already been
        // stepped.
        for (var i = _tintFades.Count - 1; i >= 0; i--)
        {
            if (!_tintFades[i].StepTintFade(_player.Time))
            {
                _tintFades.RemoveAt(i);
            }
        }
    }

    private void ProcessEvents()
    {
        var es = CurrentEventSystem;
        if (es is not null && es.IsActiveAndEnabled)
        {
            es.Process();
        }
    }

    private void RunLayouts()
    {
        if (_layoutQueue.Count == 0)
        {
            return;
        }

        _layoutWork.Clear();
        for (var i = 0; i < _layoutQueue.Count; i++)
        {
            var rt = _layoutQueue[i];
            // Cleared even for rectangles that are skipped, or they could never be queued again.
            rt.InLayoutQueue = false;
            if (!rt.IsDestroyed && rt.SceneObject.ActiveInHierarchy)
            {
                // Counts ancestors: a root gets 0, its grandchild 2.
                var depth = 0;
                for (var p = rt.Parent; p is not null; p = p.Parent)
                {
                    depth++;
                }

                _layoutWork.Add((depth, rt));
            }
        }

        // Emptied before rebuilding, so rectangles marked during a rebuild are kept for the next
        // pass.
        _layoutQueue.Clear();
        // Parents go before their descendants; the sort is stable, so equal depths keep queue
        // order.
        SmallSort.Sort(_layoutWork, ShallowFirst.Instance);
        RebuildingLayout = true;
        try
        {
            for (var i = 0; i < _layoutWork.Count; i++)
            {
                // Caught per rectangle, so one failing layout does not stop the rest.
                try
                {
                    LayoutRebuilder.Rebuild(_layoutWork[i].Rect);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"layout of '{_layoutWork[i].Rect.Name}'");
                }
            }
        }
        finally
        {
            RebuildingLayout = false;
            _layoutWork.Clear();
        }
    }

    private void RunGraphics()
    {
        if (_graphicQueue.Count == 0)
        {
            return;
        }

        (_graphicWork, _graphicQueue) = (_graphicQueue, _graphicWork);
        // All flags drop before the first rebuild, so one rebuild can requeue any graphic of this
        // batch.
        for (var i = 0; i < _graphicWork.Count; i++)
        {
            _graphicWork[i].InRebuildQueue = false;
        }

        for (var i = 0; i < _graphicWork.Count; i++)
        {
            RebuildGraphic(_graphicWork[i]);
        }

        // This list becomes the queue at the next swap, so it must be left empty.
        _graphicWork.Clear();
    }

    private sealed class ShallowFirst : IComparer<(int Depth, RectTransform Rect)>
    {
        public static readonly ShallowFirst Instance = new();

        public int Compare((int Depth, RectTransform Rect) x, (int Depth, RectTransform Rect) y) => x.Depth.CompareTo(y.Depth);
    }

    /// <summary>Orders raycast hits topmost first: later drawn, then higher sorting order, then nearer.</summary>
    internal sealed class TopmostFirst : IComparer<RaycastResult>
    {
        public static readonly TopmostFirst Instance = new();

        public int Compare(RaycastResult x, RaycastResult y)
        {
            // Comparing y with x sorts descending: depths 7 and 3 give a negative result, putting
            // 7 first. Distance below compares x with y, so the smaller comes first.
            if (x.Depth != y.Depth)
            {
                return y.Depth.CompareTo(x.Depth);
            }

            if (x.SortingOrder != y.SortingOrder)
            {
                return y.SortingOrder.CompareTo(x.SortingOrder);
            }

            return x.Distance.CompareTo(y.Distance);
        }
    }
}
