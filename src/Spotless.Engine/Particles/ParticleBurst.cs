namespace Spotless.Engine.Particles;

/// <summary>
/// A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of a
/// <see cref="ParticleSystem"/>. Scene files give it as <c>{ "Time": 0, "Count": 20 }</c>.
/// </summary>
public record struct ParticleBurst(float Time, int Count);
