using Spotless.Engine;

namespace Spotless.Game.Flow;

/// <summary>
/// The "leave the game?" panel of a screen without a level HUD (the main menu): Yes quits, No
/// closes the panel a moment later, as the level HUD's own exit panel does.
/// </summary>
public sealed class Exit_Question : Component
{
    /// <summary>Seconds between No and the panel closing, so the button's press is seen.</summary>
    public float closeDelay = 0.25f;

    /// <summary>Shows the panel.</summary>
    public void Open() => SceneObject.SetActive(true);

    /// <summary>Quits the game.</summary>
    public void Exit_Yes() => World.App?.Quit();

    /// <summary>Closes the panel after <see cref="closeDelay"/>.</summary>
    public void Exit_No() => StartRoutine(Close());

    private IEnumerator<Wait> Close()
    {
        yield return Wait.Seconds(closeDelay);
        SceneObject.SetActive(false);
    }
}
