using Spotless.Engine;
using Spotless.Engine.Particles;

namespace Spotless.Game.Effects;

/// <summary>Gives the particle effect on its object a draw order when the scene starts.</summary>
public sealed class SortingOrder : Component
{
    /// <summary>The draw order; higher draws on top.</summary>
    public int sorting_Order = 100;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        var particles = GetComponent<ParticleSystem>();
        if (particles is not null) particles.SortingOrder = sorting_Order;
    }
}
