using System.Numerics;

namespace Tolvo.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads that face each camera, with its
/// materials at their queues. A particle system adds one when it wakes on an object without a renderer; a new one
/// holds the built-in sprite material.
/// </summary>
public sealed class ParticleRenderer : Renderer
{
    private readonly EffectMesh _mesh = new("particles", strip: false);
    private ParticleSystem? _system;
    private int _quads;

    public ParticleRenderer()
    {
        Material = Shaders.SpriteMaterial;
    }

    /// <summary>The system whose particles this draws; null when the object has none.</summary>
    public ParticleSystem? System
    {
        get
        {
            if (_system is { IsDestroyed: false } known)
            {
                return known;
            }

            _system = IsDestroyed ? null : GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds Bounds => System?.WorldBounds() ?? new Bounds(Transform.Position, Vector3.Zero);

    protected internal override Mesh? DrawMesh => _quads > 0 ? _mesh.Mesh : null;

    /// <summary>The mesh is built in world space.</summary>
    protected internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    protected internal override void PrepareForCamera(Camera camera) => _quads = System?.BuildQuads(camera, _mesh) ?? 0;

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(_mesh.Mesh);
    }
}
