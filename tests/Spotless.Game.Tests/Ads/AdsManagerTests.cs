/*
 * Drives an AdsManager against a scripted ad service and a recording analytics client, and checks
 * its start-up, banners, internet check and event logging. Each test builds its own AdsRig, whose
 * Create attaches the manager and waits for any analytics start step to end. Game time moves only
 * when a test steps frames of a sixtieth of a second, so delays can be checked to the frame.
 * Results are read from the service's calls, the banners it made and the world's log. Many tests
 * make the internet unreachable, which keeps the start-up batch from adding banners and log lines
 * of its own.
 */
using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Engine.Analytics;
using Spotless.Engine.UI;
using Spotless.Game.Ads;
using Spotless.Game.Flow;

namespace Spotless.Game.Tests.Ads;

public sealed class AdsManagerTests
{
    [Fact]
    public void Without_ads_the_manager_does_nothing_at_all_and_is_not_registered()
    {
        var rig = new AdsRig();
        var overlay = rig.World.CreateObject("No_Internet");
        overlay.SetActive(false);
        // The other switches are on as well, so withoutAds has to win over the internet check, the
        // low-end rule and the app-open format.
        var m = rig.Create(m => { m.withoutAds = true; m.useInternetChecker = true; m.useLowEndDeviceFlag = true; }, appOpen: true, overlay: overlay);
        // Six seconds outlast the last start-up delay of 4.5 seconds, so a batch that ran anyway
        // would show up in the service's calls.
        rig.Seconds(6);
        m.ShowBanner1(); m.HideBanner1(); m.ShowBanner2(); m.HideBanner2();
        m.ShowRectBanner(AdPosition.Center); m.HideRectBanner();
        m.LoadBannerTop(); m.LoadBannerBottom(); m.LoadRectBanner(AdPosition.Bottom);
        m.LoadAppOpenAd(); m.ShowAppOpenAd(); m.LoadVantorInterstitial_1(); m.ShowVantorInterstitial();
        m.LoadVantorRewardedVideo(); m.LoadRewardedInterstitial(); m.LogEvent("First Open");
        var called = 0;
        m.ShowRewardedAD(() => called++);
        rig.Seconds(3);

        Assert.Null(AdsManager.Of(rig.World).instance);
        Assert.False(m.SceneObject.KeptAcrossScenes);
        Assert.False(m.isVantorRewardedVideoAvailable());
        Assert.Empty(rig.Service.Calls);
        Assert.Equal(0, rig.Service.AppStateHandlers);
        Assert.Empty(rig.Analytics.Calls);
        Assert.Empty(rig.Log);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(0, called);
    }

    [Theory]
    [InlineData(true, 1500, true)]
    [InlineData(true, 1501, false)]
    [InlineData(true, 512, true)]
    [InlineData(false, 512, false)]
    public void A_device_is_low_end_at_1500_MB_or_less_when_the_rule_is_on(bool flag, int memoryMB, bool lowEnd)
    {
        // Started turns the app-open format on by default, so a missing app-open load below is due
        // to the low-end rule and not to the setup.
        var rig = new AdsRig(memoryMB);
        var m = rig.Started(configure: m => m.useLowEndDeviceFlag = flag);
        Assert.Equal(lowEnd, m.IsLowEndDevice);

        // Low-end devices get no left banner, no app-open advert and no rewarded interstitial.
        var calls = string.Join("\n", rig.Service.Calls);
        Assert.Equal(!lowEnd, calls.Contains("TopLeft", StringComparison.Ordinal));
        Assert.Equal(!lowEnd, calls.Contains("load app-open", StringComparison.Ordinal));
        Assert.Equal(!lowEnd, calls.Contains("load rewarded-interstitial", StringComparison.Ordinal));
        Assert.Contains("TopRight", calls);
        Assert.Contains("load interstitial", calls);
        // The space after "rewarded" matters: without it the text would also match the load of the
        // rewarded-interstitial format.
        Assert.Contains("load rewarded test-unit/rewarded", calls);
        Assert.Equal(lowEnd ? 0 : 1, rig.Service.AppStateHandlers);

        rig.Service.Calls.Clear();
        m.ShowBanner1();
        m.ShowBanner2();
        rig.Step();
        var right = rig.Service.Banners.Single(b => b.Position == AdPosition.TopRight);
        Assert.True(right.Shown);
        // Any is used because a low-end device may have no left banner at all, where Single would
        // throw.
        Assert.Equal(!lowEnd, rig.Service.Banners.Any(b => b.Position == AdPosition.TopLeft && b.Shown));
    }

    [Fact]
    public void The_start_up_batch_loads_each_format_at_its_delay_after_the_frame_that_follows_initialisation()
    {
        var rig = new AdsRig();
        rig.Create(appOpen: true);
        rig.Step();
        Assert.Equal(["initialise"], rig.Service.Calls);
        Assert.True(rig.Service.RaiseAdEventsOnMainThread);

        rig.Step(10);
        rig.Service.CompleteInit();
        // Completing the initialisation only queues the manager's handler; the step below runs it,
        // and the delays count from the clock after that frame.
        Assert.Equal(1, rig.Service.Queued);
        rig.Step();
        var t0 = rig.World.Time.GameClock;
        // Both lists are emptied together because the loop below pairs a call with its time by
        // index; this also drops the "initialise" entry.
        rig.Service.Calls.Clear();
        rig.Service.CallTimes.Clear();
        rig.Seconds(5);

        (string Call, double Delay)[] expected =
        [
            ("load app-open test-unit/app-open", 0.5),
            ("load interstitial test-unit/interstitial", 2),
            ("banner 0 create test-unit/banner 320x50 TopRight", 3.5), ("banner 0 load", 3.5), ("banner 0 hide", 3.5),
            ("banner 1 create test-unit/banner 320x50 TopLeft", 3.5), ("banner 1 load", 3.5), ("banner 1 hide", 3.5),
            ("banner 2 create test-unit/banner 300x250 Top", 3.5), ("banner 2 load", 3.5), ("banner 2 hide", 3.5),
            ("load rewarded-interstitial test-unit/rewarded-interstitial", 4.5),
            ("load rewarded test-unit/rewarded", 4.5),
        ];
        Assert.Equal(expected.Select(e => e.Call), rig.Service.Calls);
        // A frame lasts about 0.0167 seconds, so a load that came even one frame early or late
        // would fall outside this tolerance.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(rig.Service.CallTimes[i] - t0, expected[i].Delay - 1e-6, expected[i].Delay + 1e-6);
    }

    [Theory]
    [InlineData(false, "not reachable")]
    [InlineData(true, "no status")]
    public void Without_internet_or_an_initialisation_status_the_start_up_batch_never_runs(bool reachable, string why)
    {
        var rig = new AdsRig(reachable: reachable);
        var m = rig.Create(appOpen: true);
        rig.Step();
        // In the reachable case the service was asked to initialise but answers without a status;
        // in the other case it is never asked, so there is nothing to complete.
        if (reachable) rig.Service.CompleteInit(ok: false);
        rig.Seconds(10);
        Assert.Equal(reachable ? ["initialise"] : [], rig.Service.Calls);
        if (reachable) Assert.Contains("Advertising service initialisation failed: no status was returned.", rig.Log);

        // Formats are then made on demand: a banner request that finds no view queues its load.
        m.ShowBanner2();
        rig.Step();
        // Single also proves that the batch made no banner, since a second view would make it
        // throw. The text in why serves only as the failure message.
        Assert.True(rig.Service.Banners.Single().Position == AdPosition.TopRight, why);
    }

    [Fact]
    public void With_the_checker_and_no_internet_the_overlay_comes_up_at_half_a_second_and_game_time_stops()
    {
        var rig = new AdsRig(reachable: false);
        var overlay = rig.World.CreateObject("No_Internet");
        overlay.SetActive(false);
        var m = rig.Create(m => m.useInternetChecker = true, overlay: overlay);
        // Half a second is 30 frames: this runs 29 of them, and the single step below is the 30th.
        rig.Seconds(0.5 - AdsRig.Frame);
        Assert.False(overlay.ActiveSelf);
        rig.Step();
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        var clock = rig.World.Time.GameClock;
        // These 600 frames are stepped with the time scale at zero, so the game clock must not
        // move at all.
        rig.Seconds(10);
        Assert.Equal(clock, rig.World.Time.GameClock);
        Assert.Empty(rig.Service.Calls);

        // The overlay's "Try again" runs the check again.
        rig.App.IsInternetReachable = true;
        // The check acts inside the call: the overlay goes down and the time scale returns to 1
        // without a frame being stepped.
        m.InterntIsNotAvailable();
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    [Theory]
    [InlineData("overlay")]
    [InlineData("loading picture")]
    public void While_the_no_internet_overlay_or_the_advert_loading_picture_is_up_Esc_does_not_reach_the_game(string what)
    {
        var rig = new AdsRig(reachable: what != "overlay");
        var screen = rig.World.CreateObject(what);
        screen.SetActive(false);
        // The same object is passed either as the overlay or as the loading picture, so both cases
        // share the steps below.
        rig.Create(m => m.useInternetChecker = true, overlay: what == "overlay" ? screen : null, loading: what == "overlay" ? null : screen);
        var backs = 0;
        var back = rig.World.CreateObject("Back").AddComponent<Button>();
        back.AddListener(() => backs++);
        rig.World.CreateObject("Keys").AddComponent(new Escape_Key { back = back });
        void Esc() => rig.World.Step(InputSnapshot.Idle with { Keys = default(KeyPresses).With(Key.Escape) }, AdsRig.Frame);

        // One second lets the check at half a second run first. The screen is then raised by hand,
        // which the loading picture needs because no advert is being shown.
        rig.Seconds(1);
        screen.SetActive(true);
        Esc();
        Esc();
        Assert.Equal(0, backs);

        screen.SetActive(false);
        Esc();
        // A count of exactly 1 shows that the button was wired all along and that the two blocked
        // presses were not saved up for later.
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_first_show_of_the_left_banner_makes_it_hidden_at_the_next_frame_and_a_second_shows_it()
    {
        // With no internet the batch makes no banner, so the first show is sure to find no left
        // view.
        var rig = new AdsRig(reachable: false);
        var m = rig.Started();
        m.ShowBanner1();
        Assert.Empty(rig.Service.Banners);
        rig.Step();
        var left = Assert.Single(rig.Service.Banners);
        Assert.Equal((AdPosition.TopLeft, AdSize.Banner, false), (left.Position, left.Size, left.Shown));
        // Marking the log here leaves out the lines written while the view was made, so only the
        // second show's line is compared.
        var before = rig.Log.Length;
        m.ShowBanner1();
        Assert.True(left.Shown);
        m.HideBanner1();
        rig.Step();
        Assert.False(left.Shown);
        // The second show reused the view; a new one would make this fail.
        Assert.Single(rig.Service.Banners);
        Assert.Equal(["Showing banner view LEFT"], rig.LogSince(before));
    }

    [Fact]
    public void The_rectangle_banner_is_made_anew_at_every_show_and_keeps_its_last_position()
    {
        var rig = new AdsRig(reachable: false);
        var m = rig.Started();
        var before = rig.Log.Length;
        // No frame is stepped in this test: the rectangle is made inside the call, while a first
        // show of the left banner waits for the next frame.
        m.ShowRectBanner(AdPosition.BottomLeft);
        m.HideRectBanner();
        m.ShowRectBanner(AdPosition.BottomLeft);

        Assert.Equal(2, rig.Service.Banners.Count);
        // Hiding keeps the view; the next show is what destroys it, so the "Destroying" line
        // appears only in the second round of the log.
        Assert.True(rig.Service.Banners[0].Destroyed);
        Assert.True(rig.Service.Banners[1].Shown);
        Assert.All(rig.Service.Banners, b => Assert.Equal((AdSize.MediumRectangle, AdPosition.BottomLeft), (b.Size, b.Position)));
        Assert.Equal(AdPosition.BottomLeft, m.rectBannerPos);
        Assert.Equal(
        [
            "Creating Rect banner view.", "Rect Banner view created.", "Loading Rect banner ad.", "Showing Rect banner view.",
            "Hiding Rect banner view.",
            "Creating Rect banner view.", "Destroying Rect banner view.", "Rect Banner view created.", "Loading Rect banner ad.", "Showing Rect banner view.",
        ], rig.LogSince(before));
    }

    [Fact]
    public void Banner_loads_write_their_lines_and_replace_a_held_view()
    {
        var rig = new AdsRig(reachable: false);
        var m = rig.Started();
        var before = rig.Log.Length;
        m.LoadBannerTop(); m.LoadBannerTop(); m.LoadBannerBottom(); m.LoadBannerBottom();
        // The lines are compared exactly, so the space at the end of the left banner's "created"
        // line and the full stops in the right banner's lines are part of what is checked.
        Assert.Equal(
        [
            "Creating banner view LEFT", "Banner view created LEFT ", "Loading banner ad LEFT",
            "Creating banner view LEFT", "Destroying banner view LEFT", "Banner view created LEFT ", "Loading banner ad LEFT",
            "Creating banner view. Right", "Banner view created. Right", "Loading banner ad. Right",
            "Creating banner view. Right", "Destroying banner view . Right", "Banner view created. Right", "Loading banner ad. Right",
        ], rig.LogSince(before));
        // Views are listed in the order they were made, left, left, right, right, and the second
        // load of each side destroys the first one's view.
        Assert.Equal([true, false, true, false], rig.Service.Banners.Select(b => b.Destroyed));
        Assert.All(rig.Service.Banners, b => Assert.False(b.Shown));
    }

    [Fact]
    public void The_analytics_start_sends_First_Open_from_a_background_thread_with_its_settings_first()
    {
        var rig = new AdsRig(reachable: false);
        rig.Create();
        rig.WaitForAnalytics(() => rig.Analytics.Calls.Count >= 5);
        // The recorder writes the timeout in minutes, and "background" means that the call came
        // from a thread other than the one that built the recorder.
        Assert.Equal(["check", "collection True", "property sign_up_method=house", "timeout 30", "event First_Open on background"], rig.Analytics.Calls);
        Assert.True(SpinWait.SpinUntil(() => rig.Log.Contains("Logging an Event: First Open"), TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void Unresolved_analytics_dependencies_are_logged_and_First_Open_is_not_sent()
    {
        var rig = new AdsRig(reachable: false);
        // This has to be set before Create, which starts the dependency check and waits until its
        // outcome is logged.
        rig.Analytics.Status = DependencyStatus.UnavailablePermission;
        rig.Create();
        rig.WaitForAnalytics(() => rig.Log.Length > 0);
        Assert.Equal(["Could not resolve all analytics dependencies: UnavailablePermission"], rig.Log);
        Assert.Equal(["check"], rig.Analytics.Calls);
    }

    [Theory]
    [InlineData("First Open", "First_Open")]
    [InlineData("a b  c", "a_b__c")]
    [InlineData("Interstitial_1_Ad_Clicked", "Interstitial_1_Ad_Clicked")]
    [InlineData("tab\tstays", "tab\tstays")]
    public void LogEvent_sends_the_name_with_spaces_as_underscores_and_logs_it_unchanged(string name, string sent)
    {
        var rig = new AdsRig(reachable: false);
        // A failed dependency check stops the start step from sending First Open, so the event
        // found below is the test's own. It also shows that LogEvent sends whatever the check
        // returned.
        rig.Analytics.Status = DependencyStatus.UnavailableOther;
        var m = rig.Create();
        rig.WaitForAnalytics(() => rig.Log.Length > 0);
        m.LogEvent(name);
        Assert.Contains($"event {sent} on main", rig.Analytics.Calls);
        Assert.Equal("Logging an Event: " + name, rig.Log[^1]);

        rig.Analytics.Throws = true;
        m.LogEvent(name);
        // LogEvent catches the client's exception and logs its message straight after the prefix,
        // with no separator between them.
        Assert.Equal("Exception Generatedcollector broke", rig.Log[^1]);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_working()
    {
        var rig = new AdsRig(reachable: false);
        var first = rig.Create();
        var second = rig.Create();
        rig.Step();
        Assert.Same(first, AdsManager.Of(rig.World).instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(first.SceneObject.KeptAcrossScenes);
        // The first manager must still answer after the second is gone, and exactly one banner
        // shows that only one of them handled the request.
        first.ShowBanner2();
        rig.Step();
        Assert.Single(rig.Service.Banners);
    }
}
