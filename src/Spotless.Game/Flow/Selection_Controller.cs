using Spotless.Engine;

namespace Spotless.Game.Flow;

/// <summary>The mode selection: each mode button starts its mode's first level; Back returns to the menu.</summary>
public sealed class Selection_Controller : Component
{
    /// <inheritdoc/>
    protected override void OnSceneStart() => Fake_Loading.PrepareAhead(World);

    /// <summary>A mode button: on to "Mode_" + mode + "_0".</summary>
    public void Select_Mode(int mode)
    {
        var prefs = Preferences.Of(World).Instance;
        prefs.GotoMenu = 0;
        prefs.SceneLoadName1 = mode;
        prefs.SceneLoadName2 = 0;
        World.Scenes.Load(SceneNames.Fake_Loading);
    }

    /// <summary>Back button: on to "MainMenu".</summary>
    public void Back()
    {
        Preferences.Of(World).Instance.GotoMenu = Preferences.RouteMainMenu;
        World.Scenes.Load(SceneNames.Fake_Loading);
    }
}
