using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Engine.Analytics;
using Spotless.Engine.UI;

namespace Spotless.Game.Ads;

/// <summary>Which ad units the manager asks for.</summary>
public enum AdsType
{
    /// <summary>The ad service's test units replace every identifier.</summary>
    TestAds = 0,
    /// <summary>The identifiers the scene gives.</summary>
    LiveAds = 1,
}

/// <summary>
/// The one component the game shows adverts and records analytics events through. The first
/// manager made in a world registers itself, survives scene loads, starts the ad service and
/// the analytics client, decides which formats this device gets, loads every format a few
/// seconds after start-up, shows and hides three banners on request and holds the game still
/// behind an overlay when there is no internet connection (when its checker is on). Its log
/// lines are written only with <see cref="enableLogs"/> on.
/// </summary>
public sealed partial class AdsManager : Component, IKeyHolder
{
    /// <summary>Total memory, in MB, at or below which a device is low-end.</summary>
    public const int LowEndMemoryMB = 1500;

    /// <summary>The provider name given to the sign-up-method user property.</summary>
    public const string SignUpProvider = "house";

    /// <summary>The manager of one world.</summary>
    public sealed class RunState
    {
        /// <summary>The world's registered manager; the first one created wins.</summary>
        public AdsManager? instance;
    }

    /// <summary>The ad manager's run-long state in <paramref name="world"/>.</summary>
    public static RunState Of(World world) => world.Slot<RunState>();

    /// <summary>Master switch: on, the manager does nothing at all.</summary>
    public bool withoutAds;
    /// <summary>Turns on the low-end-device rule.</summary>
    public bool useLowEndDeviceFlag;
    /// <summary>Runs the no-internet check 0.5 s after creation.</summary>
    public bool useInternetChecker;
    /// <summary>Test units or the scene's own identifiers.</summary>
    public AdsType adsType = AdsType.TestAds;
    /// <summary>Writes the manager's lines to the log.</summary>
    public bool enableLogs;
    private bool UseAppOpenAd = false;
    /// <summary>Unit of the app-open advert.</summary>
    public string? AppOpenAdID;
    /// <summary>Unit of the right banner.</summary>
    public string? BannerAdIDRight;
    /// <summary>Unit of the left banner.</summary>
    public string? BannerAdIDLeft;
    /// <summary>Unit of the rectangle banner.</summary>
    public string? RectBannerAdID;
    /// <summary>Where the rectangle banner goes; every load of it stores the position used.</summary>
    public AdPosition rectBannerPos = AdPosition.Top;
    /// <summary>Unit of the interstitial.</summary>
    public string? InterstitialAdID;
    /// <summary>Unit of the rewarded advert.</summary>
    public string? RewardedVideoAdID;
    /// <summary>Unit of the rewarded interstitial.</summary>
    public string? RewardedInsterstitialAdID;
    /// <summary>Shown for the 2 s before an interstitial.</summary>
    public SceneObject? adloadingImage;
    /// <summary>The no-internet overlay.</summary>
    public SceneObject? InterIsNotAvailImg;

    private IShowableAd? appOpenAd;
    private IShowableAd? interstitialAdObj;
    private IBannerView? bannerAdObjRight;
    private IBannerView? bannerAdObjLeft;
    private IBannerView? rectBannerObj;
    private IRewardedAd? rewardAdObj;
    private IRewardedAd? rewardInstAdObj;
    /// <summary>App-open show permission.</summary>
    public bool canshowAppOpenAd = true;
    private int a;
    private bool isLowEndDevice;
    private DateTime AppOpenExpireTime;

    private IAdService _ads = null!;
    private IAnalyticsClient? _analytics;
    private Log? _log;

    /// <summary>The scene's app-open switch, for code that builds a manager without a scene file.</summary>
    internal bool UsesAppOpenAd
    {
        get => UseAppOpenAd;
        set => UseAppOpenAd = value;
    }

    /// <summary>Whether the low-end-device rule found this device low-end.</summary>
    public bool IsLowEndDevice => isLowEndDevice;

    /// <summary>The local clock the app-open expiry is measured on; the world's when not set.</summary>
    internal Func<DateTime>? LocalClock { get; set; }

    private DateTime LocalNow() => LocalClock is { } clock ? clock() : World.LocalNow();

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (withoutAds) return;
        _log = Log;
        if (World.AdService is not { } ads)
        {
            // A world with no ad service (a test of something else) keeps the manager inert.
            withoutAds = true;
            return;
        }
        _ads = ads;
        _analytics = World.Analytics;
        isLowEndDevice = useLowEndDeviceFlag && World.App is { } app && app.SystemMemoryMB <= LowEndMemoryMB;
        if (useInternetChecker) CallLater(nameof(InterntIsNotAvailable), 0.5f);
        var run = Of(World);
        if (run.instance is not null && run.instance.IsAlive)
        {
            World.Destroy(SceneObject);
            return;
        }
        run.instance = this;
        World.KeepAcrossScenes(SceneObject);
        World.AddKeyHolder(this);
        if (adsType == AdsType.TestAds)
        {
            AppOpenAdID = "test-unit/app-open";
            BannerAdIDRight = "test-unit/banner";
            BannerAdIDLeft = "test-unit/banner";
            RectBannerAdID = "test-unit/banner";
            InterstitialAdID = "test-unit/interstitial";
            RewardedVideoAdID = "test-unit/rewarded";
            RewardedInsterstitialAdID = "test-unit/rewarded-interstitial";
        }
        StartAnalytics();
    }

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        if (withoutAds) return;
        _ads.RaiseAdEventsOnMainThread = true;
        if (World.App?.IsInternetReachable == true) StartSdk();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        var run = Of(World);
        if (run.instance == this) run.instance = null;
        World.RemoveKeyHolder(this);
    }

    /// <summary>
    /// True while the no-internet overlay holds the game or the picture before an interstitial is
    /// up: no key reaches the game beneath them.
    /// </summary>
    public bool HoldsKeys => InterIsNotAvailImg is { ActiveInHierarchy: true } || adloadingImage is { ActiveInHierarchy: true };

    /// <inheritdoc/>
    public void TakeKeys(KeyPresses keys) { }

    private void StartSdk() => _ads.Initialize(status =>
    {
        if (status is null) showLog("Advertising service initialisation failed: no status was returned.");
        else RequestBannerAds();
    });

    private void RequestBannerAds()
    {
        if (withoutAds) return;
        _ads.RunOnMainThread(() =>
        {
            CallLater(nameof(LoadAppOpenAd), 0.5f);
            CallLater(nameof(LoadVantorInterstitial_1), 2f);
            CallLater(nameof(LoadBannerBottom), 3.5f);
            CallLater(nameof(LoadBannerTop), 3.5f);
            CallLater(nameof(LoadRectBanner), 3.5f);
            CallLater(nameof(LoadRewardedInterstitial), 4.5f);
            CallLater(nameof(LoadVantorRewardedVideo), 4.5f);
        });
    }

    /// <summary>Runs the no-internet check once: overlay and stopped game time without a connection, cleared with one.</summary>
    public void InterntIsNotAvailable()
    {
        var reachable = World.App?.IsInternetReachable == true;
        if (InterIsNotAvailImg is null) return;
        if (reachable)
        {
            Time.TimeScale = 1;
            InterIsNotAvailImg.SetActive(false);
        }
        else
        {
            Time.TimeScale = 0;
            InterIsNotAvailImg.SetActive(true);
        }
    }

    private void showLog(string log)
    {
        if (enableLogs) _log?.Info(log);
    }

    // ----- analytics -----

    private void StartAnalytics()
    {
        if (withoutAds) return;
        if (_analytics is not { } client) return;
        // The rest runs on the check's own thread pool thread; it reads settings and the log only.
        client.CheckAndFixDependenciesAsync().ContinueWith(
            task => AnalyticsChecked(client, task),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void AnalyticsChecked(IAnalyticsClient client, Task<DependencyStatus> task)
    {
        try
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                showLog("Could not resolve all analytics dependencies: " + status);
                return;
            }
            client.SetAnalyticsCollectionEnabled(true);
            client.SetUserProperty(UserProperties.SignUpMethod, SignUpProvider);
            client.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
            LogEvent("First Open");
        }
        catch (Exception e)
        {
            showLog("Exception Generated" + e.Message);
        }
    }

    /// <summary>Sends an analytics event, its spaces made underscores.</summary>
    public void LogEvent(string name)
    {
        if (withoutAds) return;
        try
        {
            (_analytics ?? throw new InvalidOperationException("no analytics client")).LogEvent(ReplaceSpacesWithUnderscores(name));
            showLog("Logging an Event: " + name);
        }
        catch (Exception e)
        {
            showLog("Exception Generated" + e.Message);
        }
    }

    private static string ReplaceSpacesWithUnderscores(string inputString) => inputString.Replace(' ', '_');

    // ----- banners -----

    /// <summary>(Re)creates and loads the left banner, hidden.</summary>
    public void LoadBannerTop()
    {
        if (withoutAds || isLowEndDevice) return;
        showLog("Creating banner view LEFT");
        if (bannerAdObjLeft is not null)
        {
            showLog("Destroying banner view LEFT");
            bannerAdObjLeft.Destroy();
            bannerAdObjLeft = null;
        }
        bannerAdObjLeft = _ads.CreateBanner(BannerAdIDLeft ?? "", AdSize.Banner, AdPosition.TopLeft);
        showLog("Banner view created LEFT ");
        var request = new AdRequest();
        showLog("Loading banner ad LEFT");
        bannerAdObjLeft.LoadAd(request);
        bannerAdObjLeft.Hide();
    }

    /// <summary>(Re)creates and loads the right banner, hidden.</summary>
    public void LoadBannerBottom()
    {
        if (withoutAds) return;
        showLog("Creating banner view. Right");
        if (bannerAdObjRight is not null)
        {
            showLog("Destroying banner view . Right");
            bannerAdObjRight.Destroy();
            bannerAdObjRight = null;
        }
        bannerAdObjRight = _ads.CreateBanner(BannerAdIDRight ?? "", AdSize.Banner, AdPosition.TopRight);
        showLog("Banner view created. Right");
        var request = new AdRequest();
        showLog("Loading banner ad. Right");
        bannerAdObjRight.LoadAd(request);
        bannerAdObjRight.Hide();
    }

    /// <summary>(Re)creates and loads the rectangle banner at the position held in <see cref="rectBannerPos"/>.</summary>
    public void LoadRectBanner() => LoadRectBanner(rectBannerPos);

    /// <summary>(Re)creates and loads the rectangle banner at <paramref name="adPosition"/>, hidden.</summary>
    public void LoadRectBanner(AdPosition adPosition)
    {
        if (withoutAds) return;
        rectBannerPos = adPosition;
        showLog("Creating Rect banner view.");
        if (rectBannerObj is not null)
        {
            showLog("Destroying Rect banner view.");
            rectBannerObj.Destroy();
            rectBannerObj = null;
        }
        rectBannerObj = _ads.CreateBanner(RectBannerAdID ?? "", AdSize.MediumRectangle, adPosition);
        showLog("Rect Banner view created.");
        var request = new AdRequest();
        showLog("Loading Rect banner ad.");
        rectBannerObj.LoadAd(request);
        rectBannerObj.Hide();
    }

    /// <summary>Shows the left banner, or has it made (hidden) at the next frame.</summary>
    public void ShowBanner1()
    {
        if (withoutAds || isLowEndDevice) return;
        if (bannerAdObjLeft is null)
        {
            _ads.RunOnMainThread(LoadBannerTop);
            return;
        }
        showLog("Showing banner view LEFT");
        bannerAdObjLeft.Show();
    }

    /// <summary>Hides the left banner, or has it made (hidden) at the next frame.</summary>
    public void HideBanner1()
    {
        if (withoutAds) return;
        if (bannerAdObjLeft is null) _ads.RunOnMainThread(LoadBannerTop);
        else bannerAdObjLeft.Hide();
    }

    /// <summary>Shows the right banner, or has it made (hidden) at the next frame.</summary>
    public void ShowBanner2()
    {
        if (withoutAds) return;
        if (bannerAdObjRight is null)
        {
            _ads.RunOnMainThread(LoadBannerBottom);
            return;
        }
        showLog("Showing banner view Right");
        bannerAdObjRight.Show();
    }

    /// <summary>Hides the right banner, or has it made (hidden) at the next frame.</summary>
    public void HideBanner2()
    {
        if (withoutAds) return;
        if (bannerAdObjRight is null) _ads.RunOnMainThread(LoadBannerBottom);
        else bannerAdObjRight.Hide();
    }

    /// <summary>Recreates the rectangle banner at <paramref name="adPosition"/> and shows it.</summary>
    public void ShowRectBanner(AdPosition adPosition)
    {
        if (withoutAds) return;
        LoadRectBanner(adPosition);
        showLog("Showing Rect banner view.");
        rectBannerObj?.Show();
    }

    /// <summary>Hides the rectangle banner, or has it made (hidden) at the next frame.</summary>
    public void HideRectBanner()
    {
        if (withoutAds) return;
        if (rectBannerObj is null)
        {
            _ads.RunOnMainThread(() => LoadRectBanner(rectBannerPos));
            return;
        }
        showLog("Hiding Rect banner view.");
        rectBannerObj.Hide();
    }
}
