using Spotless.Engine;

namespace Spotless.Game.Effects;

/// <summary>Removes its object, with its children, <see cref="delay"/> seconds after the scene starts.</summary>
public sealed class Destroy_Object : Component
{
    /// <summary>Seconds before the object goes.</summary>
    public float delay = 5f;

    /// <inheritdoc/>
    protected override void OnSceneStart() => World.Destroy(SceneObject, delay);
}
