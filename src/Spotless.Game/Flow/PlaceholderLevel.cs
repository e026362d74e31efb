using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>
/// Stands in for a mode whose levels are not in the game yet: fades in, and its one button pays
/// a coin, fades out and finishes the mode as a real last level does.
/// </summary>
public sealed class PlaceholderLevel : Component
{
    /// <summary>The level HUD's fade panel.</summary>
    public Image? black_Fade_Panel;

    /// <summary>Where the reward coin appears.</summary>
    public SceneObject? rewardSpot;

    private bool _finishing;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        if (black_Fade_Panel is not null) World.Tweens.Alpha(black_Fade_Panel, 0f, 1.5f);
    }

    /// <summary>The finish button: a coin, a fade to black, then the win panel.</summary>
    public void Finish()
    {
        if (_finishing) return;
        _finishing = true;
        var hud = GameHandler.Of(World).instance;
        if (hud?.coin_Prefab is not null && rewardSpot is not null)
            World.Spawn(hud.coin_Prefab, rewardSpot.Transform.Position, rewardSpot.Parent);
        CallLater(nameof(FadeOut), 1.4f);
    }

    private void FadeOut()
    {
        if (black_Fade_Panel is null)
        {
            GameHandler.Of(World).instance?.On_Mode_Complete();
            return;
        }
        World.Tweens.Alpha(black_Fade_Panel, 1f, 1.5f).OnComplete(() => GameHandler.Of(World).instance?.On_Mode_Complete());
    }
}
