using Spotless.Engine.Persistence;
using Spotless.Engine.Services;
using Spotless.Game;

namespace Spotless.Desktop.Hosting;

/// <summary>Plugs the game into a host: its log file, preference store, app services and scenes.</summary>
public static class GameSetup
{
    /// <summary>The log file's name in the data folder.</summary>
    public const string LogFileName = "spotless.log";

    /// <summary>The set-up a real run uses (the configure callback of <see cref="GameHost"/>).</summary>
    public static void Configure(GameHost host)
    {
        var world = host.World;
        world.Log.OpenFile(Path.Combine(host.DataDirectory, LogFileName));
        world.App = new SystemAppServices(world.Log) { Headless = host.Options.Headless };
        SpotlessGame.Boot(world, new PreferenceStore(host.DataDirectory, world.Log));
    }
}
