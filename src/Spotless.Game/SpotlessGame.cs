using Spotless.Engine;
using Spotless.Engine.Persistence;
using Spotless.Engine.SceneFiles;
using Spotless.Game.Ads;
using Spotless.Game.Settings;
using Spotless.Game.Text;

namespace Spotless.Game;

/// <summary>Sets a world up to run the game: scene files, the preference store and the managers that live for the whole run.</summary>
public static class SpotlessGame
{
    /// <summary>The template of the managers kept across scenes (sound, particles, coin balance, adverts).</summary>
    public const string ManagersTemplate = "Managers";

    /// <summary>
    /// Installs the game's scene files and binds the preference store. Then creates the managers
    /// that live for the whole run (when the game has them), so that a run started in any scene
    /// has them too. A damaged managers template throws its <see cref="SceneDataException"/>.
    /// A scene that cannot be built sends the player to the main menu.
    /// </summary>
    /// <param name="world">The world to set up.</param>
    /// <param name="store">The preference store.</param>
    /// <param name="withoutAds">Switches the ad manager off (its <c>withoutAds</c>): no advert, no ad log line, no analytics event.</param>
    /// <param name="requireInternet">Turns the ad manager's no-internet check on.</param>
    public static void Boot(World world, PreferenceStore store, bool withoutAds = false, bool requireInternet = false)
    {
        SceneFileSource.Install(world, typeof(SpotlessGame).Assembly);
        world.Scenes.FallbackScene = SceneNames.MainMenu;
        world.Prefs = store;
        // The chosen language's table is read now, beside the opening of a window, rather than
        // in the first scene's load.
        Strings.Language(world);
        if (world.Assets.ResolvePath(Path.Combine("Templates", ManagersTemplate + ".json")) is { } path && File.Exists(path)
            && world.Assets.GetTemplate(ManagersTemplate) is { } managers)
        {
            var root = managers.Build();
            // The switches must be in place before the manager's creation step reads them.
            if (root.GetComponent<AdsManager>() is { } ads)
            {
                // Adverts switched off in the settings count from the launch after.
                ads.withoutAds |= withoutAds || !GameSettings.AdsOn(store);
                ads.useInternetChecker |= requireInternet;
            }
            world.AddRootAndAttach(root);
            // What the managers keep ready (their effects' copies) is made now, at boot, which a
            // window runs beside the opening of the window, rather than in the first scene's load.
            world.Scenes.PrepareForPlay(root);
        }
    }

    /// <summary>Starts the game in <paramref name="scene"/>, or the first scene; false (logged) when there is no such scene.</summary>
    public static bool Start(World world, string? scene = null) => world.Scenes.Load(scene ?? SceneNames.Splash);
}
