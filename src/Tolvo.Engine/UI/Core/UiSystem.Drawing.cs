using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tolvo.Engine.UI;

internal sealed partial class UiSystem
{
    private readonly List<Canvas> _drawCanvases = [];
    private int _depthCounter;

    // The walk of one canvas: what stays the same for all its objects, the state of the next batch, and the clip
    // states of the masks around the object being drawn (index 0 is no clip; each mask pushes one while its
    // subtree is drawn).
    private Canvas? _walkCanvas;
    private Vector2 _walkScreen;
    private bool _walkOverlay;
    private UiDrawCommand _state;
    private ClipState[] _clips = new ClipState[8];
    private int _clipTop;

    /// <summary>The last frame's draw list.</summary>
    public UiDrawList DrawList { get; } = new();

    private struct ClipState
    {
        public bool Scissor;
        public float MinX, MinY, MaxX, MaxY;
        public int StencilDepth;
    }

    /// <summary>Builds the draw list and hands it to the device when it draws interfaces.</summary>
    private void Draw()
    {
        BuildDrawList();
        if (_player.Device is IUiRenderer renderer)
        {
            renderer.DrawInterface(DrawList);
        }
    }

    internal void BuildDrawList()
    {
        DrawList.Clear();
        _depthCounter = 0;
        _drawCanvases.Clear();
        for (var i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.IsActiveAndEnabled && c.DrawsSeparately)
            {
                _drawCanvases.Add(c);
            }
        }

        SmallSort.Sort(_drawCanvases, CanvasOrder.Instance);
        var screen = UiCameraMath.ScreenSize(_player);
        for (var i = 0; i < _drawCanvases.Count; i++)
        {
            var canvas = _drawCanvases[i];
            if (!TryViewProjection(canvas, screen, out var vp, out var overlay))
            {
                continue;
            }

            _walkCanvas = canvas;
            _walkScreen = screen;
            _walkOverlay = overlay;
            _state = new UiDrawCommand { ViewProjection = vp, StencilRef = -1, ColorWrite = true, Canvas = canvas };
            _clips[0] = default;
            _clipTop = 0;
            Visit(canvas.SceneObject, RectTransform.SizeOfParent(canvas.Transform), ParentGroupAlpha(canvas.SceneObject), 0);
        }

        _walkCanvas = null;
        _state = default;
    }

    private static bool TryViewProjection(Canvas canvas, Vector2 screen, out Matrix4x4 vp, out bool overlay)
    {
        var root = canvas.RootCanvas;
        var cam = root.RenderMode switch
        {
            CanvasRenderMode.ScreenSpaceOverlay => null,
            CanvasRenderMode.ScreenSpaceCamera => EngineObject.IsAlive(root.WorldCamera) ? root.WorldCamera : null,
            _ => EngineObject.IsAlive(root.WorldCamera) ? root.WorldCamera : Camera.Main,
        };
        overlay = cam is null;
        if (cam is null && root.RenderMode == CanvasRenderMode.WorldSpace)
        {
            vp = default;
            return false;
        }

        vp = cam is null ? UiCameraMath.OverlayProjection(screen) : UiCameraMath.ViewProjection(cam, screen);
        return true;
    }

    private static float ParentGroupAlpha(SceneObject obj) =>
        obj.Transform.Parent is { } p ? CanvasGroup.AlphaAt(p.SceneObject) : 1f;

    /// <summary>
    /// Draws an object and its subtree. <paramref name="parentSize"/> is the size of the parent rectangle (zero under a
    /// plain transform), so rectangles are resolved on the way down rather than each walking up to the canvas;
    /// <paramref name="clip"/> indexes the clip state the object is drawn in.
    /// </summary>
    private void Visit(SceneObject obj, Vector2 parentSize, float alpha, int clip)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Graphic? graphic = null;
        Mask? mask = null;
        RectMask? rectMask = null;
        var components = obj.ComponentList;

        // The transform always comes first; the sealed kinds are one type check each, so they go before graphics.
        for (var i = 1; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup group)
            {
                if (group.IsActiveAndEnabled)
                {
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                }
            }
            else if (c is Canvas nested)
            {
                if (!ReferenceEquals(nested, _walkCanvas) && nested.IsActiveAndEnabled && nested.OverrideSorting)
                {
                    return;
                }
            }
            else if (c is Mask m)
            {
                if (m.IsActiveAndEnabled)
                {
                    mask = m;
                }
            }
            else if (c is RectMask r)
            {
                if (r.IsActiveAndEnabled)
                {
                    rectMask = r;
                }
            }
            else if (c is Graphic g && g.IsActiveAndEnabled)
            {
                graphic = g;
            }
        }

        var t = obj.Transform;
        var size = Vector2.Zero;
        Rect rect = default;
        if (t is RectTransform rt)
        {
            rect = rt.RectWithin(parentSize, out size);
        }

        var top = _clipTop;
        var childClip = clip;
        var pushedMask = false;
        if (rectMask is not null)
        {
            childClip = PushRectClip(rect, t.LocalToWorldMatrix, clip);
        }

        if (graphic is not null)
        {
            pushedMask = DrawGraphic(graphic, mask, t, rect, alpha, clip, ref childClip);
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, size, alpha, childClip);
        }

        if (pushedMask)
        {
            PopMask(graphic!, alpha, clip);
        }

        _clipTop = top;
    }

    /// <summary>
    /// Places, culls and emits a graphic drawn in clip state <paramref name="clip"/>. True when it is the graphic of
    /// its object's mask, whose stencil push then holds for the subtree (in <paramref name="childClip"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool DrawGraphic(Graphic graphic, Mask? mask, Transform t, in Rect rect, float alpha, int clip, ref int childClip)
    {
        // A mask's own graphic always nests in the masks above it, or the stencil counts would not line up.
        var isMask = mask is not null && ReferenceEquals(mask.Graphic, graphic);
        var own = isMask || graphic is MaskableGraphic { Maskable: true } ? _clips[clip] : default;
        graphic.Depth = _depthCounter++;
        graphic.IsCulled = false;
        graphic.DrawListVertex = -1;
        // The bounds serve only the raycasts' quick rejection; a graphic that raycasts cannot hit goes without.
        if (_walkOverlay && graphic.RaycastTarget)
        {
            OverlayBounds(rect, t.LocalToWorldMatrix, out var bmin, out var bmax);
            graphic.SetScreenBounds(bmin, bmax);
        }
        else
        {
            graphic.ClearScreenBounds();
        }

        if (!isMask && own.Scissor && IsOutside(rect, t.LocalToWorldMatrix, own))
        {
            graphic.IsCulled = true;
            return false;
        }

        SetClip(ref _state, own);
        if (isMask)
        {
            _state.StencilRef = own.StencilDepth;
            _state.StencilOp = UiStencilOp.Increment;
            _state.ColorWrite = mask!.ShowMaskGraphic;
            if (childClip == clip)
            {
                childClip = PushClip(_clips[clip]);
            }

            _clips[childClip].StencilDepth = own.StencilDepth + 1;
            Emit(graphic, t, alpha, keepTransparent: true);
            return true;
        }

        _state.StencilRef = own.StencilDepth > 0 ? own.StencilDepth : -1;
        _state.StencilOp = UiStencilOp.Keep;
        _state.ColorWrite = true;

        // A graphic that ends fully transparent draws nothing and is left out.
        Emit(graphic, t, alpha, keepTransparent: false);
        return false;
    }

    /// <summary>Whether a rectangle lies wholly outside a scissor clip, on the screen.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool IsOutside(in Rect rect, in Matrix4x4 world, in ClipState clip)
    {
        ScreenBounds(rect, world, _state.ViewProjection, _walkScreen, out var min, out var max);
        return max.X <= clip.MinX || min.X >= clip.MaxX || max.Y <= clip.MinY || min.Y >= clip.MaxY;
    }

    /// <summary>Pushes the clip of a rect mask: its rectangle on the screen, inside the scissor it is drawn in.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int PushRectClip(in Rect rect, in Matrix4x4 world, int clip)
    {
        var c = _clips[clip];
        ScreenBounds(rect, world, _state.ViewProjection, _walkScreen, out var min, out var max);
        if (c.Scissor)
        {
            min = Vector2.Max(min, new Vector2(c.MinX, c.MinY));
            max = Vector2.Min(max, new Vector2(c.MaxX, c.MaxY));
        }

        c.Scissor = true;
        c.MinX = min.X;
        c.MinY = min.Y;
        c.MaxX = Math.Max(min.X, max.X);
        c.MaxY = Math.Max(min.Y, max.Y);
        return PushClip(c);
    }

    private int PushClip(in ClipState c)
    {
        if (++_clipTop == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
        }

        _clips[_clipTop] = c;
        return _clipTop;
    }

    /// <summary>Pops a mask after its subtree: its graphic again, taking one off the stencil.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PopMask(Graphic graphic, float alpha, int clip)
    {
        var own = _clips[clip];
        SetClip(ref _state, own);
        _state.StencilRef = own.StencilDepth + 1;
        _state.StencilOp = UiStencilOp.Decrement;
        _state.ColorWrite = false;
        Emit(graphic, graphic.Transform, alpha, keepTransparent: true);
    }

    private static void SetClip(ref UiDrawCommand state, in ClipState clip)
    {
        state.ScissorEnabled = clip.Scissor;
        if (clip.Scissor)
        {
            var x0 = (int)MathF.Floor(clip.MinX);
            var y0 = (int)MathF.Floor(clip.MinY);
            state.ScissorX = x0;
            state.ScissorY = y0;
            state.ScissorWidth = Math.Max(0, (int)MathF.Ceiling(clip.MaxX) - x0);
            state.ScissorHeight = Math.Max(0, (int)MathF.Ceiling(clip.MaxY) - y0);
        }
        else
        {
            state.ScissorX = state.ScissorY = state.ScissorWidth = state.ScissorHeight = 0;
        }
    }

    /// <summary>
    /// Appends the graphic's mesh in world space with its colours multiplied by its tint and the group alpha, copied
    /// from the last frame's when the mesh, the transform's world matrix, the tint and the alpha are all the same.
    /// Unless <paramref name="keepTransparent"/>, a mesh whose every vertex ends with alpha 0 is taken back out.
    /// </summary>
    private void Emit(Graphic graphic, Transform t, float alpha, bool keepTransparent)
    {
        var vertices = graphic.MeshVertices;
        var indices = graphic.MeshIndices;
        if (vertices.Length == 0 || indices.Length == 0)
        {
            return;
        }

        var dst = DrawList.AddVertices(vertices.Length, out var baseVertex);
        var tint = graphic.TintColor;
        var matrixVersion = t.MatrixVersion;
        ref var drawn = ref graphic.Drawn;
        int alphas;
        if (drawn.Vertices is { } last && drawn.MeshVersion == graphic.MeshVersion && ReferenceEquals(drawn.Transform, t)
            && drawn.MatrixVersion == matrixVersion && drawn.Alpha.Equals(alpha) && drawn.Tint == tint)
        {
            last.AsSpan(0, dst.Length).CopyTo(dst);
            alphas = drawn.Alphas;
        }
        else
        {
            alphas = TransformMesh(vertices, dst, t.LocalToWorldMatrix, tint, alpha);
            if (drawn.Vertices is null || drawn.Vertices.Length < dst.Length)
            {
                drawn.Vertices = new UiDrawVertex[Math.Max(dst.Length, (drawn.Vertices?.Length ?? 0) * 2)];
            }

            dst.CopyTo(drawn.Vertices);
            drawn.MeshVersion = graphic.MeshVersion;
            drawn.Transform = t;
            drawn.MatrixVersion = matrixVersion;
            drawn.Tint = tint;
            drawn.Alpha = alpha;
            drawn.Alphas = alphas;
        }

        if (alphas == 0 && !keepTransparent)
        {
            DrawList.RemoveVerticesFrom(baseVertex);
            return;
        }

        if (graphic.DrawListVertex < 0)
        {
            graphic.DrawListVertex = baseVertex;
        }

        _state.Texture = graphic.MainTexture is { IsDestroyed: false } tex ? tex : null;
        _state.Material = graphic.MaterialForRendering;
        DrawList.AddTriangles(indices, baseVertex, _state);
    }

    /// <summary>Writes the mesh in world space with its colours multiplied by the tint and the group alpha.</summary>
    private static int TransformMesh(ReadOnlySpan<UiVertex> vertices, Span<UiDrawVertex> dst, in Matrix4x4 world, Color tint, float alpha)
    {
        if (tint != Color.White)
        {
            return Copy<Tinted>(vertices, dst, world, tint, alpha);
        }

        return alpha < 1f ? Copy<Faded>(vertices, dst, world, tint, alpha) : Copy<Unchanged>(vertices, dst, world, tint, alpha);
    }

    /// <summary>
    /// Copies the vertices into world space with their colours changed by <typeparamref name="TColour"/> (a struct, so
    /// each kind gets its own loop); returns the bitwise or of the alphas written: 0 when every vertex ends fully
    /// transparent.
    /// </summary>
    private static int Copy<TColour>(ReadOnlySpan<UiVertex> src, Span<UiDrawVertex> dst, in Matrix4x4 world, Color tint, float alpha)
        where TColour : struct, IVertexColour
    {
        var m = world;
        var alphas = 0;
        for (var i = 0; i < src.Length; i++)
        {
            ref readonly var v = ref src[i];
            ref var d = ref dst[i];
            d.Position = Vector3.Transform(v.Position, m);
            var c = TColour.Apply(v.Color, tint, alpha);
            d.Color = c;
            d.Uv = v.Uv0;
            alphas |= c.A;
        }

        return alphas;
    }

    private interface IVertexColour
    {
        static abstract Color32 Apply(Color32 c, Color tint, float alpha);
    }

    private readonly struct Unchanged : IVertexColour
    {
        public static Color32 Apply(Color32 c, Color tint, float alpha) => c;
    }

    private readonly struct Faded : IVertexColour
    {
        public static Color32 Apply(Color32 c, Color tint, float alpha) => c with { A = (byte)MathF.Round(c.A * alpha) };
    }

    private readonly struct Tinted : IVertexColour
    {
        public static Color32 Apply(Color32 c, Color tint, float alpha) => Tint(c, tint, alpha);
    }

    private static Color32 Tint(Color32 c, Color tint, float alpha) => new(
        TintChannel(c.R, tint.R), TintChannel(c.G, tint.G), TintChannel(c.B, tint.B), TintChannel(c.A, tint.A * alpha));

    private static byte TintChannel(byte value, float k) => (byte)Math.Clamp(MathF.Round(value * k), 0f, 255f);

    /// <summary>The screen-pixel bounds of a local rectangle on an overlay canvas, where world units are pixels.</summary>
    private static void OverlayBounds(in Rect r, in Matrix4x4 world, out Vector2 min, out Vector2 max)
    {
        if (world.M12 == 0 && world.M21 == 0)
        {
            var x0 = (r.XMin * world.M11) + world.M41;
            var x1 = (r.XMax * world.M11) + world.M41;
            var y0 = (r.YMin * world.M22) + world.M42;
            var y1 = (r.YMax * world.M22) + world.M42;
            min = new Vector2(x0 < x1 ? x0 : x1, y0 < y1 ? y0 : y1);
            max = new Vector2(x0 < x1 ? x1 : x0, y0 < y1 ? y1 : y0);
            return;
        }

        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(new Vector3(i is 0 or 1 ? r.XMin : r.XMax, i is 0 or 3 ? r.YMin : r.YMax, 0), world);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>The screen-pixel bounds of a local rectangle under a world matrix and view-projection.</summary>
    private static void ScreenBounds(Rect r, Matrix4x4 world, Matrix4x4 vp, Vector2 screen, out Vector2 min, out Vector2 max)
    {
        var m = world * vp;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = new Vector4(i is 0 or 1 ? r.XMin : r.XMax, i is 0 or 3 ? r.YMin : r.YMax, 0, 1);
            var clip = Vector4.Transform(local, m);
            var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
            var p = new Vector2(((clip.X / w) + 1f) * 0.5f * screen.X, ((clip.Y / w) + 1f) * 0.5f * screen.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }

    /// <summary>Camera and world canvases first, then overlays; by sorting order within each.</summary>
    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();

        public int Compare(Canvas? x, Canvas? y)
        {
            var ox = IsOverlay(x!) ? 1 : 0;
            var oy = IsOverlay(y!) ? 1 : 0;
            return ox != oy ? ox.CompareTo(oy) : x!.EffectiveSortingOrder.CompareTo(y!.EffectiveSortingOrder);
        }

        private static bool IsOverlay(Canvas c)
        {
            var root = c.RootCanvas;
            return root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay
                || (root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && !EngineObject.IsAlive(root.WorldCamera));
        }
    }
}
