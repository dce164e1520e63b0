/*
 * Handles the work around a camera's draw and the copies between textures. DrawInto collects the
 * camera's image passes, clears and draws into the target, or into a temporary one when there are
 * passes, and RunImagePasses then hands the picture from pass to pass until the last writes the
 * real target. Binding goes through BindTarget, which makes sure targets exist first. The scratch
 * lists for passes and hooks are kept per depth, so work at one depth does not overwrite a list
 * being walked at another. Exceptions from hooks and image passes are logged and do not stop the
 * camera.
 */
using System.Numerics;

namespace Tolvo.Engine;

/// <summary>The passes around a camera's draw: hooks, image passes, command lists, projectors and copies.</summary>
internal sealed partial class SceneRendering
{
    private readonly List<Projector> _projectors = [];
    /// <summary>
    /// One reusable list per depth, grown on demand by RunHooks and emptied after use so it keeps
    /// no components alive.
    /// </summary>
    private readonly List<List<Component>> _components = [];
    private readonly List<List<IImagePass>> _passes = [];
    private int _depth;

    public void AddProjector(Projector p)
    {
        // Adding twice has no effect, so a projector draws once per camera and a single removal is
        // enough.
        if (!_projectors.Contains(p))
        {
            _projectors.Add(p);
        }
    }

    public void RemoveProjector(Projector p) => _projectors.Remove(p);

    /// <summary>
    /// Copies <paramref name="source"/> (its depth when <paramref name="fromDepth"/>) over <paramref name="destination"/>
    /// (none: the frame), plainly or through a material; the device's target stays as it was.
    /// </summary>
    public void CopyTexture(Texture? source, bool fromDepth, RenderTarget? destination, Material? material, int pass)
    {
        // A dead source or destination, or a device that cannot draw scenes, makes the copy a
        // silent no-op.
        if (source is null || source.IsDestroyed || destination is { IsDestroyed: true } || _player.Device is not ISceneDevice device)
        {
            return;
        }

        // Only render targets have a depth buffer to read.
        if (fromDepth && source is not RenderTarget)
        {
            return;
        }

        // A destroyed material turns into a plain copy, whereas a live one without a usable shader
        // is an error and copies nothing.
        if (material is { IsDestroyed: true })
        {
            material = null;
        }

        if (material is not null)
        {
            if (material.Shader is not { IsDestroyed: false } shader || shader.Passes.Count == 0)
            {
                Log.Error($"copy through material '{material.Name}': it has no shader to draw with; nothing was copied");
                return;
            }

            // With 2 passes, pass 2 is refused; 0 and 1 select one pass, and a negative number is
            // let through to mean all of them.
            if (pass >= shader.Passes.Count)
            {
                Log.Error($"copy through material '{material.Name}': its shader has no pass {pass}; nothing was copied");
                return;
            }
        }

        if (destination is not null)
        {
            Ensure(destination);
        }

        if (ReferenceEquals(source, destination))
        {
            // A target cannot be read while it is written: copy it aside first.
            var aside = Temps.Get(destination!.Width, destination.Height, 0, destination.Format);
            // The first copy is plain and resolves the depth choice, so the second reads the
            // temporary's colour and only there applies the material.
            device.Copy(new TextureCopy { Source = source, FromDepth = fromDepth, Destination = aside, Pass = -1, World = Uniforms });
            device.Copy(new TextureCopy { Source = aside, Destination = destination, Material = material, Pass = pass < 0 ? -1 : pass, World = Uniforms });
            Temps.Release(aside);
            return;
        }

        device.Copy(new TextureCopy
        {
            Source = source,
            FromDepth = fromDepth,
            Destination = destination,
            Material = material,
            Pass = pass < 0 ? -1 : pass,
            World = Uniforms,
        });
    }

    /// <summary>Clears a target's colour to transparent black (and its depth and stencil); the device's target stays.</summary>
    public void ClearToTransparent(RenderTarget target)
    {
        if (_player.Device is not ISceneDevice device)
        {
            return;
        }

        // Both bindings are read before SetTarget replaces them, then restored at the end.
        var (color, depth) = (device.CurrentTarget, device.CurrentDepthTarget);
        Ensure(target);
        device.SetTarget(target);
        device.ClearTarget(true, Color.Clear);
        BindTarget(device, color, depth);
    }

    /// <summary>Draws into a target (none: the frame), with another target's depth when <paramref name="depth"/> is given.</summary>
    private void BindTarget(ISceneDevice device, RenderTarget? color, RenderTarget? depth)
    {
        if (color is { IsDestroyed: true })
        {
            color = null;
        }

        if (color is not null)
        {
            Ensure(color);
        }

        // Another target's depth is used only together with a colour target; when drawing to the
        // frame it is ignored.
        if (color is not null && depth is { IsDestroyed: false })
        {
            Ensure(depth);
            device.SetTargetBuffers(color, depth);
        }
        else
        {
            device.SetTarget(color);
        }
    }

    /// <summary>Clears and draws the camera's renderers into its target, through a temporary source when it has image passes.</summary>
    private void DrawInto(ISceneDevice device, Camera cam, RenderTarget? target, RenderTarget? depthTarget, int depth)
    {
        var passes = CollectPasses(cam, depth);
        try
        {
            var draw = target;
            if (passes.Count > 0)
            {
                // The frame's size is raised to at least 1, since a device may report 0 and a
                // target cannot be that small.
                var width = target?.Width ?? Math.Max(1, _player.Device.Width);
                var height = target?.Height ?? Math.Max(1, _player.Device.Height);
                // The temporary brings its own depth only when no depth target was given. It is
                // cleared here unless the camera clears colour itself, so a camera that keeps
                // colour does not start from leftover pixels.
                draw = Temps.Get(width, height, depthTarget is null ? 24 : 0, target?.Format ?? RenderTargetFormat.Rgba8, clear: cam.Clear != CameraClear.Color);
            }

            BindTarget(device, draw, depthTarget);
            // Other clear modes touch neither buffer and draw over what is there.
            switch (cam.Clear)
            {
                case CameraClear.Color:
                    device.ClearTarget(true, cam.BackgroundColor);
                    break;
                case CameraClear.DepthOnly:
                    device.ClearTarget(false, cam.BackgroundColor);
                    break;
            }

            DrawRenderers(device, cam, draw, depthTarget);
            if (passes.Count > 0)
            {
                // The temporary source is handed over here; RunImagePasses releases it.
                RunImagePasses(cam, passes, draw!, target);
            }
        }
        finally
        {
            passes.Clear();
        }
    }

    /// <summary>
    /// With three passes the picture goes source to temporary, temporary to second temporary, and
    /// that one to the target. Each source is released once its pass has run, while the real target
    /// is only ever a destination and so is not released.
    /// </summary>
    private void RunImagePasses(Camera cam, List<IImagePass> passes, RenderTarget source, RenderTarget? target)
    {
        for (var i = 0; i < passes.Count; i++)
        {
            var destination = i == passes.Count - 1 ? target : Temps.Get(source.Width, source.Height, 0, source.Format);
            try
            {
                passes[i].Process(source, destination);
            }
            catch (Exception e)
            {
                // A failed pass does not break the chain: the next one reads whatever the
                // destination holds.
                Log.Exception(e, $"image pass {passes[i].GetType().Name} on camera '{cam.Name}'");
            }

            Temps.Release(source);
            // Only the last pass can have no destination, meaning the frame.
            if (destination is null)
            {
                break;
            }

            source = destination;
        }
    }

    /// <summary>
    /// Returns the shared list for this depth, in component order, which is the order the passes
    /// run in. It is valid until the next call at the same depth, and the caller empties it.
    /// </summary>
    private List<IImagePass> CollectPasses(Camera cam, int depth)
    {
        while (_passes.Count <= depth)
        {
            _passes.Add([]);
        }

        var passes = _passes[depth];
        passes.Clear();
        foreach (var c in cam.SceneObject.ComponentList)
        {
            if (c is IImagePass pass && IsOn(c))
            {
                passes.Add(pass);
            }
        }

        return passes;
    }

    private void RunHooks(Camera cam, int depth, bool before)
    {
        while (_components.Count <= depth)
        {
            _components.Add([]);
        }

        // A hook may add or remove components: walk a copy.
        var list = _components[depth];
        list.Clear();
        foreach (var c in cam.SceneObject.ComponentList)
        {
            if (c is ICameraDrawHook)
            {
                list.Add(c);
            }
        }

        try
        {
            foreach (var c in list)
            {
                // Checked just before each call rather than while collecting, because an earlier
                // hook may have disabled or destroyed this one.
                if (!IsOn(c))
                {
                    continue;
                }

                try
                {
                    if (before)
                    {
                        ((ICameraDrawHook)c).BeforeCameraDraw();
                    }
                    else
                    {
                        ((ICameraDrawHook)c).AfterCameraDraw();
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name} on camera '{cam.Name}'");
                }
            }
        }
        finally
        {
            list.Clear();
        }
    }

    /// <summary>
    /// A behaviour must be enabled on an active object; other components only need to be alive.
    /// </summary>
    private static bool IsOn(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;

    private void RunCommands(List<CommandList> lists)
    {
        // A list may take itself out while the lists run.
        var count = lists.Count;
        // The count taken up front keeps lists added during the run from extending the loop, and
        // the second test stops it in time when lists are removed.
        for (var i = 0; i < count && i < lists.Count; i++)
        {
            lists[i].Run(this);
        }
    }

    /// <summary>
    /// Draws the opaque items again with each projector's material, limited to mesh and skinned
    /// mesh renderers whose bounds meet the projector's frustum.
    /// </summary>
    private void DrawProjectors(ISceneDevice device, ReadOnlySpan<DrawItem> opaque, in CameraPass cam)
    {
        for (var j = 0; j < _projectors.Count; j++)
        {
            var projector = _projectors[j];
            if (!projector.IsActiveAndEnabled || projector.Material is not { } material
                || material.Shader is not { IsDestroyed: false, Passes.Count: > 0 } shader)
            {
                continue;
            }

            var textureMatrix = projector.TextureMatrix;
            var clipMatrix = projector.ClipMatrix;
            // View times projection, in the row-vector order of System.Numerics, so world-space
            // bounds can be tested directly.
            var frustum = new Frustum(projector.WorldToProjectorMatrix * projector.ProjectionMatrix);
            var ignore = projector.IgnoreLayers;
            for (var i = 0; i < opaque.Length; i++)
            {
                ref readonly var item = ref opaque[i];
                var r = item.Renderer;
                // Each bit of the mask excludes one layer: with a mask of 8, layer 3 gives (8 >>
                // 3) & 1 = 1 and is skipped.
                if (r is not (MeshRenderer or SkinnedMeshRenderer) || ((ignore >> (r.SceneObject.Layer & 31)) & 1) != 0
                    || !frustum.Meets(r.Bounds))
                {
                    continue;
                }

                var model = r.DrawMatrix;
                for (var p = 0; p < shader.Passes.Count; p++)
                {
                    // Reuses the item's normal draw with the projector's material. The model
                    // matrix comes first in each product, taking mesh vertices to world space and
                    // then into the projector's space.
                    device.DrawMesh(ItemDraw(item, cam, material, p) with
                    {
                        Projected = true,
                        ProjectorMatrix = model * textureMatrix,
                        ProjectorClipMatrix = model * clipMatrix,
                    });
                }
            }
        }
    }

    /// <summary>What every draw of one camera shares.</summary>
    private readonly record struct CameraPass(Camera Camera, Matrix4x4 View, Matrix4x4 Projection, Vector3 Position);
}
