using Spotless.Engine;
using Spotless.Engine.Ads;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The window's side of the app-state notifier: focus lost or minimised is background, focus
/// regained is foreground. Only changes are reported, to the house ad service, which raises
/// them at its next frame step.
/// </summary>
internal sealed class AppStateWatch
{
    private readonly World _world;
    private bool _foreground = true;

    public AppStateWatch(World world) => _world = world;

    /// <summary>Takes this frame's window state.</summary>
    public void Update(bool foreground)
    {
        if (foreground == _foreground) return;
        _foreground = foreground;
        (_world.AdService as LocalAdService)?.ReportAppState(foreground ? AppState.Foreground : AppState.Background);
        _world.Log.Info($"window {(foreground ? "back in front" : "in the background")}");
    }
}
