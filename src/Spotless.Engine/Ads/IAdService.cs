namespace Spotless.Engine.Ads;

/// <summary>
/// The advertising service the game shows adverts through. Every call comes from the main
/// thread; completions, advert events, reward callbacks and app-state changes are raised there
/// too once <see cref="RaiseAdEventsOnMainThread"/> is on.
/// </summary>
public interface IAdService
{
    /// <summary>Raise ad events and completions on the main thread (set before <see cref="Initialize"/>).</summary>
    bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>Starts the service; the completion receives a status, or null when initialisation failed.</summary>
    void Initialize(Action<AdInitStatus?> completion);

    /// <summary>Queues an action that runs on the main thread at the service's next frame step.</summary>
    void RunOnMainThread(Action action);

    /// <summary>A new, hidden and unloaded banner view.</summary>
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>Loads an app-open advert; the completion gets the advert or null, and an error or null.</summary>
    void LoadAppOpenAd(string unitId, AdRequest request, Action<IShowableAd?, AdError?> completion);

    /// <summary>Loads an interstitial; the completion gets the advert or null, and an error or null.</summary>
    void LoadInterstitialAd(string unitId, AdRequest request, Action<IShowableAd?, AdError?> completion);

    /// <summary>Loads a rewarded advert; the completion gets the advert or null, and an error or null.</summary>
    void LoadRewardedAd(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> completion);

    /// <summary>Loads a rewarded interstitial; the completion gets the advert or null, and an error or null.</summary>
    void LoadRewardedInterstitialAd(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> completion);

    /// <summary>Tells whether the game went to the background or came back.</summary>
    IAppStateNotifier AppState { get; }
}

/// <summary>A banner: created hidden, then loaded, shown and hidden until destroyed.</summary>
public interface IBannerView
{
    /// <summary>Requests a creative for the view.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Shows the view (once it has a creative).</summary>
    void Show();

    /// <summary>Hides the view.</summary>
    void Hide();

    /// <summary>Removes the view for good.</summary>
    void Destroy();
}

/// <summary>A full-screen advert that can be shown once.</summary>
public interface IFullScreenAd
{
    /// <summary>Loaded and not yet shown.</summary>
    bool CanShowAd();

    /// <summary>Releases the advert.</summary>
    void Destroy();

    /// <summary>What the service said about the response, as text.</summary>
    string? GetResponseInfo();

    /// <summary>The advert was seen.</summary>
    event Action? OnAdImpressionRecorded;

    /// <summary>The player clicked the advert.</summary>
    event Action? OnAdClicked;

    /// <summary>The advert was closed.</summary>
    event Action? OnAdFullScreenContentClosed;

    /// <summary>The advert could not be opened.</summary>
    event Action<AdError>? OnAdFullScreenContentFailed;
}

/// <summary>An app-open advert or an interstitial.</summary>
public interface IShowableAd : IFullScreenAd
{
    /// <summary>Opens the advert over the game.</summary>
    void Show();
}

/// <summary>A rewarded advert or rewarded interstitial.</summary>
public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Opens the advert; <paramref name="onReward"/> is called when the player has earned the reward.</summary>
    void Show(Action<AdReward> onReward);
}

/// <summary>Raises the app's state changes.</summary>
public interface IAppStateNotifier
{
    /// <summary>The game went to the background or came back to the foreground.</summary>
    event Action<AppState>? AppStateChanged;
}
