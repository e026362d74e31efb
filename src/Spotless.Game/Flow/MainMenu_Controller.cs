using Spotless.Engine;

namespace Spotless.Game.Flow;

/// <summary>The main menu: its Play button goes to the mode selection through the transition scene, its shop button to the shop.</summary>
public sealed class MainMenu_Controller : Component
{
    /// <inheritdoc/>
    protected override void OnSceneStart() => Fake_Loading.PrepareAhead(World);

    /// <summary>Shop button: on to the shop of tool looks.</summary>
    public void Shop() => World.Scenes.Load(SceneNames.Shop);

    /// <summary>Play button: on to "Selection".</summary>
    public void Play()
    {
        Preferences.Of(World).Instance.GotoMenu = Preferences.RouteSelection;
        World.Scenes.Load(SceneNames.Fake_Loading);
    }
}
