using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>
/// The mark on a mode card whose mode has been cleared at least once: shown when the scene
/// starts if <see cref="Cleared_Modes"/> says so, hidden otherwise. The mode is the one the
/// card starts (its parent's click message argument), so every card carries the same mark.
/// </summary>
public sealed class Cleared_Mark : Component
{
    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        var mode = SceneObject.Parent?.GetComponent<ClickMessage>()?.IntArgument;
        SceneObject.SetActive(mode is { } m && Cleared_Modes.IsCleared(World, m));
    }
}
