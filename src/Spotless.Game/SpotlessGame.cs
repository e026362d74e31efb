using Spotless.Engine;
using Spotless.Engine.Persistence;
using Spotless.Engine.SceneFiles;

namespace Spotless.Game;

/// <summary>Sets a world up to run the game: scene files, the preference store and the managers that live for the whole run.</summary>
public static class SpotlessGame
{
    /// <summary>The template of the managers kept across scenes (sound, particles, coin balance).</summary>
    public const string ManagersTemplate = "Managers";

    /// <summary>
    /// Installs the game's scene files and binds the preference store. Then creates the managers
    /// that live for the whole run (when the game has them), so that a run started in any scene
    /// has them too. A damaged managers template throws its <see cref="SceneDataException"/>.
    /// A scene that cannot be built sends the player to the main menu.
    /// </summary>
    public static void Boot(World world, PreferenceStore store)
    {
        SceneFileSource.Install(world, typeof(SpotlessGame).Assembly);
        world.Scenes.FallbackScene = SceneNames.MainMenu;
        world.Prefs = store;
        if (world.Assets.ResolvePath(Path.Combine("Templates", ManagersTemplate + ".json")) is { } path && File.Exists(path)
            && world.Assets.GetTemplate(ManagersTemplate) is { } managers)
        {
            world.Spawn(managers, System.Numerics.Vector3.Zero);
        }
    }

    /// <summary>Starts the game in <paramref name="scene"/>, or the first scene; false (logged) when there is no such scene.</summary>
    public static bool Start(World world, string? scene = null) => world.Scenes.Load(scene ?? SceneNames.Splash);
}
