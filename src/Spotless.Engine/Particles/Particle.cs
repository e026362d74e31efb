using System.Numerics;

namespace Spotless.Engine.Particles;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world units and degrees.</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float AngularVelocity;
}
