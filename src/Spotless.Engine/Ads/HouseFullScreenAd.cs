namespace Spotless.Engine.Ads;

/// <summary>
/// One loaded house advert of a full-screen format. It can be shown once; the layer opens it,
/// records its impression, passes clicks on, grants a rewarded format's reward when its
/// countdown ends, and reports its close.
/// </summary>
internal sealed class HouseFullScreenAd : IShowableAd, IRewardedAd
{
    private readonly LocalAdService _service;
    private bool _shown;
    private bool _destroyed;

    public HouseFullScreenAd(LocalAdService service, HouseAdFormat format, string unitId, HouseAdCreative creative)
    {
        _service = service;
        Format = format;
        UnitId = unitId;
        Creative = creative;
    }

    public HouseAdFormat Format { get; }

    public string UnitId { get; }

    public HouseAdCreative Creative { get; }

    public Action<AdReward>? OnReward { get; private set; }

    public bool IsRewarded => Format is HouseAdFormat.Rewarded or HouseAdFormat.RewardedInterstitial;

    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => !_shown && !_destroyed;

    public void Destroy()
    {
        _destroyed = true;
        _service.Layer.Forget(this);
    }

    public string? GetResponseInfo() =>
        $"{{ \"adapter\": \"house\", \"unit\": \"{UnitId}\", \"creative\": \"{Creative.Sprite}\", \"format\": \"{Format}\" }}";

    public void Show() => Open(null);

    public void Show(Action<AdReward> onReward) => Open(onReward);

    private void Open(Action<AdReward>? onReward)
    {
        // The service answers a show asynchronously, as a real one does: at its next frame step.
        if (!CanShowAd())
        {
            _service.RunOnMainThread(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, _destroyed ? "The ad was destroyed." : "The ad has already been shown.")));
            return;
        }
        _shown = true;
        if (_service.Layer.IsShowing)
        {
            _service.RunOnMainThread(() => OnAdFullScreenContentFailed?.Invoke(new AdError(2, "Another full-screen ad is already showing.")));
            return;
        }
        if (_service.FailsToOpen(UnitId))
        {
            _service.RunOnMainThread(() => OnAdFullScreenContentFailed?.Invoke(new AdError(4, "The house ad could not be opened (policy).")));
            return;
        }
        OnReward = onReward;
        _service.NoteFullScreenShown();
        _service.Layer.Open(this);
    }

    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();

    internal void RaiseClicked() => OnAdClicked?.Invoke();

    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
}
