using Spotless.Engine.Ads;
using Spotless.Engine.Analytics;
using Spotless.Engine.Persistence;
using Spotless.Engine.SceneFiles;
using Spotless.Engine.Services;
using Spotless.Game;
using Spotless.Game.Ads;

namespace Spotless.Desktop.Hosting;

/// <summary>Plugs the game into a host: its log file, preference store, app services, adverts, analytics and scenes.</summary>
public static class GameSetup
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string LogFileName = "spotless.log";

    /// <summary>
    /// Binds the operations of the game's component types on a worker, so later loads find them
    /// bound (see <see cref="SceneFileSource.BindAhead"/>). A headless run calls it as it boots; a
    /// window once its first frame is up, as the worker would otherwise compete with the first
    /// scene's own start (the booting thread binds that scene's types when it rehearses it).
    /// </summary>
    public static void BindAhead() => SceneFileSource.BindAhead(typeof(SpotlessGame).Assembly);

    /// <summary>The set-up a real run uses (the configure callback of <see cref="GameHost"/>).</summary>
    public static void Configure(GameHost host)
    {
        var world = host.World;
        var logFile = Path.Combine(host.DataDirectory, LogFileName);
        // A link, a FIFO or a device there is refused, not opened; the run goes on with the log on the terminal only.
        var opened = world.Log.OpenFile(logFile);
        // Each run's lines in the file start with the build that wrote them.
        world.Log.Info(BuildInfo.Banner);
        if (!opened) world.Log.Warning($"the log file {logFile} cannot be opened (not a regular file, or out of reach); log lines go to the terminal only");
        var options = host.Options;
        world.App = new SystemAppServices(world.Log, offline: options.Offline, pinnedReachability: host.Pins?.InternetReachable) { Headless = options.Headless };
        // Adverts and analytics are local: the house ad service and an event file in the data folder.
        if (!options.NoAds)
        {
            world.AdService = new LocalAdService(world, HouseAds.Art, AdFillPolicy.Load(host.DataDirectory, world.Log), host.Pins?.AdsRandom());
            world.Analytics = new LocalAnalyticsClient(host.DataDirectory, world.Log);
        }
        // Saved on a worker, so no frame waits on the disk; each save checks the folder is still this run's.
        var store = new PreferenceStore(host.DataDirectory, world.Log) { FolderLock = host.FolderLock };
        store.WriteInBackground();
        SpotlessGame.Boot(world, store, withoutAds: options.NoAds, requireInternet: options.RequireInternet);
    }
}
