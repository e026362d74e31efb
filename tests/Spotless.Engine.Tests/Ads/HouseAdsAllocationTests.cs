/*
 * Measures the managed memory that the test's thread allocates while a banner and a rewarded
 * advert are stepped and drawn, and requires it to be zero. The adverts are loaded and shown
 * first, then a warm-up runs, and the counter is read before and after 270 more frames.
 */
using System.Numerics;
using Spotless.Engine.Ads;
using Spotless.Engine.Hosting;
using Spotless.Engine.Rendering;
using Spotless.Engine.Tests.Support;

namespace Spotless.Engine.Tests.Ads;

[Collection(AllocationCollection.Name)]
public sealed class HouseAdsAllocationTests
{
    [Fact]
    public void Frames_with_an_advert_up_allocate_nothing()
    {
        var world = new World { ScreenSize = new Vector2(1280, 720) };
        var host = new HeadlessHost(world);
        var service = new LocalAdService(world, HouseAdsTests.TestArt, new AdFillPolicy { LatencySeconds = 0.5 });
        var banner = service.CreateBanner("test-unit/banner", AdSize.Banner, AdPosition.TopRight);
        banner.LoadAd(new AdRequest());
        banner.Show();
        IRewardedAd? ad = null;
        service.LoadRewardedAd("test-unit/rewarded", new AdRequest(), (a, _) => ad = a);
        host.StepSeconds(0.6);
        ad!.Show(_ => { });
        var list = new DrawList();
        // These frames let buffers grow and code run for the first time before the count begins,
        // so one-off costs stay out of it.
        for (var i = 0; i < 60; i++) { host.StepFrame(); list.Build(world); }

        // Through the countdown (its labels change every second) and past the reward.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 270; i++) { host.StepFrame(); list.Build(world); }
        // Read before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(service.Layer.IsShowing);
        // The close button comes with the reward, so it proves that the frames went past the
        // countdown.
        Assert.NotNull(service.Layer.CloseButton);
        Assert.True(list.Count > 8, $"the advert and the banner should be drawn, not {list.Count} commands");
        Assert.Equal(0, allocated);
    }
}
