using System.Numerics;
using Spotless.Engine.UI;

namespace Spotless.Engine.Ads;

/// <summary>
/// A house banner: an object on the ad layer at its anchor, drawn only while shown and filled.
/// A show before the creative has arrived takes effect when it does.
/// </summary>
internal sealed class HouseBannerView : IBannerView
{
    private readonly LocalAdService _service;
    private readonly string _unitId;
    private readonly SceneObject _view;
    private bool _shown;
    private bool _filled;
    private bool _destroyed;
    /// <summary>
    /// Number of the newest load. After two quick loads it is 2, so the answer that captured 1 is
    /// dropped.
    /// </summary>
    private int _request;

    public HouseBannerView(LocalAdService service, string unitId, AdSize size, AdPosition position)
    {
        _service = service;
        _unitId = unitId;
        Size = size;
        Position = position;
        _view = service.Layer.BuildBanner(size, position);
        _view.SetActive(false);
    }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public SceneObject View => _view;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        var asked = ++_request;
        _service.Answer(() =>
        {
            // A later request, or the view's end, makes this answer moot.
            if (_destroyed || asked != _request) return;
            if (!_service.Fills(_unitId))
            {
                // The filled flag is left alone, so a creative from an earlier load stays in
                // place.
                _service.World.Log.Info($"house ads: no banner for {_unitId}");
                return;
            }
            var rectangle = Size.Height > AdSize.Banner.Height;
            var art = _service.Art;
            // Counters 1 and 0 keep separate turns for rectangles and banners, shared by the
            // service's views.
            _service.Layer.Fill(_view, rectangle ? _service.NextCreative(art.Rectangles, 1) : _service.NextCreative(art.Banners, 0));
            _filled = true;
            Refresh();
        });
    }

    public void Show()
    {
        _shown = true;
        Refresh();
    }

    public void Hide()
    {
        _shown = false;
        Refresh();
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        // The scene object can be gone before this view is destroyed, hence both checks.
        if (!_view.IsDestroyed && _view.World is { } world) world.Destroy(_view);
    }

    private void Refresh()
    {
        if (_destroyed || _view.IsDestroyed) return;
        _view.SetActive(_shown && _filled);
    }

    /// <summary>How far a banner stands off the screen edges it is anchored to, in its own units.</summary>
    internal const float EdgeMargin = 6f;

    internal static void Anchor(UiRect rect, AdSize size, AdPosition position)
    {
        var (anchor, pivot) = position switch
        {
            AdPosition.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            AdPosition.Bottom => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
            AdPosition.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f)),
            AdPosition.TopRight => (new Vector2(1f, 1f), new Vector2(1f, 1f)),
            AdPosition.BottomLeft => (new Vector2(0f, 0f), new Vector2(0f, 0f)),
            AdPosition.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f)),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
        };
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        // Kept off the edges it is anchored to, so its outline is not cut by the screen's edge.
        rect.AnchoredPosition = new Vector2(-(anchor.X * 2 - 1), -(anchor.Y * 2 - 1)) * EdgeMargin;
        rect.SizeDelta = new Vector2(size.Width, size.Height);
    }
}
