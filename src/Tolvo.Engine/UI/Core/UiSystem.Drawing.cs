using System.Numerics;

namespace Tolvo.Engine.UI;

internal sealed partial class UiSystem
{
    private readonly List<Canvas> _drawCanvases = [];
    private int _depthCounter;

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

            var state = new UiDrawCommand { ViewProjection = vp, StencilRef = -1, ColorWrite = true, Canvas = canvas };
            var parent = canvas.Transform.Parent is { } p ? p.LocalToWorldMatrix : Matrix4x4.Identity;
            var alpha = ParentGroupAlpha(canvas.SceneObject);
            Visit(canvas.SceneObject, canvas, parent, alpha, default, ref state, screen, overlay);
        }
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

    private void Visit(SceneObject obj, Canvas canvas, Matrix4x4 parentMatrix, float alpha, ClipState clip, ref UiDrawCommand state, Vector2 screen, bool overlay)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Graphic? graphic = null;
        Mask? mask = null;
        RectMask? rectMask = null;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !ReferenceEquals(nested, canvas) && nested.IsActiveAndEnabled && nested.OverrideSorting:
                    return;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case Graphic g when g.IsActiveAndEnabled:
                    graphic = g;
                    break;
                case Mask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case RectMask r when r.IsActiveAndEnabled:
                    rectMask = r;
                    break;
            }
        }

        var t = obj.Transform;
        var world = LocalMatrix(t) * parentMatrix;
        var childClip = clip;
        if (rectMask is not null)
        {
            ScreenBounds(rectMask.RectTransform.Rect, world, state.ViewProjection, screen, out var min, out var max);
            if (childClip.Scissor)
            {
                min = Vector2.Max(min, new Vector2(childClip.MinX, childClip.MinY));
                max = Vector2.Min(max, new Vector2(childClip.MaxX, childClip.MaxY));
            }

            childClip.Scissor = true;
            childClip.MinX = min.X;
            childClip.MinY = min.Y;
            childClip.MaxX = Math.Max(min.X, max.X);
            childClip.MaxY = Math.Max(min.Y, max.Y);
        }

        var pushed = false;
        if (graphic is not null)
        {
            // A mask's own graphic always nests in the masks above it, or the stencil counts would not line up.
            var isMask = mask is not null && ReferenceEquals(mask.Graphic, graphic);
            var own = isMask || graphic is MaskableGraphic { Maskable: true } ? clip : default;
            graphic.Depth = _depthCounter++;
            graphic.IsCulled = false;
            if (overlay)
            {
                OverlayBounds(graphic.RectTransform.Rect, world, out var bmin, out var bmax);
                graphic.SetScreenBounds(bmin, bmax);
            }
            else
            {
                graphic.ClearScreenBounds();
            }

            if (!isMask && own.Scissor)
            {
                ScreenBounds(graphic.RectTransform.Rect, world, state.ViewProjection, screen, out var gmin, out var gmax);
                graphic.IsCulled = gmax.X <= own.MinX || gmin.X >= own.MaxX || gmax.Y <= own.MinY || gmin.Y >= own.MaxY;
            }

            if (!graphic.IsCulled)
            {
                SetClip(ref state, own);
                if (isMask)
                {
                    state.StencilRef = own.StencilDepth;
                    state.StencilOp = UiStencilOp.Increment;
                    state.ColorWrite = mask!.ShowMaskGraphic;
                    pushed = true;
                    childClip.StencilDepth = own.StencilDepth + 1;
                }
                else
                {
                    state.StencilRef = own.StencilDepth > 0 ? own.StencilDepth : -1;
                    state.StencilOp = UiStencilOp.Keep;
                    state.ColorWrite = true;
                }

                Emit(graphic, world, alpha, ref state);
            }
        }

        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].SceneObject, canvas, world, alpha, childClip, ref state, screen, overlay);
        }

        if (pushed)
        {
            var own = clip;
            SetClip(ref state, own);
            state.StencilRef = own.StencilDepth + 1;
            state.StencilOp = UiStencilOp.Decrement;
            state.ColorWrite = false;
            Emit(graphic!, world, alpha, ref state);
        }
    }

    /// <summary>The local matrix, with a shortcut for the common unrotated case.</summary>
    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var r = t.LocalRotation;
        if (r != Quaternion.Identity)
        {
            return t.LocalMatrix;
        }

        var s = t.LocalScale;
        var p = t.LocalPosition;
        return new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, p.X, p.Y, p.Z, 1);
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

    private void Emit(Graphic graphic, Matrix4x4 world, float alpha, ref UiDrawCommand state)
    {
        var vertices = graphic.MeshVertices;
        var indices = graphic.MeshIndices;
        if (vertices.Length == 0 || indices.Length == 0)
        {
            return;
        }

        state.Texture = graphic.MainTexture is { IsDestroyed: false } tex ? tex : null;
        state.Material = graphic.MaterialForRendering;
        var dst = DrawList.AddVertices(vertices.Length, out var baseVertex);
        var tint = graphic.TintColor;
        var tinted = tint != Color.White;
        var scaleAlpha = alpha < 1f;
        for (var i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            ref var d = ref dst[i];
            d.Position = Vector3.Transform(v.Position, world);
            d.Color = tinted ? Tint(v.Color, tint, alpha)
                : scaleAlpha ? v.Color with { A = (byte)MathF.Round(v.Color.A * alpha) } : v.Color;
            d.Uv = v.Uv0;
        }

        DrawList.AddTriangles(indices, baseVertex, state);
    }

    private static Color32 Tint(Color32 c, Color tint, float alpha) => new(
        TintChannel(c.R, tint.R), TintChannel(c.G, tint.G), TintChannel(c.B, tint.B), TintChannel(c.A, tint.A * alpha));

    private static byte TintChannel(byte value, float k) => (byte)Math.Clamp(MathF.Round(value * k), 0f, 255f);

    /// <summary>The screen-pixel bounds of a local rectangle on an overlay canvas, where world units are pixels.</summary>
    private static void OverlayBounds(Rect r, in Matrix4x4 world, out Vector2 min, out Vector2 max)
    {
        if (world.M12 == 0 && world.M21 == 0)
        {
            var x0 = (r.XMin * world.M11) + world.M41;
            var x1 = (r.XMax * world.M11) + world.M41;
            var y0 = (r.YMin * world.M22) + world.M42;
            var y1 = (r.YMax * world.M22) + world.M42;
            min = new Vector2(Math.Min(x0, x1), Math.Min(y0, y1));
            max = new Vector2(Math.Max(x0, x1), Math.Max(y0, y1));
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
