/*
 * Follows the route from one scene to the next: menu buttons store GotoMenu, SceneLoadName1 and
 * SceneLoadName2 through Preferences, and Fake_Loading reads them, counts up to 100% and loads the
 * scene they name. FlowFixture gives a fresh store and registers empty scenes, and its Load swaps
 * one for a scene holding the component under test. Load already steps two frames, so that
 * component has started when a test gets it.
 */
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Flow;

namespace Spotless.Game.Tests.Flow;

public sealed class SceneFlowTests : IDisposable
{
    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Fresh_store_has_defaults_and_one_write_rewrites_all_five_keys()
    {
        var prefs = Preferences.Of(_f.World).Instance;
        Assert.Equal((0, 0, 0, 0, ""), (prefs.Mode, prefs.GotoMenu, prefs.SceneLoadName1, prefs.SceneLoadName2, prefs.RateUsLink));
        // Reading the defaults writes nothing; the keys appear with the first assignment, all five
        // together.
        Assert.False(_f.Store.HasKey("Mode"));

        prefs.GotoMenu = 2;

        foreach (var key in new[] { "Mode", "SceneLoadName1", "SceneLoadName2", "RateUsLink", "GotoMenu" })
            Assert.True(_f.Store.HasKey(key), key);
        Assert.Equal(2, _f.Store.GetInt("GotoMenu"));
    }

    [Fact]
    public void Reset_clears_every_key_and_reloads_defaults()
    {
        Preferences.Of(_f.World).Instance.SceneLoadName1 = 3;
        // This key is not one of the five that Preferences writes, so its absence afterwards shows
        // that Reset empties the whole store.
        _f.Store.SetInt("Current_Coins", 40);
        Preferences.Of(_f.World).Instance.Reset();

        Assert.False(_f.Store.HasKey("Current_Coins"));
        Assert.Equal(0, Preferences.Of(_f.World).Instance.SceneLoadName1);
        Assert.False(_f.Store.HasUnflushedWrites);
    }

    /// <summary>
    /// Codes 1 and 2 name a menu and ignore mode and level. Other codes, 0 as well as 7, give Mode_
    /// followed by both numbers, and a mode of -1 goes into the name unchecked.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Mode_0_0")]
    [InlineData(1, 3, 2, "MainMenu")]
    [InlineData(2, 3, 2, "Selection")]
    [InlineData(7, 1, 4, "Mode_1_4")]
    [InlineData(0, -1, 2, "Mode_-1_2")]
    public void Routing_codes_name_the_scene_to_load(int gotoMenu, int mode, int level, string expected)
    {
        _f.Store.SetInt("GotoMenu", gotoMenu);
        _f.Store.SetInt("SceneLoadName1", mode);
        _f.Store.SetInt("SceneLoadName2", level);

        Assert.Equal(expected, Fake_Loading.RoutedScene(Preferences.Of(_f.World).Instance));
    }

    [Fact]
    public void Transition_scene_loads_the_routed_scene_after_its_duration_showing_the_count_up()
    {
        Preferences.Of(_f.World).Instance.GotoMenu = 2;
        var label = new Label();
        _f.Load<Fake_Loading>("Fake_Loading", c => { c.duration = 0.5f; c.SceneObject.AddComponent(label); c.loadingText = label; });
        var seen = new List<string>();
        // The text is noted before each step, so the last entry is what was shown just before the
        // scene changed. The limit of 40 ends the loop if the change never comes.
        for (var i = 0; i < 40 && _f.World.Scenes.Current == "Fake_Loading"; i++)
        {
            seen.Add(label.Text ?? "");
            _f.Host.StepFrame();
        }

        Assert.Equal("Selection", _f.World.Scenes.Current);
        Assert.Equal("100%", seen[^1]);
        // Comparing the list with its own sorted copy proves the count never falls. The sort is by
        // number, since as text 100% would come before 20%.
        Assert.Equal(seen.Order(Comparer<string>.Create((a, b) => int.Parse(a.TrimEnd('%')).CompareTo(int.Parse(b.TrimEnd('%'))))), seen);
    }

    [Fact]
    public void Duration_zero_shows_100_at_once_and_loads_on_the_next_frame()
    {
        var label = new Label();
        _f.Load<Fake_Loading>("Fake_Loading", c => { c.duration = 0f; c.SceneObject.AddComponent(label); c.loadingText = label; });
        // Shown already after the two frames inside Load; the default route of zeros then leads to
        // Mode_0_0.
        Assert.Equal("100%", label.Text);
        _f.Host.StepFrame();
        Assert.Equal("Mode_0_0", _f.World.Scenes.Current);
    }

    [Fact]
    public void A_routed_level_with_no_scene_goes_to_the_main_menu_with_an_error()
    {
        Preferences.Of(_f.World).Instance.SceneLoadName1 = 0;
        // The fixture registers no Mode_0_9, so the load has to fall back, and the error must name
        // the missing scene.
        Preferences.Of(_f.World).Instance.SceneLoadName2 = 9;
        _f.Load<Fake_Loading>("Fake_Loading", c => c.duration = 0.1f);
        _f.Host.StepFrames(10);

        Assert.Equal("MainMenu", _f.World.Scenes.Current);
        Assert.Contains(_f.Problems, p => p.Contains("Mode_0_9"));
    }

    /// <summary>
    /// 2.5 rounds down to 2 and 3.5 up to 4, both to the even neighbour; 3 seconds of 1 would be
    /// 300 and is capped at 100.
    /// </summary>
    [Theory]
    [InlineData(0.025f, 1f, "2%")]
    [InlineData(0.035f, 1f, "4%")]
    [InlineData(0.5f, 1f, "50%")]
    [InlineData(0.371f, 1f, "37%")]
    [InlineData(3f, 1f, "100%")]
    public void Percentage_rounds_halfway_to_even_and_never_passes_100(float elapsed, float duration, string expected) =>
        Assert.Equal(expected, LoadingPercentage.TextFor(_f.World, elapsed, duration));

    [Fact]
    public void Splash_stores_the_rate_us_link_and_loads_its_scene()
    {
        _f.Load<Loading>("Splash", c => { c.duration = 0.3f; c.scene_Load_Name = "MainMenu"; c.rateUsLink = "https://example.org/rate"; });
        // The link is in the store before the 0.3 seconds are over, so it does not depend on the
        // splash finishing.
        Assert.Equal("https://example.org/rate", _f.Store.GetString("RateUsLink"));
        _f.Host.StepSeconds(0.4);
        Assert.Equal("MainMenu", _f.World.Scenes.Current);
    }

    [Fact]
    public void Menu_and_selection_buttons_write_their_routes()
    {
        _f.Load<MainMenu_Controller>("MainMenu").Play();
        Assert.Equal(2, Preferences.Of(_f.World).Instance.GotoMenu);

        // A leftover level from an earlier choice: Select_Mode must set it back to 0, and GotoMenu
        // from 2 to 0, or the route would not be Mode_3_0.
        Preferences.Of(_f.World).Instance.SceneLoadName2 = 3;
        var selection = _f.Load<Selection_Controller>("Selection");
        selection.Select_Mode(3);
        Assert.Equal((0, 3, 0), (Preferences.Of(_f.World).Instance.GotoMenu, Preferences.Of(_f.World).Instance.SceneLoadName1, Preferences.Of(_f.World).Instance.SceneLoadName2));
        Assert.Equal("Mode_3_0", Fake_Loading.RoutedScene(Preferences.Of(_f.World).Instance));

        selection.Back();
        Assert.Equal("MainMenu", Fake_Loading.RoutedScene(Preferences.Of(_f.World).Instance));
    }
}
