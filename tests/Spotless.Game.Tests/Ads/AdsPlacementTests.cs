/*
 * Checks what the Ads component does when a scene containing it starts: its flags choose which
 * banners are shown and which full-screen adverts are asked for. A test prepares an AdsManager
 * through AdsRig, adds the component with Place, and steps the world so that the component can
 * act. Results are read from the scripted service's banners and call list.
 */
using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Game.Ads;
using AdsComponent = Spotless.Game.Ads.Ads;

namespace Spotless.Game.Tests.Ads;

public sealed class AdsPlacementTests
{
    /// <summary>
    /// The flags are set before the object joins the world, so they are in place when the component
    /// starts.
    /// </summary>
    private static AdsComponent Place(AdsRig rig, Action<AdsComponent> flags)
    {
        var ads = new AdsComponent();
        flags(ads);
        var o = new SceneObject("Ads");
        o.AddComponent(ads);
        rig.World.AddRootAndAttach(o);
        return ads;
    }

    [Fact]
    public void With_every_flag_off_the_scene_hides_all_three_banners_and_asks_for_no_full_screen_advert()
    {
        var rig = new AdsRig();
        var m = rig.Started();
        m.ShowBanner1(); m.ShowBanner2(); m.ShowRectBanner(AdPosition.BottomLeft);
        Assert.Equal(3, rig.Service.Banners.Count(b => b.Shown));
        // Cleared so that the start-up loads do not count. Banner calls begin with "banner", so
        // the prefixes checked below match only full-screen adverts.
        rig.Service.Calls.Clear();
        Place(rig, _ => { });
        rig.Step();
        Assert.All(rig.Service.Banners, b => Assert.False(b.Shown));
        Assert.DoesNotContain(rig.Service.Calls, c => c.StartsWith("show", StringComparison.Ordinal) || c.StartsWith("load", StringComparison.Ordinal));
    }

    [Fact]
    public void With_only_the_rectangle_flag_the_rectangle_is_made_anew_at_the_bottom_left_and_shown()
    {
        var rig = new AdsRig();
        var m = rig.Started();
        // Start-up has already made a hidden rectangle, so the new one is found as the last
        // banner, and the earlier ones must all stay out of sight.
        var held = rig.Service.Banners.Count;
        Place(rig, a => a.is_Rect_Banner = true);
        rig.Step();
        var rect = rig.Service.Banners[^1];
        Assert.Equal(held + 1, rig.Service.Banners.Count);
        Assert.Equal((AdSize.MediumRectangle, AdPosition.BottomLeft, true), (rect.Size, rect.Position, rect.Shown));
        Assert.All(rig.Service.Banners.Take(held), b => Assert.False(b.Shown));
        Assert.Equal(AdPosition.BottomLeft, m.rectBannerPos);
    }

    /// <summary>
    /// The rig is offline, so no start-up load can satisfy the check and a recorded load must come
    /// from the scene's request. The third row has 1000 MB, under the 1500 MB limit, which blocks
    /// the load even with app-open adverts on.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Asking_for_an_app_open_advert_with_none_held_starts_loading_one_when_they_are_on(bool appOpen, bool lowEnd, bool loads)
    {
        var rig = new AdsRig(memoryMB: lowEnd ? 1000 : 8000, reachable: false);
        rig.Create(m => m.useLowEndDeviceFlag = true, appOpen: appOpen);
        Place(rig, a => a.is_App_Open = true);
        rig.Step();
        Assert.Equal(loads, rig.Service.Calls.Contains("load app-open test-unit/app-open"));
        Assert.DoesNotContain("show app-open", rig.Service.Calls);
    }

    /// <summary>
    /// A switched-off manager is not registered, so the component has to cope without one: it must
    /// stay live and log no failure.
    /// </summary>
    [Fact]
    public void With_the_manager_switched_off_a_scene_with_every_flag_starts_normally_and_shows_nothing()
    {
        var rig = new AdsRig();
        rig.Create(m => m.withoutAds = true, appOpen: true);
        var ads = Place(rig, a => { a.is_App_Open = a.is_Interstitial = a.is_left_Banner = a.is_right_Banner = a.is_Rect_Banner = true; });
        rig.Seconds(3);
        Assert.True(ads.IsLive);
        Assert.Empty(rig.Service.Calls);
        Assert.DoesNotContain(rig.Log, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
