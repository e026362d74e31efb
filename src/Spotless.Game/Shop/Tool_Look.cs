using Spotless.Engine;
using Spotless.Engine.Particles;
using Spotless.Engine.UI;

namespace Spotless.Game.Shop;

/// <summary>
/// Puts the worn shop looks on a tool when its scene starts: a sponge or brush look's picture in
/// place of the tool's own, and a bubble trail that runs while the tool is dragged. Without a
/// look worn the tool is exactly as designed.
/// </summary>
public sealed class Tool_Look : Component
{
    /// <summary>The trail's effect; the look colours it.</summary>
    public ObjectTemplate? trail_Prefab;

    /// <summary>Bubbles a second while the tool is dragged.</summary>
    public float trail_Rate = 24f;

    private ParticleSystem? _trail;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        if (GetComponent<Image>() is { Sprite: { } sprite } image)
        {
            var kind = sprite.Name == Tool_Looks.SpongeSprite ? LookKind.Sponge : sprite.Name == Tool_Looks.BrushSprite ? LookKind.Brush : (LookKind?)null;
            if (kind is { } k && Tool_Looks.Worn(World, k) is { } look) image.Sprite = World.Assets.GetSprite(look.Sprite);
        }
        if (trail_Prefab is not null && Tool_Looks.Worn(World, LookKind.Trail) is { } trail)
        {
            var effect = World.Spawn(trail_Prefab, Transform.Position, SceneObject);
            _trail = effect.GetComponent<ParticleSystem>();
            if (_trail is null) return;
            _trail.StartColor = trail.Colour;
            _trail.EndColor = trail.EndColour;
            _trail.Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_trail is not null) _trail.RatePerSecond = World.Pointer.Dragged == SceneObject ? trail_Rate : 0f;
    }
}
