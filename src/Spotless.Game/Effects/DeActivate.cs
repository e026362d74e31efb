using Spotless.Engine;

namespace Spotless.Game.Effects;

/// <summary>Hides its object when the scene starts.</summary>
public sealed class DeActivate : Component
{
    /// <inheritdoc/>
    protected override void OnSceneStart() => SceneObject.SetActive(false);
}
