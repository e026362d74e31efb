using Spotless.Engine;

namespace Spotless.Game.Effects;

/// <summary>One effect the particle manager can play: the name callers use and the template it copies.</summary>
public sealed class NamedParticle
{
    /// <summary>The name callers ask for.</summary>
    public string name = "";

    /// <summary>The effect to copy; its root object may carry a particle system.</summary>
    public ObjectTemplate? prefab;
}
