using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using Spotless.Engine.Tweening;

namespace Spotless.Engine.Particles;

/// <summary>
/// CPU particles in world space: sparks, bubbles and splashes emitted at the object's world
/// position and drawn as one quad each, in the layer order given by <see cref="SortingOrder"/>.
/// </summary>
/// <remarks>
/// <para>
/// A play runs in cycles of <see cref="Duration"/> seconds of game time: each cycle fires its
/// <see cref="Bursts"/> and emits <see cref="RatePerSecond"/> particles a second. A looping system
/// cycles until <see cref="Stop"/>; a one-shot system stops emitting after one cycle. Either
/// way, particles already out live their lifetime.
/// </para>
/// <para>
/// Particles move in world space once emitted, so moving the object leaves a trail rather than
/// dragging its particles along. The emission direction turns with the object's rotation about z.
/// Sizes are world units (one world unit is a tenth of the camera's height) and ignore the
/// object's scale. Random values come from <see cref="World.Random"/>, so a seeded world
/// replays the same effect.
/// </para>
/// <para>
/// Scene files set it by member name; every setting below is a settable property with the
/// default shown in its summary. Disabling the system (or its object) stops it and clears its
/// particles; with <see cref="PlayOnAwake"/> it plays again when re-enabled.
/// </para>
/// </remarks>
public sealed partial class ParticleSystem : Component, IDrawLayer
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 100;
    private float _duration = 1f;
    private bool _emitting;

    /// <summary>Most particles alive at once; emission beyond it is dropped. Default 100.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_count > _maxParticles) _count = _maxParticles;
            // Grown here (set-up time), never during a frame.
            if (_particles.Length > 0 && _particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
        }
    }

    /// <summary>Seconds of one emission cycle, at least a millisecond. Default 1.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsNaN(value) ? 1f : Math.Max(0.001f, value);
    }

    /// <summary>Repeat the cycle until stopped; otherwise emit for one cycle only. Default false.</summary>
    public bool Looping { get; set; }

    /// <summary>Start playing when the system first runs, and again each time it is re-enabled. Default false.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Particles emitted per second while playing. Default 10.</summary>
    public float RatePerSecond { get; set; } = 10f;

    /// <summary>Particles emitted at once at given times of each cycle. Default none.</summary>
    public List<ParticleBurst> Bursts { get; set; } = new();

    /// <summary>Shortest lifetime in seconds. Default 1.</summary>
    public float LifetimeMin { get; set; } = 1f;

    /// <summary>Longest lifetime in seconds (each particle picks one between the two). Default 1.</summary>
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Slowest start speed, world units per second. Default 2.</summary>
    public float SpeedMin { get; set; } = 2f;

    /// <summary>Fastest start speed, world units per second. Default 2.</summary>
    public float SpeedMax { get; set; } = 2f;

    /// <summary>Direction of emission in degrees, counter-clockwise from +x (90 is up). Default 90.</summary>
    public float DirectionAngle { get; set; } = 90f;

    /// <summary>
    /// Full width of the emission cone in degrees, centred on <see cref="DirectionAngle"/>:
    /// 0 shoots along the direction, 360 all around. Default 360.
    /// </summary>
    public float SpreadAngle { get; set; } = 360f;

    /// <summary>Smallest start size (the quad's height), world units. Default 0.2.</summary>
    public float SizeMin { get; set; } = 0.2f;

    /// <summary>Largest start size, world units. Default 0.2.</summary>
    public float SizeMax { get; set; } = 0.2f;

    /// <summary>
    /// Size factor over a particle's life, evaluated at age / lifetime (0..1). When null the
    /// factor runs in a straight line from <see cref="SizeStartMultiplier"/> to
    /// <see cref="SizeEndMultiplier"/>. Default null.
    /// </summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Size factor at birth when there is no curve. Default 1.</summary>
    public float SizeStartMultiplier { get; set; } = 1f;

    /// <summary>Size factor at the end of life when there is no curve. Default 1.</summary>
    public float SizeEndMultiplier { get; set; } = 1f;

    /// <summary>Colour at birth, alpha included. Default white.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of life; particles blend towards it. Default white at alpha 0 (fading out).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Downward pull in world units per second squared (negative floats up). Default 0.</summary>
    public float Gravity { get; set; }

    /// <summary>Smallest start rotation, degrees. Default 0.</summary>
    public float RotationMin { get; set; }

    /// <summary>Largest start rotation, degrees. Default 0.</summary>
    public float RotationMax { get; set; }

    /// <summary>Slowest spin, degrees per second (counter-clockwise). Default 0.</summary>
    public float AngularVelocityMin { get; set; }

    /// <summary>Fastest spin, degrees per second. Default 0.</summary>
    public float AngularVelocityMax { get; set; }

    /// <summary>Picture of each particle, tinted by its colour. Null draws the world's <see cref="AssetLibrary.SoftDot"/>. Default null.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Draw order among layers (canvases and other effects); higher draws on top. Default 0.</summary>
    public int SortingOrder { get; set; }

    /// <inheritdoc/>
    int IDrawLayer.SortOrder => SortingOrder;

    /// <summary>Whether the system is emitting.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>
    /// Emitting or with particles still alive: the effect is still showing. False once the
    /// component is destroyed.
    /// </summary>
    public new bool IsAlive => base.IsAlive && (_emitting || _count > 0);

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// Starts a new cycle of emission from the object's position. Does nothing while already
    /// emitting; particles already out are kept.
    /// </summary>
    public void Play()
    {
        if (_emitting) return;
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
        _emitting = true;
        _cycleTime = 0f;
        _rateCarry = 0f;
        _lastEmitterPosition = EmitterPosition();
    }

    /// <summary>Makes room for <see cref="MaxParticles"/> now, at set-up, so the first play allocates nothing.</summary>
    public void ReserveParticles()
    {
        if (_particles.Length < _maxParticles) Array.Resize(ref _particles, _maxParticles);
    }

    /// <summary>Stops emitting; live particles finish their lifetime.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle at once (emission carries on if playing).</summary>
    public void Clear() => _count = 0;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        // The first play waits for OnSceneStart, so settings made right after adding the
        // component still count; this covers re-enabling.
        if (PlayOnAwake && Started) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnSceneStart()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        Stop();
        Clear();
    }

    /// <inheritdoc/>
    protected internal override void OnFrame() => Advance(Time.DeltaTime);
}
