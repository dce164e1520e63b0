/*
 * Supplies a mesh and its world-space box to the renderer base, recomputing the box on read only
 * after the transform or mesh has changed.
 */
using System.Numerics;

namespace Tolvo.Engine;

/// <summary>Draws a mesh with the object's transform: material slot i draws sub-mesh i.</summary>
public class MeshRenderer : Renderer
{
    private int _boundsMatrix = -1;
    private int _boundsMesh = -1;
    private Mesh? _boundsOf;
    private Bounds _bounds;

    [TemplateField]
    public Mesh? Mesh { get; set; }

    public override Bounds Bounds
    {
        get
        {
            if (Mesh is not { IsDestroyed: false } mesh)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var version = Transform.MatrixVersion;
            // The reference is compared as well because versions count per mesh: two new meshes
            // can both be at 1, and a swap would otherwise keep the old box.
            if (version != _boundsMatrix || mesh.Version != _boundsMesh || !ReferenceEquals(mesh, _boundsOf))
            {
                _bounds = mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
                (_boundsMatrix, _boundsMesh, _boundsOf) = (version, mesh.Version, mesh);
            }

            return _bounds;
        }
    }

    protected internal override Mesh? DrawMesh => Mesh is { IsDestroyed: false } m ? m : null;
}
