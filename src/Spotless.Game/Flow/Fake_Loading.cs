using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>
/// The transition scene between the menu, the selection and the levels: shows a loading
/// percentage for <see cref="duration"/> seconds, then loads the scene the routing code names.
/// </summary>
public sealed class Fake_Loading : Component
{
    /// <summary>The label that shows the percentage.</summary>
    public Label? loadingText;

    /// <summary>How long the transition lasts, in seconds.</summary>
    public float duration = 5f;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        CallLater(nameof(LoadScene), duration);
        StartRoutine(LoadingPercentage.Run(this, loadingText, duration));
        // The wait is put to use: the next scene's file, templates and pictures get ready meanwhile.
        var next = RoutedScene(Preferences.Of(World).Instance);
        if (World.Scenes.Exists(next)) World.Scenes.Prepare(next);
    }

    /// <summary>
    /// Gets the transition scene ready from a scene that leaves through it (the menus, every
    /// level), so its pictures are up before the player asks to go on and its load uploads
    /// nothing. In a level that keeps the transition's few pictures up beside the level's: about
    /// 6 MiB, still below what the transition itself holds while it prepares the next level.
    /// </summary>
    public static void PrepareAhead(World world)
    {
        if (world.Scenes.Exists(SceneNames.Fake_Loading)) world.Scenes.Prepare(SceneNames.Fake_Loading);
    }

    /// <summary>The scene the stored routing code leads to.</summary>
    public static string RoutedScene(Preferences prefs) => prefs.GotoMenu switch
    {
        Preferences.RouteMainMenu => SceneNames.MainMenu,
        Preferences.RouteSelection => SceneNames.Selection,
        _ => SceneNames.Level(prefs.SceneLoadName1, prefs.SceneLoadName2),
    };

    /// <summary>Loads the routed scene; a level with no scene goes to the main menu instead of leaving the player here.</summary>
    public void LoadScene()
    {
        var scene = RoutedScene(Preferences.Of(World).Instance);
        if (!World.Scenes.Exists(scene))
        {
            Log.Error($"routed scene {scene} does not exist; going to {SceneNames.MainMenu}");
            scene = SceneNames.MainMenu;
        }
        World.Scenes.Load(scene);
    }
}
