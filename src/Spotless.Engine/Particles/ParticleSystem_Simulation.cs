using System.Numerics;

namespace Spotless.Engine.Particles;

public sealed partial class ParticleSystem
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private const float ShortestLifetime = 0.001f;
    // A huge time scale could cover many short cycles in one frame; past this many the rest
    // of the frame is dropped rather than looping on.
    private const int MostCyclesPerFrame = 64;

    private float _cycleTime;
    private float _rateCarry;
    private Vector2 _lastEmitterPosition;

    /// <summary>Ages, moves and retires live particles, then emits for the time that passed.</summary>
    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        Simulate(dt);
        if (_emitting) EmitOver(dt);
    }

    private void Simulate(float dt)
    {
        var fall = Gravity * dt;
        var particles = _particles;
        var kept = 0;
        // Compact in place: survivors keep their birth order, so newer particles stay on top.
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity.Y -= fall;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (kept != i) particles[kept] = p;
            kept++;
        }
        _count = kept;
    }

    private void EmitOver(float dt)
    {
        var here = EmitterPosition();
        var baseAngle = DirectionAngle + Transform.AngleZ(Transform.Rotation);
        var from = _cycleTime;
        var to = from + dt;
        var rate = RatePerSecond > 0f ? RatePerSecond : 0f;
        for (var cycle = 0; ; cycle++)
        {
            var end = MathF.Min(to, _duration);
            FireBursts(from, end, here, baseAngle);
            _rateCarry += rate * (end - from);
            if (to < _duration)
            {
                _cycleTime = to;
                break;
            }
            if (!Looping || cycle == MostCyclesPerFrame)
            {
                _emitting = Looping;
                _cycleTime = Looping ? 0f : _duration;
                break;
            }
            to -= _duration;
            from = 0f;
        }

        var due = (int)_rateCarry;
        _rateCarry -= due;
        // Spread this frame's particles along the path the emitter took, so a moving
        // emitter leaves an even trail instead of clumps at each frame's position.
        for (var k = 1; k <= due; k++)
        {
            if (!Spawn(Vector2.Lerp(_lastEmitterPosition, here, (float)k / due), baseAngle)) break;
        }
        _lastEmitterPosition = here;
    }

    private void FireBursts(float from, float end, Vector2 at, float baseAngle)
    {
        var bursts = Bursts;
        if (bursts is null) return; // a scene may set the list to nothing
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            // Half-open [from, end): a burst on a frame boundary fires once, on the later frame.
            if (burst.Time < from || burst.Time >= end) continue;
            for (var n = 0; n < burst.Count; n++)
                if (!Spawn(at, baseAngle)) return;
        }
    }

    private bool Spawn(Vector2 at, float baseAngle)
    {
        if (_count >= _maxParticles) return false;
        var random = World.Random;
        ref var p = ref _particles[_count++];
        var angle = (baseAngle + (random.NextSingle() - 0.5f) * SpreadAngle) * DegreesToRadians;
        var (sin, cos) = MathF.SinCos(angle);
        p.Position = at;
        p.Velocity = new Vector2(cos, sin) * Between(SpeedMin, SpeedMax, random);
        p.Age = 0f;
        p.Lifetime = MathF.Max(ShortestLifetime, Between(LifetimeMin, LifetimeMax, random));
        p.StartSize = MathF.Max(0f, Between(SizeMin, SizeMax, random));
        p.Rotation = Between(RotationMin, RotationMax, random);
        p.AngularVelocity = Between(AngularVelocityMin, AngularVelocityMax, random);
        return true;
    }

    // Always draws one number, so the random sequence does not depend on which ranges are flat.
    private static float Between(float min, float max, Random random) => min + (max - min) * random.NextSingle();

    private Vector2 EmitterPosition()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
