/*
 * Takes app-open, interstitial and both rewarded formats from load to show, close, reward or
 * failure, and checks what the manager logs, reloads and calls back. Some tests initialise the
 * service themselves to control which loads are answered; the others use Started, which answers
 * the pending loads so that adverts are ready. A test then shows an advert, fetches it with Shown
 * and plays its events by hand. Reloads after a close and reward callbacks are read after a
 * further frame. Showing an advert other than app-open also turns canshowAppOpenAd off, and it
 * comes back about two seconds after the close.
 */
using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Game.Ads;

namespace Spotless.Game.Tests.Ads;

public sealed class FullScreenAdTests
{
    [Theory]
    [InlineData(13, 59, true)]
    [InlineData(14, 0, false)]
    [InlineData(15, 30, false)]
    public void An_app_open_advert_is_shown_on_return_to_the_foreground_for_four_hours_after_its_load(int hour, int minute, bool shown)
    {
        var rig = new AdsRig();
        var now = new DateTime(2026, 12, 24, 10, 0, 0);
        // The clock reads the captured variable, so assigning now later moves the manager's time.
        // The advert loads at 10:00 and its four hours end at 14:00: 13:59 still shows it, 14:00
        // exactly does not.
        var m = rig.Create(m => m.LocalClock = () => now, appOpen: true);
        rig.Step();
        rig.Service.CompleteInit();
        rig.Seconds(1);
        var ad = rig.Service.Answer("app-open")!;
        Assert.True(m.IsAppOpenAdAvailable);

        now = new DateTime(2026, 12, 24, hour, minute, 0);
        var before = rig.Log.Length;
        rig.Service.RaiseAppState(AppState.Background);
        Assert.False(ad.Shown);
        rig.Service.RaiseAppState(AppState.Foreground);
        Assert.Equal(shown, ad.Shown);
        // An advert that is too old is destroyed and a new load is asked for, but the new one
        // cannot be ready within the same call, hence the second line.
        Assert.Equal(shown ? ["Showing app open ad."] : ["Loading the app open ad.", "App open ad is not ready yet."], rig.LogSince(before));
        Assert.Equal(!shown, ad.Destroyed);
    }

    [Fact]
    public void An_interstitial_waits_two_real_seconds_behind_its_loading_picture_even_with_game_time_stopped()
    {
        var rig = new AdsRig();
        var loading = rig.World.CreateObject("Ad_Loading");
        loading.SetActive(false);
        var m = rig.Create(appOpen: true, loading: loading);
        rig.Step();
        rig.Service.CompleteInit();
        // The interstitial is asked for two seconds into the batch, so its load is pending by now.
        rig.Seconds(2.5);
        var ad = rig.Service.Answer("interstitial")!;
        rig.World.Time.TimeScale = 0;

        m.ShowVantorInterstitial();
        Assert.True(loading.ActiveSelf);
        Assert.False(m.canshowAppOpenAd);
        // Two seconds are 120 frames: 119 pass here with the picture still up, and the next one
        // shows the advert. The frames still count although the time scale is zero.
        rig.Seconds(2 - AdsRig.Frame);
        Assert.True(loading.ActiveSelf);
        Assert.False(ad.Shown);
        rig.Step();
        Assert.True(ad.Shown);
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void A_closed_interstitial_restores_the_permission_two_seconds_later_and_asks_for_the_next_one_at_the_next_frame()
    {
        var rig = new AdsRig();
        var m = rig.Started();
        var appOpen = rig.Service.Calls.Contains("load app-open test-unit/app-open");
        Assert.True(appOpen);
        m.ShowVantorInterstitial();
        rig.Seconds(2.1);
        var shown = rig.Service.Calls.Count(c => c == "show interstitial");
        Assert.Equal(1, shown);

        rig.Service.Calls.Clear();
        var before = rig.Log.Length;
        var ad = LastInterstitial(rig);
        ad.Impression();
        ad.Close();
        // The close handler's own app-open request finds the permission still off: nothing shown.
        Assert.DoesNotContain("show app-open", rig.Service.Calls);
        // "Showing app open ad." is logged although no app-open advert is shown, so that line
        // alone does not prove a show.
        Assert.Equal(
        [
            "Logging an Event: Interstitial_1_Impression_Recorded", "Interstitial ad recorded an impression.",
            "Showing app open ad.", "Interstitial ad full screen content closed.",
        ], rig.LogSince(before));
        Assert.DoesNotContain("load interstitial test-unit/interstitial", rig.Service.Calls);
        rig.Step();
        Assert.Equal(["destroy interstitial", "load interstitial test-unit/interstitial"], rig.Service.Calls);

        Assert.False(m.canshowAppOpenAd);
        // One frame has passed since the close and 118 pass here, 119 in all, so the two seconds
        // are not yet over. The two steps below make it 121, which leaves a frame to spare.
        rig.Seconds(2 - 2 * AdsRig.Frame);
        Assert.False(m.canshowAppOpenAd);
        rig.Step(2);
        Assert.True(m.canshowAppOpenAd);
    }

    [Fact]
    public void Both_rewarded_formats_ready_take_turns_starting_with_the_rewarded_advert()
    {
        var rig = new AdsRig();
        var m = rig.Started();
        var shows = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            rig.Service.Calls.Clear();
            m.ShowRewardedAD(() => { });
            // Single also checks that one request never shows both formats.
            var show = Assert.Single(rig.Service.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
            shows.Add(show);
            var format = show["show ".Length..];
            // Closing leads to a reload at the next frame, and answering it makes the format ready
            // again. Without that, the next round would have only one format to choose from and
            // prove nothing about turns.
            Shown(rig, format).Close();
            rig.Step();
            rig.Service.Answer(format);
        }
        Assert.Equal(["show rewarded", "show rewarded-interstitial", "show rewarded", "show rewarded-interstitial"], shows);
    }

    [Fact]
    public void On_a_low_end_device_only_the_rewarded_advert_is_ever_shown()
    {
        var rig = new AdsRig(memoryMB: 1024);
        var m = rig.Started(configure: m => m.useLowEndDeviceFlag = true);
        for (var i = 0; i < 3; i++)
        {
            rig.Service.Calls.Clear();
            m.ShowRewardedAD(() => { });
            Assert.Equal(["show rewarded"], rig.Service.Calls);
            Shown(rig, "rewarded").Close();
            rig.Step();
            rig.Service.Answer("rewarded");
        }
        Assert.DoesNotContain(rig.Service.PendingLoads, p => p.Format == "rewarded-interstitial");
    }

    [Fact]
    public void Callbacks_waiting_from_before_are_all_called_in_order_at_the_frame_after_the_reward()
    {
        var rig = new AdsRig();
        var m = rig.Create(appOpen: false);
        rig.Step();
        rig.Service.CompleteInit();
        rig.Seconds(5);
        var order = new List<string>();
        // No load has been answered yet, so nothing can be shown, but the callback is kept for the
        // next reward.
        m.ShowRewardedAD(() => order.Add("c1"));
        Assert.DoesNotContain(rig.Service.Calls, c => c.StartsWith("show", StringComparison.Ordinal));

        var ad = rig.Service.Answer("rewarded")!;
        Assert.True(m.isVantorRewardedVideoAvailable());
        m.ShowRewardedAD(() => order.Add("c2"));
        Assert.True(ad.Shown);
        ad.Reward();
        // The reward alone calls nothing; the callbacks wait for the next frame.
        Assert.Empty(order);
        rig.Step();
        Assert.Equal(["c1", "c2"], order);
        rig.Seconds(2);
        Assert.Equal(["c1", "c2"], order);
    }

    [Fact]
    public void A_callback_added_within_the_second_after_a_reward_is_dropped_uncalled()
    {
        var rig = new AdsRig();
        var m = rig.Started();
        var called = new List<string>();
        m.ShowRewardedAD(() => called.Add("first"));
        var ad = Shown(rig, "rewarded");
        ad.Reward();
        rig.Step();
        rig.Seconds(0.5);
        m.OnAdCompleted += () => called.Add("late");
        // Together with the half second before, this passes the one-second mark at which the list
        // is emptied.
        rig.Seconds(0.6);

        // A second reward now finds the list emptied: the late callback was removed uncalled.
        ad.Close();
        rig.Step();
        rig.Service.Answer("rewarded");
        m.ShowRewardedAD(() => called.Add("next"));
        // It is the other format's turn, so the second reward comes from the rewarded-interstitial
        // advert.
        Shown(rig, "rewarded-interstitial").Reward();
        rig.Step();
        Assert.Equal(["first", "next"], called);
    }

    [Fact]
    public void Closing_a_rewarded_advert_without_earning_calls_nothing_but_still_reloads_and_restores_the_permission()
    {
        var rig = new AdsRig();
        var m = rig.Started();
        var called = 0;
        m.ShowRewardedAD(() => called++);
        Assert.False(m.canshowAppOpenAd);
        var before = rig.Log.Length;
        rig.Service.Calls.Clear();
        Shown(rig, "rewarded").Close();
        rig.Step();
        // Only the format that was closed is destroyed and loaded again; the other one stays
        // ready.
        Assert.Equal(["destroy rewarded", "load rewarded test-unit/rewarded"], rig.Service.Calls);
        Assert.Equal(["Rewarded ad full screen content closed.", "Destroying rewarded ad.", "Loading rewarded ad."], rig.LogSince(before));
        rig.Seconds(2.1);
        Assert.True(m.canshowAppOpenAd);
        Assert.Equal(0, called);
    }

    [Theory]
    [InlineData("interstitial", "Interstitial ad failed to open full screen content with error : Code: 9, Message: busy")]
    [InlineData("rewarded", "Rewarded ad failed to open full screen content with error : Code: 9, Message: busy")]
    [InlineData("rewarded-interstitial", "Rewarded interstitial ad failed to open full screen content with error : Code: 9, Message: busy")]
    [InlineData("app-open", "App open ad failed to open full screen content with error : Code: 9, Message: busy")]
    public void A_failure_to_open_is_logged_with_its_error_and_the_format_is_asked_for_again(string format, string line)
    {
        var rig = new AdsRig();
        var m = rig.Started();
        switch (format)
        {
            case "interstitial": m.ShowVantorInterstitial(); rig.Seconds(2.1); break;
            case "app-open": m.ShowAppOpenAd(); break;
            case "rewarded": m.ShowRewardedAD(() => { }); break;
            // The rewarded advert has the first turn, so it is shown, closed, reloaded and
            // answered before the second request can reach the rewarded-interstitial one.
            default: m.ShowRewardedAD(() => { }); Shown(rig, "rewarded").Close(); rig.Step(); rig.Service.Answer("rewarded"); m.ShowRewardedAD(() => { }); break;
        }
        // Start-up already loaded each format once, so its calls must go or the last assertion
        // would pass without a reload.
        rig.Service.Calls.Clear();
        Shown(rig, format).FailToOpen("busy");
        // Read before the next step, because the reload writes lines of its own.
        Assert.Equal(line, rig.Log[^1]);
        rig.Step();
        Assert.Contains($"load {format} test-unit/{format}", rig.Service.Calls);
    }

    [Theory]
    [InlineData("app-open", null, "app open ad failed to load an ad with error : ")]
    [InlineData("app-open", "no fill", "app open ad failed to load an ad with error : Code: 3, Message: no fill")]
    [InlineData("interstitial", "no fill", "Interstitial ad failed to load an ad with error : Code: 3, Message: no fill")]
    [InlineData("interstitial", null, "Unexpected error: Interstitial load event fired with null ad and null error.")]
    public void A_failed_load_is_logged_and_leaves_nothing_to_show(string format, string? error, string line)
    {
        var rig = new AdsRig();
        var m = rig.Create(appOpen: true);
        rig.Step();
        rig.Service.CompleteInit();
        rig.Seconds(2.5);
        var pending = rig.Service.PendingLoads.First(p => p.Format == format);
        // The load is taken off the list and completed by hand so that it can end with no advert
        // and, in two cases, no error either. App-open then logs its usual line with nothing after
        // the colon, while the interstitial has a line of its own for this.
        rig.Service.PendingLoads.Remove(pending);
        pending.Complete(null, error is null ? null : new AdError(3, error));
        Assert.Equal(line, rig.Log[^1]);
        Assert.False(m.IsAppOpenAdAvailable);
    }

    private static ScriptedAd LastInterstitial(AdsRig rig) => Shown(rig, "interstitial");

    /// <summary>The advert of <paramref name="format"/> that the manager last showed.</summary>
    private static ScriptedAd Shown(AdsRig rig, string format) =>
        rig.Service.ShownAds.Last(a => a.Format == format);
}
