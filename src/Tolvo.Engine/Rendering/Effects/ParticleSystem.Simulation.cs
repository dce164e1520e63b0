/*
 * Ages and moves the live particles by one step, then adds the births that fall within it.
 * Simulate reads the transform once through EmitFrame, and Move drops the dead and rebuilds the
 * bounding box. Emit then cuts the step into stretches of the cycle, each handed to EmitSpan,
 * which calls EmitOne for every birth. Move has to run first: EmitOne places a newborn where it
 * stands at the end of the step, so moving it afterwards would count that time twice, and it
 * widens the box that Move has just reset.
 */
using System.Numerics;

namespace Tolvo.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Slack when the cycle's clock is compared with a burst time or the duration.</summary>
    private const float Tolerance = 1e-5f;

    /// <summary>A step skips whole cycles whose particles cannot outlive it; this many cycles at most are emitted.</summary>
    private const int MostCyclesPerStep = 1000;

    /// <summary>
    /// Live particles fill the slots below _count without gaps; what lies past them is stale.
    /// </summary>
    private Particle[] _particles = [];
    private int _count;
    private ParticleRandom _random;
    /// <summary>
    /// Seconds into the current cycle, which starts again at 0 when the system loops.
    /// </summary>
    private float _time;
    private float _delayLeft;
    /// <summary>
    /// The part of a birth earned but not yet emitted, carried from stretch to stretch so that low
    /// rates still emit at short steps.
    /// </summary>
    private float _emitFraction;
    private bool _cycleDone;

    // The box of the particles' centres in simulation space, and their largest start size, as of the last step.
    private Vector3 _min;
    private Vector3 _max;
    private float _largestSize;

    /// <summary>Moves the particles <paramref name="seconds"/> on, then emits what the cycle gives in that time.</summary>
    private void Simulate(float seconds)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // steps.
        if (!(seconds > 0) || !float.IsFinite(seconds))
        {
            return;
        }

        var frame = EmitFrame();
        Move(seconds, frame.Gravity);
        if (_state != PlayState.Stopped && !_cycleDone)
        {
            Emit(seconds, frame);
        }

        // A finished cycle keeps playing until its last particle has died.
        if (_state != PlayState.Stopped && _cycleDone && _count == 0)
        {
            _state = PlayState.Stopped;
        }
    }

    private void Move(float dt, Vector3 gravity)
    {
        var fall = gravity * (0.5f * dt * dt);
        var gain = gravity * dt;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var largest = 0f;
        var particles = _particles;
        // When the limit has been lowered below the count, the particles at the end of the array
        // are dropped.
        var n = Math.Min(_count, _maxParticles);
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            var age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                continue;
            }

            p.Age = age;
            // Uses the velocity from before this step's gain plus half the gravity term, so the
            // path does not depend on step length. From rest at gravity −10, one step of 1 s falls
            // 5; two of 0.5 s fall 1.25 and 3.75, also 5.
            p.Position += (p.Velocity * dt) + fall;
            p.Velocity += gain;
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            largest = MathF.Max(largest, p.Size);
            if (kept != i)
            {
                particles[kept] = p;
            }

            kept++;
        }

        // With no survivors the box stays inverted at the infinities: the first birth then sets
        // both corners to its own position, and WorldBounds tests the count before reading them.
        _count = kept;
        (_min, _max, _largestSize) = (min, max, largest);
    }

    private void Emit(float dt, in EmitSpace frame)
    {
        var left = dt;
        if (_delayLeft > 0)
        {
            if (left < _delayLeft - Tolerance)
            {
                _delayLeft -= left;
                return;
            }

            // Only the time past the delay reaches the cycle: a step of 0.5 s with 0.3 s of delay
            // left emits for 0.2 s.
            left = MathF.Max(0, left - _delayLeft);
            _delayLeft = 0;
        }

        while (true)
        {
            var duration = _duration;
            if (_time >= duration - Tolerance)
            {
                if (!Loop)
                {
                    _time = duration;
                    _cycleDone = true;
                    return;
                }

                _time = 0;
                Array.Clear(_fired);
                var largest = StartLifetime.Largest;
                var longest = largest > 0 ? MathF.Min(largest, duration * MostCyclesPerStep) : 0;
                // Drops whole cycles but keeps enough time for the longest life. With a duration
                // of 1, a longest life of 2.5 and 100.25 s left, 97 cycles go and 3.25 s remain.
                if (left > longest + duration)
                {
                    // In doubles: a float step of many cycles has too few digits left for the remainder.
                    left = (float)(left - (Math.Floor(((double)left - longest) / duration) * duration));
                }
            }

            if (left <= 0)
            {
                return;
            }

            var span = MathF.Min(left, duration - _time);
            left -= span;
            EmitSpan(_time, _time + span, left, frame);
            _time += span;
            // A stretch that ends on the cycle's end goes round once more even with no time left,
            // so the cycle restarts or finishes in this step.
            if (left <= 0 && _time < duration - Tolerance)
            {
                return;
            }
        }
    }

    /// <summary>Births in the cycle's stretch from <paramref name="t0"/> to <paramref name="t1"/>, followed by <paramref name="after"/> more seconds of the step.</summary>
    private void EmitSpan(float t0, float t1, float after, in EmitSpace frame)
    {
        var rate = EmissionRate;
        if (rate > 0)
        {
            // The k-th birth (from 0) falls where the running count reaches k + 1, whatever the frames' lengths.
            var carried = _emitFraction;
            var due = carried + (rate * (t1 - t0));
            // The slack keeps rounding from delaying a birth that is due. At rate 10 and 0.25 s
            // from nothing carried, due is 2.5: two births, at 0.1 and 0.2 s, and 0.5 carried on.
            var n = MathF.Floor(due + 1e-4f);
            _emitFraction = due - n;

            // Births so early that even the longest life is over by the end of the step are skipped.
            var first = MathF.Max(0, MathF.Floor(((t1 + after - StartLifetime.Largest - t0) * rate) + carried - 1));
            // Births refused by the limit are lost, not postponed, as the carried fraction has
            // already counted them.
            for (var k = first; k < n && _count < _maxParticles; k++)
            {
                var born = t0 + ((k + 1 - carried) / rate);
                EmitOne(MathF.Max(0, t1 - born) + after, frame);
            }
        }

        for (var i = 0; i < _bursts.Length; i++)
        {
            var burst = _bursts[i];
            // Both ends of the stretch count, so a burst on the border of two stretches matches
            // both; its fired flag holds it to one per cycle.
            if (_fired[i] || burst.Time < t0 - Tolerance || burst.Time > t1 + Tolerance)
            {
                continue;
            }

            _fired[i] = true;
            var age = MathF.Max(0, t1 - burst.Time) + after;
            for (var k = 0; k < burst.Count && _count < _maxParticles; k++)
            {
                EmitOne(age, frame);
            }
        }
    }

    private void EmitOne(float age, in EmitSpace frame)
    {
        if (_count >= _maxParticles)
        {
            return;
        }

        // Every value is picked before the life test, so a birth that is already over still
        // advances the generator.
        var life = StartLifetime.Pick(ref _random);
        var speed = StartSpeed.Pick(ref _random);
        var size = StartSize.Pick(ref _random);
        var turn = StartRotation.Pick(ref _random) * (MathF.PI / 180f);
        var color = StartColor.Pick(ref _random);
        SampleShape(out var position, out var direction);
        // Age is at least 0 here, so a stored lifetime is above 0 and BuildQuads can divide by it.
        if (!(life > age))
        {
            return;
        }

        var velocity = direction * speed * frame.SpeedScale;
        position *= frame.ShapeScale;
        if (frame.World)
        {
            position = frame.Origin + Vector3.Transform(position, frame.Rotation);
            velocity = Vector3.Transform(velocity, frame.Rotation);
        }

        position += (velocity * age) + (frame.Gravity * (0.5f * age * age));
        velocity += frame.Gravity * age;
        // Doubles from 16 up to the limit: with a limit of 50 the sizes run 16, 32, 50.
        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(16, _particles.Length * 2)));
        }

        // Rotation is fixed for life, so its sine and cosine are kept for the quads.
        var (sin, cos) = MathF.SinCos(turn);
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = age,
            Lifetime = life,
            Size = size,
            Cos = cos,
            Sin = sin,
            Color = color.ToVector4(),
        };
        _min = Vector3.Min(_min, position);
        _max = Vector3.Max(_max, position);
        _largestSize = MathF.Max(_largestSize, size);
    }

    /// <summary>A birth place and direction on the emitter shape, in the system's unscaled local space.</summary>
    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                // An even z with an even angle around it gives directions spread evenly over the
                // sphere.
                var z = (2f * _random.NextFloat()) - 1f;
                var (s, c) = MathF.SinCos(2f * MathF.PI * _random.NextFloat());
                var r = MathF.Sqrt(MathF.Max(0, 1 - (z * z)));
                direction = new Vector3(r * c, r * s, Shape == ParticleShape.Hemisphere ? MathF.Abs(z) : z);
                // The cube root fills the ball evenly, since volume grows with the radius cubed: a
                // draw of 0.125 lands at half the radius.
                position = direction * (ShapeRadius * MathF.Cbrt(_random.NextFloat()));
                break;
            }

            case ParticleShape.Cone:
            {
                // The square root fills the disc evenly: a draw of 0.25 lands at half the radius.
                var r = MathF.Sqrt(_random.NextFloat());
                var (s, c) = MathF.SinCos(2f * MathF.PI * _random.NextFloat());
                // Stops short of 90 degrees, where the tangent runs off to infinity. At 45 the
                // spread is 1, so a birth at the rim leaves at 45 degrees and one at the centre
                // along +z.
                var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89.9f) * (MathF.PI / 180f));
                position = new Vector3(r * c * ShapeRadius, r * s * ShapeRadius, 0);
                direction = Vector3.Normalize(new Vector3(r * c * spread, r * s * spread, 1));
                break;
            }

            case ParticleShape.Box:
            {
                var size = ShapeBoxSize;
                position = new Vector3(_random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f) * size;
                direction = Vector3.UnitZ;
                break;
            }

            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
    }

    /// <summary>How births are placed this step: the space they are stored in, and the scale on shape and speed.</summary>
    private EmitSpace EmitFrame()
    {
        var t = Transform;
        var mode = ScalingMode;
        var world = t.LossyScale;
        var scale = mode == ParticleScalingMode.Local ? t.LocalScale : world;
        var rotation = t.Rotation;
        var gravity = new Vector3(0, -StandardGravity * Gravity, 0);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            return new EmitSpace
            {
                World = true,
                Origin = t.Position,
                Rotation = rotation,
                ShapeScale = scale,
                SpeedScale = mode == ParticleScalingMode.Shape ? Vector3.One : scale,
                Gravity = gravity,
            };
        }

        // Local particles take the position and speed scales when drawn; only the shape mode scales the births.
        return new EmitSpace
        {
            ShapeScale = mode == ParticleScalingMode.Shape ? world : Vector3.One,
            SpeedScale = Vector3.One,
            Gravity = gravity == Vector3.Zero ? gravity : Vector3.Transform(gravity, Quaternion.Inverse(rotation)),
        };
    }

    /// <summary>
    /// Position and velocity are in simulation space; size is the start size, before the keys and
    /// the transform's scale.
    /// </summary>
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Cos;
        public float Sin;
        public Vector4 Color;
    }

    /// <summary>
    /// Origin and rotation are set, and read, only for world space; gravity is already turned into
    /// simulation space.
    /// </summary>
    private struct EmitSpace
    {
        public bool World;
        public Vector3 Origin;
        public Quaternion Rotation;
        public Vector3 ShapeScale;
        public Vector3 SpeedScale;
        public Vector3 Gravity;
    }
}
