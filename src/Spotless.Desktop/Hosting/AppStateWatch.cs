using Spotless.Engine;
using Spotless.Engine.Ads;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The window's side of the app-state notifier: focus lost or minimised is background, focus
/// regained is foreground. Only changes are reported, to the house ad service, which raises
/// them at its next frame step; a recording notes them, and a replay reports the recorded ones
/// instead of the window's.
/// </summary>
internal sealed class AppStateWatch
{
    private readonly GameHost _host;
    private bool _foreground = true;

    public AppStateWatch(GameHost host) => _host = host;

    /// <summary>Takes this frame's window state.</summary>
    public void Update(bool foreground)
    {
        if (foreground == _foreground || _host.Replaying) return;
        _foreground = foreground;
        _host.AppStateChanged(foreground);
        Report(_host.World, foreground);
    }

    /// <summary>Tells the game the window went to the front (or the background).</summary>
    public static void Report(World world, bool foreground)
    {
        (world.AdService as LocalAdService)?.ReportAppState(foreground ? AppState.Foreground : AppState.Background);
        world.Log.Info($"window {(foreground ? "back in front" : "in the background")}");
    }
}
