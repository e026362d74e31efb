using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Engine.UI;

namespace Spotless.Autoplay;

/// <summary>
/// What the player does while a full-screen advert is up: lets go of any tool it was working
/// (the advert takes the pointer), waits out the countdown and the advert's first second (whose
/// presses it ignores), then presses the close button where it shows, as a person would.
/// </summary>
internal sealed class AdvertCloser
{
    private readonly List<HouseAdLayer> _layers = new(1);

    /// <summary>
    /// True while an advert is up, so the player does nothing else this frame; a tap on the
    /// close button is started on <paramref name="gesture"/> once the advert offers one.
    /// </summary>
    public bool Handle(World world, PointerGesture gesture, ref bool working)
    {
        _layers.Clear();
        world.FindComponents(_layers);
        var layer = _layers.Count > 0 ? _layers[0] : null;
        _layers.Clear();
        if (layer is null || !layer.IsShowing) return false;
        if (working)
        {
            working = false;
            gesture.ReleaseNow();
            return true;
        }
        if (gesture.Active || layer.IgnoresPresses || layer.CloseButton is not { } close || close.GetComponent<UiRect>() is not { } rect) return true;
        var at = ScreenLook.ScreenRect(world, rect).Center;
        if (!ScreenLook.Reaches(world, at, close.SceneObject)) return true;
        world.Log.Info($"autoplay: closing the advert in {world.Scenes.Current}");
        gesture.Begin(at);
        return true;
    }
}
