/*
 * Loads, shows and reloads the full-screen adverts of the game. Each format runs the same cycle: a
 * Load method destroys the held advert and requests another, the success callback stores it and
 * attaches its handlers, a Show method presents it, and its closed or failed handler queues the
 * Load method again. The cycles meet in canshowAppOpenAd, which the other three formats switch off
 * before they show and PermissionRestore switches on again later. Rewards take a path apart from
 * closing: the Show callback leads to sentCallforReward, which runs the subscribers of
 * OnAdCompleted and later clears them. A Load method has to succeed before its format can be
 * shown.
 */
using Spotless.Engine;
using Spotless.Engine.Ads;

namespace Spotless.Game.Ads;

/// <summary>
/// The four full-screen formats: app-open, interstitial, rewarded and rewarded interstitial.
/// One advert of each is held at a time; a closed or failed one queues its reload for the next
/// frame. The app-open permission keeps an app-open advert from following another full-screen
/// advert at once; the two rewarded formats take turns and report a reward through
/// <see cref="OnAdCompleted"/>.
/// </summary>
public sealed partial class AdsManager
{
    /// <summary>How long a loaded app-open advert stays fresh.</summary>
    public static readonly TimeSpan AppOpenLifetime = TimeSpan.FromHours(4);

    /// <summary>The targeting keyword of the rewarded interstitial's request.</summary>
    public const string RewardedInterstitialKeyword = "cleaning-game";

    /// <summary>
    /// Touched only through Volatile and Interlocked calls, so a subscriber can be added or removed
    /// on one thread while another reads the list. Null means that nobody is subscribed.
    /// </summary>
    private Action? _onAdCompleted;
    /// <summary>
    /// Stays null until OnEnable first subscribes, which lets OnDisable see that there is nothing
    /// to remove. It is kept afterwards, so the same delegate serves every later enable and
    /// disable.
    /// </summary>
    private Action<AppState>? _onAppStateChanged;

    /// <summary>
    /// Reward callbacks, called at the frame after a reward is granted and cleared a second after
    /// it. Adding and removing replace the whole list atomically.
    /// </summary>
    public event Action? OnAdCompleted
    {
        add
        {
            var seen = Volatile.Read(ref _onAdCompleted);
            while (true)
            {
                // Delegates are immutable, so Combine builds a new list, which is stored only if
                // the field still holds the list it was built from. Otherwise the exchange returns
                // the newer list and the loop combines again from that one, so an addition made
                // meanwhile by another thread is not lost.
                var was = Interlocked.CompareExchange(ref _onAdCompleted, (Action?)Delegate.Combine(seen, value), seen);
                if (was == seen) return;
                seen = was;
            }
        }
        remove
        {
            var seen = Volatile.Read(ref _onAdCompleted);
            while (true)
            {
                var was = Interlocked.CompareExchange(ref _onAdCompleted, (Action?)Delegate.Remove(seen, value), seen);
                if (was == seen) return;
                seen = was;
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (withoutAds || !UseAppOpenAd || isLowEndDevice) return;
        _onAppStateChanged ??= OnAppStateChanged;
        _ads.AppState.AppStateChanged += _onAppStateChanged;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (withoutAds || !UseAppOpenAd || isLowEndDevice || _onAppStateChanged is null) return;
        _ads.AppState.AppStateChanged -= _onAppStateChanged;
    }

    /// <summary>
    /// Puts the work off instead of running it inside an advert's event. The Load methods destroy
    /// the held advert, which is the very one whose closed or failed handler is running at that
    /// point.
    /// </summary>
    private void Queue(Action operation) => _ads.RunOnMainThread(operation);

    /// <summary>
    /// Gives the app-open permission back 2 seconds after another format has closed or failed, not
    /// at once, because the player's return to the game could otherwise bring up an app-open advert
    /// straight away.
    /// </summary>
    private void PermissionRestore()
    {
        if (UseAppOpenAd && !isLowEndDevice) CallLater(nameof(makeAppOpenAdBoolTrue), 2f);
    }

    // ----- app-open -----

    /// <summary>Replaces the held app-open advert by a new request.</summary>
    public void LoadAppOpenAd()
    {
        if (withoutAds || isLowEndDevice || !UseAppOpenAd) return;
        // The old advert is let go before the request is made, so nothing is held until the
        // callback succeeds, and IsAppOpenAdAvailable is false for that time.
        if (appOpenAd is not null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        showLog("Loading the app open ad.");
        _ads.LoadAppOpenAd(AppOpenAdID ?? "", new AdRequest(), (ad, error) =>
        {
            // A failure leaves the field null and starts no new attempt here; the next
            // ShowAppOpenAd call finds nothing available and loads again.
            if (ad is null || error is not null)
            {
                showLog("app open ad failed to load an ad with error : " + error);
                return;
            }
            showLog("App open ad loaded with response : " + ad.GetResponseInfo());
            // The lifetime counts from the moment of loading, not of the request. An advert loaded
            // at 10:00 can be shown until just before 14:00; at 14:00 exactly the strict
            // comparison in IsAppOpenAdAvailable already rejects it.
            AppOpenExpireTime = LocalNow() + AppOpenLifetime;
            appOpenAd = ad;
            RegisterAppOpenEventHandlers(ad);
        });
    }

    /// <summary>An app-open advert is held, can be shown, and is under four hours old.</summary>
    public bool IsAppOpenAdAvailable => appOpenAd is not null && appOpenAd.CanShowAd() && LocalNow() < AppOpenExpireTime;

    /// <summary>Shows the app-open advert when it is available and permitted; else starts loading one.</summary>
    public void ShowAppOpenAd()
    {
        if (withoutAds || isLowEndDevice) return;
        if (!IsAppOpenAdAvailable)
        {
            // This also covers an expired advert: it is still held, and LoadAppOpenAd destroys it
            // before asking for another.
            LoadAppOpenAd();
            showLog("App open ad is not ready yet.");
            return;
        }
        showLog("Showing app open ad.");
        // Without the permission the advert is neither shown nor dropped; it stays held for a
        // later call while it is fresh.
        if (canshowAppOpenAd) appOpenAd!.Show();
    }

    /// <summary>
    /// Runs for each app state change while subscribed, but acts only on the move to the
    /// foreground.
    /// </summary>
    private void OnAppStateChanged(AppState state)
    {
        if (!withoutAds && !isLowEndDevice && state == AppState.Foreground && UseAppOpenAd) ShowAppOpenAd();
    }

    /// <summary>
    /// Called once for each loaded advert, since handlers belong to the advert object and go with
    /// it. Both ways an advert can end lead to a reload.
    /// </summary>
    private void RegisterAppOpenEventHandlers(IShowableAd ad)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            Queue(LoadAppOpenAd);
            showLog("App open ad full screen content closed.");
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Queue(LoadAppOpenAd);
            showLog("App open ad failed to open full screen content with error : " + error);
        };
    }

    /// <summary>
    /// Reached by name through CallLater in PermissionRestore, so it must stay a method without
    /// parameters.
    /// </summary>
    private void makeAppOpenAdBoolTrue()
    {
        if (!withoutAds) canshowAppOpenAd = true;
    }

    // ----- interstitial -----

    /// <summary>Replaces the held interstitial by a new request.</summary>
    public void LoadVantorInterstitial_1()
    {
        if (withoutAds) return;
        if (interstitialAdObj is not null)
        {
            showLog("Destroying interstitial ad.");
            interstitialAdObj.Destroy();
            interstitialAdObj = null;
        }
        showLog("Loading interstitial ad.");
        _ads.LoadInterstitialAd(InterstitialAdID ?? "", new AdRequest(), (ad, error) =>
        {
            if (error is not null)
            {
                showLog("Interstitial ad failed to load an ad with error : " + error);
                return;
            }
            if (ad is null)
            {
                showLog("Unexpected error: Interstitial load event fired with null ad and null error.");
                return;
            }
            showLog("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            interstitialAdObj = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>Shows the interstitial after its 2-second loading picture, or queues its load.</summary>
    public void ShowVantorInterstitial()
    {
        if (withoutAds) return;
        if (interstitialAdObj is not null && interstitialAdObj.CanShowAd())
        {
            adloadingImage?.SetActive(true);
            showLog("Showing interstitial ad 1");
            // Switched off before the 2-second wait starts, so that coming back to the foreground
            // during the loading picture cannot put an app-open advert in front of the
            // interstitial.
            canshowAppOpenAd = false;
            StartRoutine(showInstAd());
            return;
        }
        Queue(LoadVantorInterstitial_1);
        showLog("Interstitial ad is not ready yet.");
    }

    private IEnumerator<Wait> showInstAd()
    {
        // Real time: the picture comes down even while game time stands still.
        yield return Wait.RealSeconds(2f);
        // The field is read again after the wait, because a load started in the meantime may have
        // emptied it. Nothing is shown then, but the picture still comes down.
        interstitialAdObj?.Show();
        adloadingImage?.SetActive(false);
    }

    private void RegisterEventHandlers(IShowableAd ad)
    {
        ad.OnAdImpressionRecorded += () =>
        {
            LogEvent("Interstitial_1_Impression_Recorded");
            showLog("Interstitial ad recorded an impression.");
        };
        ad.OnAdClicked += () =>
        {
            LogEvent("Interstitial_1_Ad_Clicked");
            showLog("Interstitial ad was clicked.");
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            adloadingImage?.SetActive(false);
            PermissionRestore();
            // PermissionRestore needs 2 seconds, so the permission is normally still off here and
            // this call shows nothing. Its effect is to start loading an app-open advert when no
            // fresh one is held.
            ShowAppOpenAd();
            Queue(LoadVantorInterstitial_1);
            showLog("Interstitial ad full screen content closed.");
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            adloadingImage?.SetActive(false);
            PermissionRestore();
            Queue(LoadVantorInterstitial_1);
            showLog("Interstitial ad failed to open full screen content with error : " + error);
        };
    }

    // ----- rewarded -----

    /// <summary>Replaces the held rewarded advert by a new request.</summary>
    public void LoadVantorRewardedVideo()
    {
        if (withoutAds) return;
        if (rewardAdObj is not null)
        {
            showLog("Destroying rewarded ad.");
            rewardAdObj.Destroy();
            rewardAdObj = null;
        }
        showLog("Loading rewarded ad.");
        _ads.LoadRewardedAd(RewardedVideoAdID ?? "", new AdRequest(), (ad, _) =>
        {
            // The error argument is ignored; a null advert alone counts as failure. The field then
            // stays null and RewardedReady stays false.
            if (ad is null) return;
            showLog("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            rewardAdObj = ad;
            RegisterEventRewardedAdHandlers(ad);
        });
    }

    /// <summary>Whether either rewarded format can be shown now.</summary>
    public bool isVantorRewardedVideoAvailable()
    {
        if (withoutAds) return false;
        return RewardedReady || RewardedInterstitialReady;
    }

    private bool RewardedReady => rewardAdObj is not null && rewardAdObj.CanShowAd();

    private bool RewardedInterstitialReady => rewardInstAdObj is not null && rewardInstAdObj.CanShowAd();

    /// <summary>Adds <paramref name="adCallback"/> to the reward callbacks and shows one of the two rewarded formats, taking turns.</summary>
    public void ShowRewardedAD(Action adCallback)
    {
        if (withoutAds) return;
        // Added before the advert is shown, so the callback is already in the list when the reward
        // arrives. When adverts are off the method has returned by now, and the callback is
        // neither kept nor called.
        OnAdCompleted += adCallback;
        // The value says which format is tried first: 0 the rewarded advert, 1 the rewarded
        // interstitial. With both ready, calls starting at 0 show rewarded (a becomes 1), then
        // rewarded interstitial (a becomes 0), and so on. If only the rewarded interstitial is
        // ready at 0, it is shown and a stays 0, so the rewarded advert still comes first next
        // time.
        if (a == 0)
        {
            if (RewardedReady)
            {
                showVantorRewardedVideo();
                a = 1;
            }
            else if (RewardedInterstitialReady)
            {
                ShowRewardedInterstitialAd();
                a = 0;
            }
        }
        else if (a == 1)
        {
            if (RewardedInterstitialReady)
            {
                ShowRewardedInterstitialAd();
                a = 0;
            }
            else if (RewardedReady)
            {
                showVantorRewardedVideo();
                a = 1;
            }
        }
    }

    /// <summary>
    /// Needs a held advert: ShowRewardedAD checks RewardedReady just before calling. The reward
    /// details passed by the advert are ignored, as the callbacks take no argument.
    /// </summary>
    private void showVantorRewardedVideo()
    {
        canshowAppOpenAd = false;
        showLog("Showing rewarded ad.");
        rewardAdObj!.Show(_ => sentCallforReward());
    }

    private void RegisterEventRewardedAdHandlers(IRewardedAd ad)
    {
        ad.OnAdImpressionRecorded += () =>
        {
            LogEvent("RewardedVideo_Ad_Impression_Recorded");
            showLog("Rewarded ad recorded an impression.");
        };
        ad.OnAdClicked += () =>
        {
            LogEvent("RewardedVideo_Ad_Clicked");
            showLog("Rewarded ad was clicked.");
        };
        // Closing pays nothing by itself; a player who leaves before the reward is granted gets
        // only the reload.
        ad.OnAdFullScreenContentClosed += () =>
        {
            PermissionRestore();
            Queue(LoadVantorRewardedVideo);
            showLog("Rewarded ad full screen content closed.");
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            PermissionRestore();
            Queue(LoadVantorRewardedVideo);
            showLog("Rewarded ad failed to open full screen content with error : " + error);
        };
    }

    // ----- rewarded interstitial -----

    /// <summary>Replaces the held rewarded interstitial by a new request (with the targeting keyword).</summary>
    public void LoadRewardedInterstitial()
    {
        // A low-end device gets no advert of this format here, so ShowRewardedAD falls back to the
        // rewarded advert on every turn.
        if (withoutAds || isLowEndDevice) return;
        if (rewardInstAdObj is not null)
        {
            rewardInstAdObj.Destroy();
            rewardInstAdObj = null;
        }
        showLog("Loading the rewarded interstitial ad.");
        var request = new AdRequest().AddKeyword(RewardedInterstitialKeyword);
        _ads.LoadRewardedInterstitialAd(RewardedInsterstitialAdID ?? "", request, (ad, _) =>
        {
            if (ad is null) return;
            rewardInstAdObj = ad;
            RegisterRewardedInstEventHandlers(ad);
        });
    }

    /// <summary>
    /// Needs RewardedInterstitialReady, which ShowRewardedAD checks first. It uses the same reward
    /// path as the rewarded advert, so subscribers cannot tell which format paid.
    /// </summary>
    private void ShowRewardedInterstitialAd()
    {
        canshowAppOpenAd = false;
        rewardInstAdObj!.Show(_ => sentCallforReward());
    }

    private void RegisterRewardedInstEventHandlers(IRewardedAd ad)
    {
        ad.OnAdImpressionRecorded += () =>
        {
            LogEvent("Rewarded_InterstitialAd_Impression_Recorded");
            showLog("Rewarded interstitial ad recorded an impression.");
        };
        ad.OnAdClicked += () =>
        {
            LogEvent("Rewarded_InterstitialAd_Clicked");
            showLog("Rewarded interstitial ad was clicked.");
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            PermissionRestore();
            Queue(LoadRewardedInterstitial);
            showLog("Rewarded interstitial ad full screen content closed.");
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            PermissionRestore();
            Queue(LoadRewardedInterstitial);
            showLog("Rewarded interstitial ad failed to open full screen content with error : " + error);
        };
    }

    // ----- rewards -----

    private void sentCallforReward()
    {
        Queue(() =>
        {
            // Read once; each callback runs even when an earlier one fails.
            if (Volatile.Read(ref _onAdCompleted) is not { } callbacks) return;
            // A callback that was added twice stands in the list twice and runs twice.
            foreach (var callback in callbacks.GetInvocationList())
            {
                try
                {
                    ((Action)callback)();
                }
                catch (Exception e)
                {
                    Log.Error($"reward callback failed: {e.GetType().Name}: {e.Message}");
                }
            }
        });
        // The delay lets the queued call above read the list before it is emptied. Clearing at
        // once would leave that call nothing to run.
        CallLater(nameof(nullifyEvent), 1f);
    }

    /// <summary>
    /// Drops every subscriber, including those added directly to OnAdCompleted and not through
    /// ShowRewardedAD, so a callback must be added again for the next reward. Without this, the
    /// callback of an earlier advert would be paid again by a later one.
    /// </summary>
    private void nullifyEvent() => Interlocked.Exchange(ref _onAdCompleted, null);
}
