using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>
/// The splash scene: shows a loading percentage for <see cref="duration"/> seconds, stores the
/// rate-us address, then loads <see cref="scene_Load_Name"/>.
/// </summary>
public sealed class Loading : Component
{
    /// <summary>The scene shown after the splash; none keeps the splash on screen.</summary>
    public string? scene_Load_Name;

    /// <summary>The label that shows the percentage.</summary>
    public Label? loadingText;

    /// <summary>How long the splash stays, in seconds.</summary>
    public float duration = 5f;

    /// <summary>The address for the rate-us buttons; stored when set, the empty text included.</summary>
    public string? rateUsLink;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        CallLater(nameof(LoadScene), duration);
        StartRoutine(LoadingPercentage.Run(this, loadingText, duration));
        if (rateUsLink is not null) Preferences.Of(World).Instance.RateUsLink = rateUsLink;
        // The splash's seconds are put to use: the next scene's file and pictures get ready meanwhile.
        if (!string.IsNullOrEmpty(scene_Load_Name) && World.Scenes.Exists(scene_Load_Name)) World.Scenes.Prepare(scene_Load_Name);
    }

    /// <summary>Loads the scene after the splash, if one is named.</summary>
    public void LoadScene()
    {
        if (!string.IsNullOrEmpty(scene_Load_Name)) World.Scenes.Load(scene_Load_Name);
    }
}
