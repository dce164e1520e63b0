using System.Numerics;

namespace Tolvo.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>The box around the particles in world space, their quads included.</summary>
    internal Bounds WorldBounds() => WorldBounds(DrawSpace());

    /// <summary>
    /// Writes one quad a particle into <paramref name="mesh"/> (world space), facing <paramref name="camera"/>: sized and
    /// coloured for its age, turned by its rotation. Returns the number of quads.
    /// </summary>
    internal int BuildQuads(Camera camera, EffectMesh mesh)
    {
        var n = _count;
        if (n == 0)
        {
            return 0;
        }

        mesh.Reserve(n);
        var space = DrawSpace();
        var eye = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, eye);
        var up = Vector3.Transform(Vector3.UnitY, eye);
        var toWorld = space.ToWorld;
        var local = !space.World;
        var halfScale = space.SizeScale * 0.5f;
        var sizes = _sizeKeys;
        var colors = _colorKeys;
        var particles = _particles.AsSpan(0, n);
        var positions = mesh.Positions.AsSpan(0, n * 4);
        var vertexColors = mesh.Colors.AsSpan(0, n * 4);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var life = p.Age / p.Lifetime;
            var half = p.Size * halfScale * SizeAt(sizes, life);
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var across = ((right * p.Cos) + (up * p.Sin)) * half;
            var along = ((up * p.Cos) - (right * p.Sin)) * half;
            var v = i * 4;
            positions[v] = center - across - along;
            positions[v + 1] = center - across + along;
            positions[v + 2] = center + across + along;
            positions[v + 3] = center + across - along;
            var c = Pack(p.Color * ColorAt(colors, life));
            vertexColors[v] = c;
            vertexColors[v + 1] = c;
            vertexColors[v + 2] = c;
            vertexColors[v + 3] = c;
        }

        mesh.Commit(n, WorldBounds(space));
        return n;
    }

    private Bounds WorldBounds(in DrawFrame space)
    {
        if (_count == 0)
        {
            return new Bounds(Transform.Position, Vector3.Zero);
        }

        var box = Bounds.FromMinMax(_min, _max);
        if (!space.World)
        {
            box = box.Transform(space.ToWorld);
        }

        // Half the diagonal of the largest quad reaches furthest from its centre, whichever way it is turned.
        var reach = _largestSize * _largestSizeFactor * space.SizeScale * 0.70710677f;
        return new Bounds(box.Center, box.Size + new Vector3(2f * reach));
    }

    /// <summary>How stored particles reach the world: local ones through the object's place and the mode's scale.</summary>
    private DrawFrame DrawSpace()
    {
        var t = Transform;
        var scale = ScalingMode switch
        {
            ParticleScalingMode.Hierarchy => t.LossyScale,
            ParticleScalingMode.Local => t.LocalScale,
            _ => Vector3.One,
        };
        var sizeScale = (MathF.Abs(scale.X) + MathF.Abs(scale.Y) + MathF.Abs(scale.Z)) / 3f;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            return new DrawFrame { World = true, ToWorld = Matrix4x4.Identity, SizeScale = sizeScale };
        }

        var toWorld = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        return new DrawFrame { ToWorld = toWorld, SizeScale = sizeScale };
    }

    /// <summary>The size factor of keys sorted by time at life <paramref name="t"/>: linear between keys, held beyond them.</summary>
    internal static float SizeAt(ParticleSizeKey[] keys, float t)
    {
        if (keys.Length == 0)
        {
            return 1f;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var k = 1; k < keys.Length; k++)
        {
            if (t < keys[k].Time)
            {
                ref readonly var a = ref keys[k - 1];
                ref readonly var b = ref keys[k];
                return a.Value + ((b.Value - a.Value) * (t - a.Time) / (b.Time - a.Time));
            }
        }

        return keys[^1].Value;
    }

    /// <summary>The colour factor of keys sorted by time at life <paramref name="t"/>: linear between keys, held beyond them.</summary>
    internal static Vector4 ColorAt(ParticleColorKey[] keys, float t)
    {
        if (keys.Length == 0)
        {
            return Vector4.One;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Color.ToVector4();
        }

        for (var k = 1; k < keys.Length; k++)
        {
            if (t < keys[k].Time)
            {
                ref readonly var a = ref keys[k - 1];
                ref readonly var b = ref keys[k];
                return Vector4.Lerp(a.Color.ToVector4(), b.Color.ToVector4(), (t - a.Time) / (b.Time - a.Time));
            }
        }

        return keys[^1].Color.ToVector4();
    }

    private static Color32 Pack(Vector4 c)
    {
        var v = (Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f) + new Vector4(0.5f);
        return new Color32((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.W);
    }

    private struct DrawFrame
    {
        public bool World;
        public Matrix4x4 ToWorld;
        public float SizeScale;
    }
}
