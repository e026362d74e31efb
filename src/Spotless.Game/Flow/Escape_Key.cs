using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Settings;

namespace Spotless.Game.Flow;

/// <summary>
/// The way back by keyboard. Esc closes the panel that is open; with none open it steps back:
/// <list type="bullet">
/// <item>an open settings screen comes first: Esc closes its question, else the screen;</item>
/// <item>beside a level HUD (<see cref="GameHandler"/> on the same object): closes the exit panel
/// or the settings buttons, leaves a win panel the way its Retry does, else opens the exit panel;</item>
/// <item>with an <see cref="exit_Panel"/> (the main menu): closes it when open, else opens it to ask
/// whether to quit;</item>
/// <item>with a <see cref="back"/> button (the selection): presses it.</item>
/// </list>
/// Every step is also a button on screen; the key is only a shortcut.
/// </summary>
public sealed class Escape_Key : Component
{
    /// <summary>The quit question of a screen without a level HUD; null where there is none.</summary>
    public SceneObject? exit_Panel;

    /// <summary>The button Esc presses when no panel is open; null where there is none.</summary>
    public Button? back;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (World.Input.Keys.Contains(Key.Escape)) Escape();
    }

    /// <summary>What one press of Esc does here.</summary>
    public void Escape()
    {
        if (Settings_Panel.OpenIn(World) is { } settings)
        {
            settings.Back();
            return;
        }
        var hud = GetComponent<GameHandler>();
        if (hud is not null)
        {
            if (hud.exit_Panel is { ActiveSelf: true }) hud.Exit_No();
            else if (hud.IsSettingsOpen) hud.Settings();
            else if (hud.win_Panel is { ActiveSelf: true }) hud.Retry();
            else hud.Exit();
            return;
        }
        if (exit_Panel is not null)
        {
            var question = exit_Panel.GetComponent<Exit_Question>();
            if (!exit_Panel.ActiveSelf) exit_Panel.SetActive(true);
            else question?.Exit_No();
            return;
        }
        back?.Click();
    }
}
