/*
 * Keeps one 3D drawing state per player and turns its cameras and renderers into device draw
 * calls. The state is made on the first look-up for a player, and its constructor hooks the camera
 * loop into the render phase. Each frame that loop orders the cameras by depth and renders them
 * one by one; a camera's render saves the device and active targets, draws, and puts them back.
 * Drawing culls the registered renderers, gathers one item per material slot, sorts the items and
 * submits opaque ones before transparent ones. The camera and item arrays are scratch buffers
 * reused between frames, so their references are cleared after use.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tolvo.Engine.UI;

namespace Tolvo.Engine;

/// <summary>
/// The 3D drawing state of one world: its enabled renderers and projectors, the active render target, format-support
/// overrides, global textures, fog and lightmaps, the temporary targets, and the frame system that draws every
/// enabled camera in the render phase before the interface.
/// </summary>
internal sealed partial class SceneRendering
{
    /// <summary>Render-phase order of the cameras: before the interface (<see cref="UiSystem.RenderOrder"/>).</summary>
    public const int RenderOrder = UiSystem.RenderOrder - 500;

    /// <summary>Queues from this one up are transparent: drawn after the others, back to front.</summary>
    public const int TransparentQueue = 2500;

    /// <summary>
    /// Weak keys: an entry does not keep its player alive, although the value refers back to the
    /// player.
    /// </summary>
    private static readonly ConditionalWeakTable<Player, SceneRendering> Table = new();

    // One delegate for every sort: a comparer struct would be wrapped anew on each call.
    private static readonly Comparison<DrawItem> DrawOrder = CompareDraws;

    /// <summary>
    /// The last look-up of this thread, written together with _last, so repeated calls for the same
    /// player skip the table.
    /// </summary>
    [ThreadStatic]
    private static Player? _lastPlayer;

    [ThreadStatic]
    private static SceneRendering? _last;

    private readonly Player _player;
    private readonly List<Renderer> _renderers = [];
    private Camera[] _cameras = new Camera[8];
    /// <summary>
    /// Scratch for DrawRenderers: only the first n entries of a pass mean anything, and the array
    /// grows but never shrinks.
    /// </summary>
    private DrawItem[] _items = new DrawItem[256];

    /// <summary>
    /// Has a side effect on the player: the camera loop is registered as a render-phase system
    /// here, so instances come from For and not from a direct call.
    /// </summary>
    private SceneRendering(Player player)
    {
        _player = player;
        Temps = new TempTargetPool(this);
        player.AddSystem(FramePhase.Render, DrawCameras, RenderOrder);
    }

    public SceneUniforms Uniforms { get; } = new();

    public TempTargetPool Temps { get; }

    /// <summary>The world's frame number.</summary>
    public int Frame => _player.Time.FrameCount;

    public RenderTarget? ActiveTarget { get; set; }

    public Dictionary<RenderTargetFormat, bool> FormatOverrides { get; } = [];

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public static SceneRendering For(Player player)
    {
        if (ReferenceEquals(_lastPlayer, player) && _last is not null)
        {
            return _last;
        }

        var world = Table.GetValue(player, static p => new SceneRendering(p));
        _lastPlayer = player;
        _last = world;
        return world;
    }

    public void Add(Renderer r)
    {
        // A slot of zero or more means the renderer is already listed, so adding it twice changes
        // nothing.
        if (r.SlotInWorld >= 0)
        {
            return;
        }

        r.SlotInWorld = _renderers.Count;
        _renderers.Add(r);
    }

    public void Remove(Renderer r)
    {
        var slot = r.SlotInWorld;
        // The slot counts only if this list holds this very renderer there; one that is not
        // listed, or whose slot belongs to another list, is left untouched.
        if (slot < 0 || slot >= _renderers.Count || !ReferenceEquals(_renderers[slot], r))
        {
            return;
        }

        // Removal without shifting: the last renderer moves into the gap. Removing B from [A, B,
        // C, D] gives [A, D, C] with D's slot set to 1. When the removed renderer is itself the
        // last, its slot is written here first, so the reset to -1 must stay at the end. List
        // order is therefore not registration order.
        var last = _renderers[^1];
        _renderers[slot] = last;
        last.SlotInWorld = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.SlotInWorld = -1;
    }

    /// <summary>Makes the GPU copy of a target that has none (first use, or use after a release).</summary>
    public void Ensure(RenderTarget target)
    {
        if (target.IsDestroyed || target.IsCreated || _player.Device is not ISceneDevice device)
        {
            return;
        }

        // The released mark is cleared only after creation returns; until then the target still
        // reads as none where it is a global texture.
        device.CreateTarget(target, GraphicsCaps.SupportsTargetFormat(_player, target.Format));
        target.IsReleased = false;
    }

    /// <summary>
    /// Draws one camera (the render phase's cameras, or a manual render): its hooks before, then into its target
    /// (through a temporary source when it has image passes) the opaque queues, its command lists, the projectors,
    /// the transparent queues, then the image passes and its hooks after. The device's target and the active target
    /// are as before once it is done, whatever a hook or pass left.
    /// </summary>
    public void RenderCamera(Camera cam, bool manual)
    {
        // The guard is per camera: a hook may render a different camera from inside this render,
        // but not the same one.
        if (cam.Rendering)
        {
            Log.Error($"camera '{cam.Name}' is already rendering: a render from inside its own render is refused");
            return;
        }

        if (_player.Device is not ISceneDevice device)
        {
            return;
        }

        cam.Rendering = true;
        var previous = device.CurrentTarget;
        var previousDepth = device.CurrentDepthTarget;
        var active = ActiveTarget;
        // Takes the value before the increment, so a render nested in another gets a depth one
        // higher than its parent's.
        var depth = _depth++;
        try
        {
            RunHooks(cam, depth, before: true);
            var target = cam.ColorTarget;
            // With no target there is only the screen, which a manual render may draw to just in
            // the render phase. The warning comes once per camera, and both sets of hooks still
            // run.
            if (target is null && manual && _player.CurrentPhase != FramePhase.Render)
            {
                if (!cam.WarnedScreenRender)
                {
                    cam.WarnedScreenRender = true;
                    Log.Warning($"camera '{cam.Name}': a render outside the render phase needs a target; nothing was drawn");
                }
            }
            else
            {
                DrawInto(device, cam, target, cam.DepthTarget, depth);
            }

            RunHooks(cam, depth, before: false);
        }
        finally
        {
            // The inner finally matters: if rebinding throws, the nesting depth and the Rendering
            // flag are still reset. A flag left set would make every later render of this camera
            // be refused.
            try
            {
                BindTarget(device, previous, previousDepth);
                ActiveTarget = active;
            }
            finally
            {
                _depth--;
                cam.Rendering = false;
            }
        }
    }

    private void DrawCameras()
    {
        // Comes before the early return, so temporary targets are swept even in a frame without
        // cameras.
        Temps.Sweep();
        var list = _player.Cameras;
        var count = list.Count;
        if (count == 0)
        {
            return;
        }

        if (_cameras.Length < count)
        {
            _cameras = new Camera[Math.Max(count, _cameras.Length * 2)];
        }

        // Ascending depth; ties keep the enable order (insertion sort is stable).
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            var j = i - 1;
            // The strict comparison makes equal depths stop the shift: depths 1, 0, 1 become 0, 1,
            // 1 with the two 1s in their listed order.
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }

        // Works on the copy, so cameras enabled or disabled by a hook cannot disturb the loop. The
        // enabled state is checked again just before each render, since an earlier camera may have
        // switched this one off, and an exception costs only the camera that threw.
        for (var i = 0; i < count; i++)
        {
            var cam = _cameras[i];
            _cameras[i] = null!;
            if (cam.IsActiveAndEnabled)
            {
                try
                {
                    RenderCamera(cam, manual: false);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"camera '{cam.Name}'");
                }
            }
        }
    }

    private void DrawRenderers(ISceneDevice device, Camera cam, RenderTarget? target, RenderTarget? depthTarget)
    {
        var width = target?.Width ?? Math.Max(1, _player.Device.Width);
        var height = target?.Height ?? Math.Max(1, _player.Device.Height);
        // A positive, finite aspect set on the camera wins; otherwise it follows the target, so
        // 1920 by 1080 gives about 1.78.
        var aspect = cam.Aspect > 0 && float.IsFinite(cam.Aspect) ? cam.Aspect : (float)width / height;
        var view = cam.WorldToCameraMatrix;
        var projection = cam.ProjectionFor(aspect);
        var frustum = new Frustum(view * projection);
        var position = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var mask = cam.CullingMask;
        var frame = _player.Time.FrameCount;

        var n = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            // Bit number Layer of the mask decides: layer 5 needs bit 5 set. The & 31 keeps the
            // shift within 32 bits, so 33 would test bit 1.
            if (((mask >> (r.SceneObject.Layer & 31)) & 1) == 0 || r.IsDestroyed || !HasMaterial(r))
            {
                continue;
            }

            Mesh? mesh;
            Bounds bounds;
            // A renderer that throws is logged and skipped, and the rest still draw.
            // PrepareForCamera runs only for renderers that meet the frustum, and before DrawMesh
            // is read.
            try
            {
                bounds = r.Bounds;
                if (!frustum.Meets(bounds))
                {
                    continue;
                }

                r.PrepareForCamera(cam);
                mesh = r.DrawMesh;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{r.GetType().Name} on '{r.Name}'");
                continue;
            }

            if (mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }

            r.MarkVisible(frame);
            // Depth along the view direction, not straight-line distance: looking down +z from the
            // origin, a centre at (3, 0, 4) gives 4, not 5. All slots of one renderer share it.
            var distance = Vector3.Dot(bounds.Center - position, forward);
            // Surplus materials or submeshes are ignored: three slots on a mesh with two submeshes
            // give two items.
            var slots = Math.Min(r.SlotCount, mesh.SubMeshCount);
            for (var s = 0; s < slots; s++)
            {
                if (r.SlotMaterial(s) is not { } material)
                {
                    continue;
                }

                if (n == _items.Length)
                {
                    Array.Resize(ref _items, n * 2);
                }

                var queue = material.RenderQueue;
                _items[n] = new DrawItem
                {
                    Renderer = r,
                    Mesh = mesh,
                    Material = material,
                    SubMesh = s,
                    Queue = queue,
                    Transparent = queue >= TransparentQueue,
                    SortingOrder = r.SortingOrder,
                    Distance = distance,
                    Sequence = n,
                };
                n++;
            }
        }

        var items = _items.AsSpan(0, n);
        // Span sorting is not stable; the unique Sequence in each item settles ties, so equal
        // items do not swap from frame to frame.
        items.Sort(DrawOrder);
        try
        {
            // The sort puts all opaque items first, so the first transparent one splits the span
            // into two runs.
            var opaque = 0;
            while (opaque < items.Length && !items[opaque].Transparent)
            {
                opaque++;
            }

            var pass = new CameraPass(cam, view, projection, position);
            DrawItems(device, items[..opaque], pass);
            if (cam.CommandsAt(CameraStage.AfterOpaque) is { Count: > 0 } lists)
            {
                RunCommands(lists);
                // Command lists may leave another target bound, and the projectors and transparent
                // items must land in the camera's own.
                BindTarget(device, target, depthTarget);
            }

            if (_projectors.Count > 0)
            {
                DrawProjectors(device, items[..opaque], pass);
            }

            DrawItems(device, items[opaque..], pass);
        }
        finally
        {
            // Drops the references to renderers, meshes and materials, so the scratch array does
            // not keep them alive after the pass.
            items.Clear();
        }
    }

    private void DrawItems(ISceneDevice device, ReadOnlySpan<DrawItem> items, in CameraPass cam)
    {
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var shader = item.Material.Shader;
            if (shader is null)
            {
                continue;
            }

            for (var p = 0; p < shader.Passes.Count; p++)
            {
                device.DrawMesh(ItemDraw(item, cam, item.Material, p));
            }
        }
    }

    /// <summary>One pass of a material over a drawn item, with the camera's matrices and the world's values.</summary>
    private MeshDraw ItemDraw(in DrawItem item, in CameraPass cam, Material material, int pass)
    {
        // The material can differ from the item's own; the renderer's main texture override then
        // does not apply, because it belongs to the item's material.
        var r = item.Renderer;
        return new MeshDraw
        {
            Camera = cam.Camera,
            Renderer = r,
            Mesh = item.Mesh,
            SubMesh = item.SubMesh,
            Material = material,
            Pass = pass,
            Model = r.DrawMatrix,
            View = cam.View,
            Projection = cam.Projection,
            CameraPosition = cam.Position,
            MainTexture = ReferenceEquals(material, item.Material) ? r.MainTextureOverride : null,
            Lightmap = Uniforms.LightmapAt(r.LightmapIndex),
            LightmapScaleOffset = r.LightmapScaleOffset,
            World = Uniforms,
        };
    }

    private static bool HasMaterial(Renderer r)
    {
        for (var s = 0; s < r.SlotCount; s++)
        {
            if (r.SlotMaterial(s) is not null)
            {
                return true;
            }
        }

        return false;
    }

    private struct DrawItem
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public Material Material;
        public int SubMesh;
        public int Queue;
        public bool Transparent;
        public int SortingOrder;
        public float Distance;
        /// <summary>
        /// Position in gathering order, unique within a pass; the last tie-breaker.
        /// </summary>
        public int Sequence;
    }

    /// <summary>Opaque queues by queue, front to back; then transparent ones by sorting order, queue, back to front.</summary>
    private static int CompareDraws(DrawItem x, DrawItem y)
    {
        if (x.Transparent != y.Transparent)
        {
            return x.Transparent ? 1 : -1;
        }

        int c;
        if (!x.Transparent)
        {
            // SortingOrder is not looked at for opaque items. At equal queues, distance 3 comes
            // before distance 5, so nearer surfaces are drawn first.
            if ((c = x.Queue.CompareTo(y.Queue)) != 0 || (c = x.Distance.CompareTo(y.Distance)) != 0)
            {
                return c;
            }
        }
        else if ((c = x.SortingOrder.CompareTo(y.SortingOrder)) != 0 || (c = x.Queue.CompareTo(y.Queue)) != 0
            || (c = y.Distance.CompareTo(x.Distance)) != 0)
        {
            return c;
        }

        return x.Sequence.CompareTo(y.Sequence);
    }

    /// <summary>The six planes of a view-projection (row vectors, OpenGL clip space), normals pointing inwards.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _l, _r, _b, _t, _n, _f;

        public Frustum(Matrix4x4 m)
        {
            // With row vectors each clip coordinate is the dot product of the point and a matrix
            // column. Clip x ≥ -w therefore becomes dot(point, c4 + c1) ≥ 0, which is the left
            // plane; the other five follow the same way.
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            (_l, _r, _b, _t, _n, _f) = (c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3);
        }

        /// <summary>
        /// A conservative test: a box is rejected only when it lies wholly behind one plane, so one
        /// near a frustum corner can pass while being out of view.
        /// </summary>
        public bool Meets(Bounds b) =>
            Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

        private static bool Inside(Vector4 p, Bounds b)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            // How far the box extends towards the plane's inner side. With normal (1, 0, 0), W 2
            // and centre x -3, an extent of 1.5 gives 0.5 and passes, while 0.5 gives -0.5 and
            // fails. The planes need no normalising, as only the sign counts.
            var reach = Vector3.Dot(b.Extents, Vector3.Abs(n));
            return Vector3.Dot(b.Center, n) + p.W + reach >= 0;
        }
    }
}
