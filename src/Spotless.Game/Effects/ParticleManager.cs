using Spotless.Engine;
using Spotless.Engine.Particles;
using Spotless.Game.Settings;

namespace Spotless.Game.Effects;

/// <summary>
/// Plays particle effects by name at a scene object's place. One persistent manager serves the
/// whole run of its world: the first one created wins and keeps itself across scenes; any later one removes
/// its own object at once. Effects that go after their time go back to their template whole and
/// are played again from there: a scene load tops each effect up to <see cref="ReadyCopies"/>
/// copies made ahead, so playing one in the middle of a level builds nothing.
/// </summary>
public sealed class ParticleManager : Component, IPreparesOnLoad
{
    /// <summary>Copies of each effect kept ready: the most of one effect a level has on screen at once.</summary>
    public const int ReadyCopies = 3;

    private readonly List<ParticleSystem> _systems = new();

    /// <summary>The manager of one world.</summary>
    public sealed class RunState
    {
        /// <summary>The world's single manager.</summary>
        public ParticleManager? Instance;
    }

    /// <summary>The particle manager's run-long state in <paramref name="world"/>.</summary>
    public static RunState Of(World world) => world.Slot<RunState>();

    /// <summary>The effects, in the order given; the first entry of a name wins.</summary>
    public List<NamedParticle> particleList = new();

    internal readonly Dictionary<string, ObjectTemplate> particleDict = new(StringComparer.Ordinal);

    // The calm stand-in of each effect that has one, by name.
    private readonly Dictionary<string, string> calmNames = new(StringComparer.Ordinal);

    // Effects played without automatic destruction, so they can be stopped by name later.
    internal readonly Dictionary<string, SceneObject> activeParticles = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var run = Of(World);
        if (run.Instance is not null && run.Instance.IsAlive)
        {
            World.Destroy(SceneObject);
            return;
        }
        run.Instance = this;
        World.KeepAcrossScenes(SceneObject);
        foreach (var entry in particleList)
        {
            // An entry with no name or no template could never be played.
            if (entry is null || string.IsNullOrEmpty(entry.name) || entry.prefab is null) continue;
            particleDict.TryAdd(entry.name, entry.prefab);
            if (!string.IsNullOrEmpty(entry.calm)) calmNames.TryAdd(entry.name, entry.calm);
        }
    }

    /// <inheritdoc/>
    public void PrepareOnLoad()
    {
        if (Of(World).Instance != this) return;
        foreach (var template in particleDict.Values)
            World.ReserveSpawns(template, ReadyCopies, prepare: _reserveParticles ??= ReserveParticles);
    }

    private Action<SceneObject>? _reserveParticles;

    private void ReserveParticles(SceneObject copy)
    {
        copy.GetComponentsInChildren(_systems, includeInactive: true);
        foreach (var system in _systems) system.ReserveParticles();
        _systems.Clear();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        var run = Of(World);
        if (run.Instance == this) run.Instance = null;
    }

    /// <summary>
    /// Copies the named effect to <paramref name="position"/>'s world position (unrotated, at the
    /// top level, or under <paramref name="parent"/> keeping its place) and starts it. With
    /// <paramref name="autoDestroy"/> the copy goes after <paramref name="destroyDelay"/> seconds;
    /// otherwise it is remembered by name, replacing (and destroying) any earlier one.
    /// </summary>
    public void PlayParticle(string particleName, SceneObject position, bool autoDestroy, float destroyDelay, SceneObject? parent)
    {
        if (autoDestroy && GameSettings.ReduceMotion(World) && calmNames.TryGetValue(particleName, out var calm)) particleName = calm;
        if (!particleDict.TryGetValue(particleName, out var template))
        {
            Log.Warning("Particle not found: " + particleName);
            return;
        }
        var effect = World.Spawn(template, position.Transform.Position);
        if (parent is not null) effect.SetParent(parent, keepWorldPosition: true);
        effect.GetComponent<ParticleSystem>()?.Play();
        if (autoDestroy)
        {
            World.Retire(effect, template, destroyDelay);
            return;
        }
        if (activeParticles.Remove(particleName, out var older) && !older.IsDestroyed) World.Destroy(older);
        activeParticles[particleName] = effect;
    }

    /// <summary>
    /// Stops the emission of the effect remembered under the name (its particles live out their
    /// time) and removes it after <paramref name="delayBeforeDestroy"/> seconds.
    /// </summary>
    public void StopAndDestroy(string particleName, float delayBeforeDestroy)
    {
        if (!activeParticles.Remove(particleName, out var effect))
        {
            Log.Warning("No active particle found with name: " + particleName);
            return;
        }
        // The effect may have gone with its scene or its parent.
        if (effect.IsDestroyed) return;
        effect.GetComponent<ParticleSystem>()?.Stop();
        World.Destroy(effect, delayBeforeDestroy);
    }
}
