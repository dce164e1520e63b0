namespace Tolvo.Engine.UI;

/// <summary>
/// Finds the graphics of its canvas under a screen point: active raycast targets drawn in the last frame whose
/// rectangle contains the point and that every raycast filter on them and their parents accepts, topmost first.
/// Graphics under a nested enabled canvas belong to that canvas's raycaster.
/// </summary>
[SingleInstance]
public sealed class GraphicRaycaster : Behaviour
{
    private readonly List<RaycastResult> _found = [];

    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera that sees the canvas; null for overlay canvases.</summary>
    public Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>Appends the hits at the event's position, topmost first among themselves.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled)
        {
            return;
        }

        var cam = canvas.EventCamera;
        _found.Clear();
        Visit(canvas.SceneObject, canvas, eventData, cam, canvas.EffectiveSortingOrder);
        SmallSort.Sort(_found, UiSystem.TopmostFirst.Instance);
        results.AddRange(_found);
        _found.Clear();
    }

    protected internal override void OnEnable() => UiSystem.For(SceneObject.Player).Raycasters.Add(this);

    protected internal override void OnDisable() => UiSystem.For(SceneObject.Player).Raycasters.Remove(this);

    private void Visit(SceneObject obj, Canvas canvas, PointerEventData data, Camera? cam, int sortingOrder)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Canvas nested && !ReferenceEquals(nested, canvas) && nested.IsActiveAndEnabled)
            {
                return;
            }

            if (c is Graphic g)
            {
                TryHit(g, data, cam, sortingOrder);
            }
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, canvas, data, cam, sortingOrder);
        }
    }

    private void TryHit(Graphic g, PointerEventData data, Camera? cam, int sortingOrder)
    {
        if (!g.IsActiveAndEnabled || !g.RaycastTarget || g.Depth < 0 || g.IsCulled)
        {
            return;
        }

        var point = data.Position;
        if (!g.MayContain(point) || !RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, point, cam, out var world))
        {
            return;
        }

        var local = g.RectTransform.InverseTransformPoint(world);
        if (!g.RectTransform.Rect.Contains(new System.Numerics.Vector2(local.X, local.Y)) || !g.Raycast(point, cam))
        {
            return;
        }

        var distance = cam is null ? 0f : System.Numerics.Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
        _found.Add(new RaycastResult
        {
            SceneObject = g.SceneObject,
            Graphic = g,
            Module = this,
            Distance = distance,
            Depth = g.Depth,
            SortingOrder = sortingOrder,
            WorldPosition = world,
            ScreenPosition = point,
        });
    }
}
