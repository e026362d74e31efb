using Spotless.Engine;
using Spotless.Engine.Particles;

namespace Spotless.Game.Shop;

/// <summary>With a sparkle look worn, the reward coin flies in a cloud of sparkles of the look's colour; without one it is as designed.</summary>
public sealed class Coin_Look : Component
{
    /// <summary>The sparkles' effect; the look colours it.</summary>
    public ObjectTemplate? sparkle_Prefab;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        if (sparkle_Prefab is null || Tool_Looks.Worn(World, LookKind.Sparkle) is not { } look) return;
        var effect = World.Spawn(sparkle_Prefab, Transform.Position, SceneObject);
        if (effect.GetComponent<ParticleSystem>() is not { } sparkles) return;
        sparkles.StartColor = look.Colour;
        sparkles.EndColor = look.EndColour;
        sparkles.Play();
    }
}
