using Spotless.Engine;

namespace Spotless.Game.Effects;

/// <summary>One effect the particle manager can play: the name callers use and the template it copies.</summary>
public sealed class NamedParticle
{
    /// <summary>The name callers ask for.</summary>
    public string name = "";

    /// <summary>The effect to copy; its root object may carry a particle system.</summary>
    public ObjectTemplate? prefab;

    /// <summary>
    /// The effect played instead while the player asks for reduced motion (a burst that flies
    /// across the screen gives way to a small one at the task); empty plays this one always.
    /// </summary>
    public string calm = "";
}
