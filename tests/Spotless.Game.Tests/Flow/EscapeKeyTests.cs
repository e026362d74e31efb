/*
 * Drives the shipped scenes with the Esc key and checks which panel or scene results. Each test
 * opens a scene through the shared game helper, brings up the state it needs by clicking real
 * buttons or calling the level's handler, and then uses Escape(), which also lets time pass. Scene
 * changes are read from the current scene together with the route stored in the preferences.
 */
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Flow;

namespace Spotless.Game.Tests.Flow;

/// <summary>Esc in the shipped scenes: it closes what is open, else steps back or asks to quit.</summary>
public sealed class EscapeKeyTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private void Open(string scene) => _game.Open(scene);

    private SceneObject Find(string path) => _game.Find(path);

    private void Escape()
    {
        _game.Host.PressKey(Key.Escape);
        // Half a second outlasts the exit panel's quarter-second close and gives a requested scene
        // time to load.
        _game.Host.StepSeconds(0.5);
    }

    [Fact]
    public void On_the_main_menu_Esc_and_the_quit_button_ask_before_quitting()
    {
        Open("MainMenu");
        var panel = Find("Canvas/Exit_Panel");
        Assert.False(panel.ActiveSelf);

        Escape();
        Assert.True(panel.ActiveSelf);
        Escape();
        Assert.False(panel.ActiveSelf);
        // Closing the panel with Esc counts as a no; quitting takes the Yes button further down.
        Assert.False(_game.App.QuitRequested);

        Find("Canvas/Quit").GetComponent<Button>()!.Click();
        Assert.True(panel.ActiveSelf);
        Find("Canvas/Exit_Panel/Panel/Yes").GetComponent<Button>()!.Click();
        Assert.True(_game.App.QuitRequested);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void In_a_level_Esc_closes_the_settings_or_the_exit_panel_and_otherwise_opens_the_exit_panel()
    {
        Open("Mode_0_0");
        var hud = _game.World.FindComponent<GameHandler>()!;
        var exit = hud.exit_Panel!;

        Find("HUD/Settings").GetComponent<Button>()!.Click();
        // The settings buttons slide for 0.7 s, so after a second they are fully open.
        _game.Host.StepSeconds(1);
        Assert.True(hud.IsSettingsOpen);
        Escape();
        // The flag drops when closing begins, so it is already false although the slide outlasts
        // the wait in Escape().
        Assert.False(hud.IsSettingsOpen);
        // One press does one thing: closing the settings must not open the exit panel as well.
        Assert.False(exit.ActiveSelf);

        Escape();
        Assert.True(exit.ActiveSelf);
        Escape();
        Assert.False(exit.ActiveSelf);
        Assert.Equal("Mode_0_0", _game.World.Scenes.Current);
        Assert.False(_game.App.QuitRequested);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void On_a_win_panel_Esc_leaves_the_way_its_retry_does()
    {
        Open("Mode_0_0");
        _game.World.FindComponent<GameHandler>()!.On_Mode_Complete();
        Escape();
        Assert.Equal("Fake_Loading", _game.World.Scenes.Current);
        // The loading scene is the same for each destination, so the stored route is what tells
        // selection from main menu.
        Assert.Equal(Preferences.RouteSelection, Preferences.Of(_game.World).Instance.GotoMenu);
    }

    [Fact]
    public void On_the_selection_Esc_goes_back_to_the_menu()
    {
        Open("Selection");
        Escape();
        Assert.Equal("Fake_Loading", _game.World.Scenes.Current);
        Assert.Equal(Preferences.RouteMainMenu, Preferences.Of(_game.World).Instance.GotoMenu);
    }
}
