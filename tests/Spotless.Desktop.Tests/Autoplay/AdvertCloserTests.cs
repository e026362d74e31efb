/*
 * Plays a house advert to its end in a headless world, with an AutoPlayer supplying the input. The
 * service loads an interstitial or a rewarded advert, the test shows it, and then each frame's
 * input is taken from the player and stepped into the world until the closed event fires. Both
 * cases share that loop and differ in the load call, the reward count and the expected wait.
 */
using Spotless.Autoplay;
using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Engine.Hosting;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The player in front of a house advert: it waits out the countdown, then presses close.</summary>
public sealed class AdvertCloserTests
{
    private static readonly HouseAdArt Art = new()
    {
        Banners = [new("b", "B", "l")],
        Rectangles = [new("r", "R", "l")],
        FullScreens = [new("f", "F", "l")],
        Badge = "x",
        Close = "y",
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_player_presses_close_only_once_the_advert_offers_it_and_a_rewarded_one_has_granted_its_reward(bool rewarded)
    {
        var world = new World();
        var service = new LocalAdService(world, Art, new AdFillPolicy { LatencySeconds = 0 });
        var player = new AutoPlayer(world) { QuitWhenDone = false };
        var host = new HeadlessHost(world);
        IFullScreenAd? ad = null;
        if (rewarded) service.LoadRewardedAd("test-unit/rewarded", new AdRequest(), (a, _) => ad = a);
        else service.LoadInterstitialAd("test-unit/interstitial", new AdRequest(), (a, _) => ad = a);
        // With zero latency these frames let the load callback set ad, which is dereferenced right
        // after.
        host.StepFrames(2);
        var rewards = 0;
        var closedAt = -1.0;
        // Subscribed before Show; closedAt stays at -1 until the event, which is what keeps the
        // loop below running.
        ad!.OnAdFullScreenContentClosed += () => closedAt = world.Time.RealClock;
        var openedAt = world.Time.RealClock;
        if (ad is IRewardedAd r) r.Show(_ => rewards++);
        else ((IShowableAd)ad).Show();

        var presses = 0;
        for (var i = 0; i < 60 * 15 && closedAt < 0; i++)
        {
            var input = player.NextInput();
            if (input.PointerPressed)
            {
                presses++;
                // Checked before the step that delivers the press, so the button must already be
                // there when the player decides to press.
                Assert.NotNull(service.Layer.CloseButton);
            }
            world.Step(in input, HeadlessHost.FrameSeconds);
        }

        Assert.True(closedAt > 0, "the player never closed the advert");
        Assert.Equal(1, presses);
        Assert.Equal(rewarded ? 1 : 0, rewards);
        var wait = rewarded ? HouseAdLayer.RewardSeconds : HouseAdLayer.InterstitialCloseSeconds;
        // Closing earlier than the countdown fails, and so does dawdling more than one second
        // after it.
        Assert.InRange(closedAt - openedAt, wait, wait + 1);
    }
}
