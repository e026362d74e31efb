/*
 * Exercises the advert service in a World that moves when a HeadlessHost steps it, so latencies,
 * countdowns and close delays pass under the test's control. A typical test builds a service with
 * Service, loads an advert through LoadInterstitial, subscribes with Watch, calls Show and then
 * steps frames or sends input. Watch has to come before Show, or early events would be missed.
 * Events gather in one list that is mostly compared whole, so an extra or repeated event fails a
 * test as surely as a missing one. xUnit builds a new instance for each case, so world, host and
 * events start fresh, while the art is shared.
 */
using System.Numerics;
using System.Text.Json;
using Spotless.Engine.Ads;
using Spotless.Engine.Assets;
using Spotless.Engine.Hosting;
using Spotless.Engine.Rendering;
using Spotless.Engine.Tests.Persistence;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.Ads;

public sealed class HouseAdsTests
{
    /// <summary>
    /// Two full-screen entries let a test tell a second load from the first, while a single banner
    /// and a single rectangle make the view names predictable.
    /// </summary>
    private static readonly HouseAdArt Art = new()
    {
        Banners = [new("b", "Banner", "line")],
        Rectangles = [new("r", "Rect", "line")],
        FullScreens = [new("f1", "One", "line"), new("f2", "Two", "line")],
        Badge = "badge",
        Close = "close",
    };

    private readonly World _world = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();

    public HouseAdsTests()
    {
        _host = new HeadlessHost(_world);
        // The fixed click and drag points in the tests below are pixels of this size; the banner
        // test sets its own.
        _world.ScreenSize = new Vector2(1280, 720);
    }

    internal static HouseAdArt TestArt => Art;

    /// <summary>
    /// The fixed seed makes the service's random draws repeat from run to run. Without a policy of
    /// its own, a test gets a latency of half a second.
    /// </summary>
    private LocalAdService Service(AdFillPolicy? policy = null) => new(_world, Art, policy ?? new AdFillPolicy { LatencySeconds = 0.5 }, new Random(7));

    /// <summary>
    /// Requests an advert and steps past the latency until the answer is in. The nullable tuple
    /// separates "not answered yet" from an answer whose advert is null. Calling this moves the
    /// world's time on by the latency plus 0.05 s, which counts towards caps and towards any advert
    /// already showing.
    /// </summary>
    private (IShowableAd? Ad, AdError? Error) LoadInterstitial(LocalAdService service, string unit = "test-unit/interstitial")
    {
        (IShowableAd?, AdError?)? answer = null;
        service.LoadInterstitialAd(unit, new AdRequest(), (ad, e) => answer = (ad, e));
        _host.StepSeconds(service.Policy.LatencySeconds + 0.05);
        Assert.True(answer.HasValue, "the load was not answered within its latency");
        return answer.Value;
    }

    /// <summary>
    /// Prefixes each event with the given name and appends it to the shared list, so the order of
    /// events can be checked too.
    /// </summary>
    private void Watch(IFullScreenAd ad, string name)
    {
        ad.OnAdImpressionRecorded += () => _events.Add(name + " impression");
        ad.OnAdClicked += () => _events.Add(name + " click");
        ad.OnAdFullScreenContentClosed += () => _events.Add(name + " closed");
        ad.OnAdFullScreenContentFailed += e => _events.Add(name + " failed: " + e.Message);
    }

    [Theory]
    [InlineData("""{ "fill": 0.25, "latencySeconds": 1.5, "failToOpen": 0.5, "frequencyCapSeconds": 0, "initialisationFails": true, "units": ["test-unit/"] }""", null)]
    [InlineData("""{ "fill": 2 }""", "fill must be a share from 0 to 1")]
    [InlineData("""{ "fil": 0 }""", "unknown setting 'fil'")]
    [InlineData("""[ 1, 2 ]""", "one object")]
    [InlineData("""{ "fill": """, "")]
    public void The_policy_file_is_read_or_else_reported_and_replaced_by_the_defaults(string json, string? problem)
    {
        // A null problem marks the row with a valid file; the other rows give text that the
        // warning must contain.
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(AdFillPolicy.FileName), json);
        var log = new RecordingLog();
        var policy = AdFillPolicy.Load(folder.Path, log.Log);
        if (problem is null)
        {
            Assert.Equal((0.25, 1.5, 0.5, 0.0, true), (policy.Fill, policy.LatencySeconds, policy.FailToOpen, policy.FrequencyCapSeconds, policy.InitialisationFails));
            // Units are matched by prefix: "test-unit/" covers "test-unit/banner" but not
            // "house/banner".
            Assert.True(policy.Governs("test-unit/banner"));
            Assert.False(policy.Governs("house/banner"));
            Assert.Empty(log.Lines(LogLevel.Warning));
        }
        else
        {
            // Units is cleared on the loaded policy first, so this equality covers the other
            // settings only.
            Assert.Equal(new AdFillPolicy(), policy with { Units = null });
            // Assert.Single also requires that a bad file is reported exactly once.
            Assert.Contains(problem, Assert.Single(log.Lines(LogLevel.Warning)));
        }
    }

    [Fact]
    public void A_full_screen_advert_has_its_picture_fetched_as_soon_as_it_loads()
    {
        var fetched = new List<string>();
        // The sprites carry the names used in Art, so the service finds them when it picks a
        // full-screen advert, and the probe notes the moment each picture is asked for.
        foreach (var name in new[] { "f1", "f2" })
            _world.Assets.AddSprite(new Sprite(name, 8, 8) { RendererHandle = new FetchProbe(() => fetched.Add(name)) });
        var service = Service();

        Assert.NotNull(LoadInterstitial(service).Ad);
        // Nothing has been shown at this point, so the fetch can only come from the load.
        Assert.Equal(["f1"], fetched);
        Assert.NotNull(LoadInterstitial(service).Ad);
        // The second load moves on to the other advert, and the first picture is not fetched
        // again.
        Assert.Equal(["f1", "f2"], fetched);
    }

    /// <summary>
    /// Put in a sprite's renderer handle, it turns a prefetch request into a call the test can
    /// record.
    /// </summary>
    private sealed class FetchProbe(Action fetched) : IPrefetch
    {
        public void Prefetch() => fetched();
    }

    [Fact]
    public void Units_the_policy_does_not_name_always_fill_others_follow_it_and_answers_come_after_the_real_time_latency()
    {
        // A fill of 0 would refuse everything, but Units limits it to "house/", so the test unit
        // below is still filled.
        var service = Service(new AdFillPolicy { Fill = 0, LatencySeconds = 0.5, Units = ["house/"] });
        // With scaled time stopped, an answer can arrive only if the latency runs on real time.
        _world.Time.TimeScale = 0;
        IShowableAd? answered = null;
        service.LoadInterstitialAd("test-unit/interstitial", new AdRequest(), (ad, _) => answered = ad);
        // 0.45 s falls short of the 0.5 s latency, and the further 0.1 s takes it past.
        _host.StepSeconds(0.45);
        Assert.Null(answered);
        _host.StepSeconds(0.1);
        Assert.NotNull(answered);

        // This unit is named by the policy, so the fill of 0 applies and the answer carries an
        // error in place of an advert.
        var (ad, error) = LoadInterstitial(service, "house/interstitial");
        Assert.Null(ad);
        Assert.StartsWith("No fill", error!.Message);
    }

    [Theory]
    [InlineData("""{ "fill": 0 }""", false, false)]
    [InlineData("""{ "failToOpen": 1 }""", true, false)]
    [InlineData("""{ "fill": 0, "units": ["house/"] }""", true, true)]
    public void Fill_and_failToOpen_alone_govern_the_test_units_the_game_uses(string json, bool fills, bool opens)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(AdFillPolicy.FileName), json);
        // The latency is replaced after loading, which keeps the wait short while fill, failToOpen
        // and units still come from the file.
        var service = Service(AdFillPolicy.Load(folder.Path, new RecordingLog().Log) with { LatencySeconds = 0.1 });

        var (ad, error) = LoadInterstitial(service, "test-unit/interstitial");
        Assert.Equal(fills, ad is not null);
        if (!fills)
        {
            Assert.StartsWith("No fill", error!.Message);
            return;
        }
        Watch(ad!, "inter");
        // A refusal to open is reported at the next frame, hence the step before the checks.
        ad!.Show();
        _host.StepFrame();
        Assert.Equal(opens, service.Layer.IsShowing);
        // A single event means that an advert which failed to open recorded no impression.
        if (!opens) Assert.StartsWith("inter failed", Assert.Single(_events));
    }

    [Fact]
    public void Within_the_frequency_cap_of_a_shown_advert_full_screen_requests_get_no_fill()
    {
        var service = Service(new AdFillPolicy { LatencySeconds = 0.1, FrequencyCapSeconds = 60 });
        var (first, _) = LoadInterstitial(service);
        // Loaded before the first is shown, and it still fills, because the cap counts from a
        // showing and not from a load.
        var (second, _) = LoadInterstitial(service);
        Assert.NotNull(second);
        first!.Show();
        // This request comes right after the showing, well inside the 60 s.
        var (capped, error) = LoadInterstitial(service);
        Assert.Null(capped);
        Assert.Contains("less than 60 s ago", error!.Message);
        // The failed load above already took 0.15 s, so these 60 s carry the next request past the
        // cap.
        _host.StepSeconds(60);
        Assert.NotNull(LoadInterstitial(service).Ad);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(640, 360)]
    public void Banners_sit_at_their_anchors_at_their_size_scaled_with_the_window_and_show_only_once_filled(int width, int height)
    {
        _world.ScreenSize = new Vector2(width, height);
        var service = Service();
        var left = service.CreateBanner("test-unit/banner", AdSize.Banner, AdPosition.TopLeft);
        var rect = service.CreateBanner("test-unit/banner", AdSize.MediumRectangle, AdPosition.BottomLeft);
        // Loaded but not shown until later, so it must stay out of the first count even once it is
        // filled.
        var right = service.CreateBanner("test-unit/banner", AdSize.Banner, AdPosition.TopRight);
        left.LoadAd(new AdRequest());
        rect.LoadAd(new AdRequest());
        right.LoadAd(new AdRequest());
        left.Show();
        rect.Show();
        _host.StepFrame();
        var views = BannerViews();
        // Show has been called on two banners, but none is filled yet, so no view may exist.
        Assert.Empty(views);

        _host.StepSeconds(0.6);
        views = BannerViews();
        Assert.Equal(2, views.Count);
        // Sizes follow the window's height against 720: a 320 x 50 banner is 640 x 100 at 1440 and
        // 160 x 25 at 360.
        var k = height / 720f;
        var m = HouseBannerView.EdgeMargin * k; // off the screen's edges
        // Screen y runs up here, so a top banner's lower corner is the height less its own height
        // and the margin.
        AssertRect(views[0], new Vector2(m, height - 50 * k - m), new Vector2(320 * k, 50 * k));
        AssertRect(views[1], new Vector2(m, m), new Vector2(300 * k, 250 * k));
        Assert.Equal("Banner", views[0].SceneObject.FindChild("Headline")!.GetComponent<Label>()!.Text);
        Assert.Equal("Ad", views[0].SceneObject.FindChild("Ad_Badge")!.FindChild("Text")!.GetComponent<Label>()!.Text);

        // This banner was filled long ago, so it appears at the next frame, while the hidden and
        // the destroyed one both drop out.
        right.Show();
        left.Hide();
        rect.Destroy();
        _host.StepFrame();
        views = BannerViews();
        AssertRect(Assert.Single(views), new Vector2(width - 320 * k - m, height - 50 * k - m), new Vector2(320 * k, 50 * k));
    }

    /// <summary>
    /// Finds the banners by the names of their scene objects. The test relies on unfilled, hidden
    /// and destroyed banners being absent from the result.
    /// </summary>
    private List<UiRect> BannerViews()
    {
        var rects = new List<UiRect>();
        _world.FindComponents(rects);
        return rects.Where(r => r.SceneObject.Name is "Banner" or "Rect_Banner").ToList();
    }

    /// <summary>
    /// Corners 0 and 2 are opposite, the lowest and the highest, so their screen positions give
    /// both place and size. Half a pixel of error is allowed.
    /// </summary>
    private void AssertRect(UiRect rect, Vector2 min, Vector2 size)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var a = _world.Camera.WorldToScreen(corners[0]);
        var b = _world.Camera.WorldToScreen(corners[2]);
        Assert.InRange(Vector2.Distance(a, min), 0, 0.5f);
        Assert.InRange(Vector2.Distance(b - a, size), 0, 0.5f);
    }

    [Fact]
    public void An_interstitial_takes_every_press_offers_close_after_three_seconds_and_reports_click_and_close()
    {
        var service = Service();
        // Puts a large button beneath the advert, so that a press leaking through to the game
        // would be counted.
        var game = _world.CreateObject("Game");
        game.AddComponent(new Canvas());
        var under = new SceneObject("Under");
        under.SetParent(game, keepWorldPosition: false);
        under.AddComponent<UiRect>().SizeDelta = new Vector2(1920, 1080);
        under.AddComponent(new Image());
        var pressed = 0;
        under.AddComponent<Button>().AddListener(() => pressed++);

        var (ad, _) = LoadInterstitial(service);
        Watch(ad!, "inter");
        ad!.Show();
        Assert.True(service.Layer.IsShowing);
        // An advert can be shown once, so it stops being showable as soon as it is up.
        Assert.False(ad.CanShowAd());
        _host.StepFrame();
        Assert.Equal(["inter impression"], _events);

        // The same point does press the button at the end of the test, so the zero here is due to
        // the advert covering it.
        _host.Click(new Vector2(60, 60));
        Assert.Equal(0, pressed);
        // Clicks on the creative count only once the guard time has passed.
        _host.StepSeconds(HouseAdLayer.PressGuardSeconds);
        _host.Click(ScreenCentre(service.Layer.Creative!.UiRect!));
        Assert.Equal(["inter impression", "inter click"], _events);
        // A click is reported but does not close the advert.
        Assert.True(service.Layer.IsShowing);

        Assert.Null(service.Layer.CloseButton);
        // Together with the guard wait this stops about 0.3 s short of the close time, and the
        // next 0.4 s goes just past it, so the button is checked on both sides of the moment it
        // appears.
        _host.StepSeconds(HouseAdLayer.InterstitialCloseSeconds - HouseAdLayer.PressGuardSeconds - 0.3);
        Assert.Null(service.Layer.CloseButton);
        _host.StepSeconds(0.4);
        var close = service.Layer.CloseButton!;
        _host.Click(ScreenCentre(close.GetComponent<UiRect>()!));
        Assert.Equal(["inter impression", "inter click", "inter closed"], _events);
        Assert.False(service.Layer.IsShowing);

        _host.Click(new Vector2(60, 60));
        Assert.Equal(1, pressed);
    }

    [Theory]
    [InlineData(0.0, 0.1, false)]   // a click the moment it appears
    [InlineData(0.8, 1.3, false)]   // pressed in the first second, let go after it
    [InlineData(1.1, 1.2, true)]
    public void Presses_in_the_first_second_of_an_advert_are_ignored(double pressAt, double releaseAt, bool counts)
    {
        var service = Service();
        var (ad, _) = LoadInterstitial(service);
        Watch(ad!, "inter");
        ad!.Show();
        // Taken before the waits, because the press must land on the creative at a time the row
        // decides.
        var at = ScreenCentre(service.Layer.Creative!.UiRect!);

        _host.StepSeconds(pressAt);
        _host.Press(at);
        // In the row 0.8 to 1.3 the release falls after the guard but the press does not, and the
        // click is still dropped, so it is the press that has to come late enough.
        _host.StepSeconds(releaseAt - pressAt);
        _host.Release();
        _host.StepFrame();

        Assert.Equal(counts ? ["inter impression", "inter click"] : ["inter impression"], _events);
    }

    /// <summary>
    /// Plays the part of game code that reads the keyboard, counting the frames on which Escape is
    /// among the world's keys.
    /// </summary>
    private sealed class KeyWatch : Component
    {
        public int Escapes;
        protected internal override void OnFrame()
        {
            if (World.Input.Keys.Contains(Key.Escape)) Escapes++;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_an_advert_is_up_no_key_reaches_the_game_and_Esc_closes_it_only_where_close_is_offered(bool appOpen)
    {
        var format = appOpen ? HouseAdFormat.AppOpen : HouseAdFormat.Interstitial;
        var service = Service();
        var watch = (KeyWatch)_world.CreateObject("Game").AddComponent(new KeyWatch());
        IShowableAd? ad = null;
        if (format == HouseAdFormat.AppOpen)
        {
            // LoadInterstitial covers only the other format, so this one is loaded by hand with
            // the same wait.
            service.LoadAppOpenAd("test-unit/app-open", new AdRequest(), (a, _) => ad = a);
            _host.StepSeconds(service.Policy.LatencySeconds + 0.05);
        }
        else ad = LoadInterstitial(service).Ad;
        Watch(ad!, "ad");
        ad!.Show();
        _host.StepFrame();

        _host.PressKey(Key.Escape);             // within the first second: ignored, close offered or not
        _host.PressKey(Key.F11);
        Assert.True(service.Layer.IsShowing);
        // Past the first second, keys act on the advert if close is offered.
        _host.StepSeconds(1.2);
        _host.PressKey(Key.Escape);
        // An app-open advert offers close by now and goes away, while an interstitial does not yet
        // and stays up.
        Assert.Equal(format == HouseAdFormat.AppOpen, !service.Layer.IsShowing);
        if (format == HouseAdFormat.Interstitial)
        {
            // Waits the full close time again, which is more than what is left of it.
            _host.StepSeconds(HouseAdLayer.InterstitialCloseSeconds);
            _host.PressKey(Key.Escape);
            Assert.False(service.Layer.IsShowing);
        }
        Assert.Equal(["ad impression", "ad closed"], _events);
        // None of the Escapes reached the game, including the one that closed the advert.
        Assert.Equal(0, watch.Escapes);

        _host.PressKey(Key.Escape);             // with the advert gone the game has its keys again
        Assert.Equal(1, watch.Escapes);
    }

    [Fact]
    public void An_advert_destroyed_while_it_shows_closes_and_reports_its_close_once()
    {
        var service = Service();
        var (ad, _) = LoadInterstitial(service);
        Watch(ad!, "inter");
        ad!.Show();
        _host.StepFrame();

        // The second call checks that destroying an advert again does not report another close.
        ad.Destroy();
        ad.Destroy();
        _host.StepFrame();

        Assert.False(service.Layer.IsShowing);
        Assert.Equal(["inter impression", "inter closed"], _events);
    }

    /// <summary>
    /// Logs the drag callbacks in order, so a test can see when a drag is ended and whether any
    /// call follows.
    /// </summary>
    private sealed class Dragged : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public readonly List<string> Events = new();
        public void OnDragBegin(PointerEventData d) => Events.Add("begin");
        public void OnDrag(PointerEventData d) => Events.Add("drag");
        public void OnDragEnd(PointerEventData d) => Events.Add("end");
    }

    [Fact]
    public void An_advert_that_opens_during_a_drag_ends_it_and_takes_the_rest_of_the_touch()
    {
        var service = Service();
        var game = _world.CreateObject("Game");
        game.AddComponent(new Canvas());
        var tool = new SceneObject("Tool");
        tool.SetParent(game, keepWorldPosition: false);
        tool.AddComponent<UiRect>().SizeDelta = new Vector2(400, 400);
        tool.AddComponent(new Image());
        var drag = (Dragged)tool.AddComponent(new Dragged());
        // Loaded before the press, because loading steps the host and would otherwise run frames
        // in the middle of the drag.
        var (ad, _) = LoadInterstitial(service);

        _host.Press(new Vector2(640, 360));
        _host.MoveTo(new Vector2(660, 360));
        _host.MoveTo(new Vector2(680, 360));
        // The two moves give one begin and two drags.
        Assert.Equal(["begin", "drag", "drag"], drag.Events.Take(3));
        ad!.Show();
        // No frame is stepped after Show, so the end must be sent from within that call.
        Assert.Equal("end", drag.Events[^1]);
        // The count is frozen here: the later move and release belong to the advert and may add
        // nothing.
        var seen = drag.Events.Count;
        _host.MoveTo(new Vector2(700, 380));
        _host.Release();
        Assert.Equal(seen, drag.Events.Count);
    }

    [Fact]
    public void A_rewarded_advert_counts_down_in_real_time_grants_its_reward_and_then_offers_close()
    {
        var service = Service();
        IRewardedAd? ad = null;
        service.LoadRewardedAd("test-unit/rewarded", new AdRequest(), (a, _) => ad = a);
        _host.StepSeconds(0.6);
        var rewards = 0;
        // Stopped before the advert is shown, so the countdown has to run on real time.
        _world.Time.TimeScale = 0;
        ad!.Show(_ => rewards++);
        var timer = service.Layer.SceneObject.FindChild("Full_Screen_Ad")!.FindChild("Timer")!.GetComponent<Label>()!;
        _host.StepSeconds(1);
        Assert.Equal("Reward in 4 s", timer.Text);
        // Brings the total to 0.2 s before the reward is due, where neither reward nor close
        // button may exist. The 0.3 s that follow go 0.1 s past it.
        _host.StepSeconds(HouseAdLayer.RewardSeconds - 1.2);
        Assert.Equal((0, null), (rewards, service.Layer.CloseButton));
        _host.StepSeconds(0.3);
        Assert.Equal(1, rewards);
        Assert.NotNull(service.Layer.CloseButton);
        // Waiting on with the advert still up shows that the reward is not granted a second time.
        _host.StepSeconds(3);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_show_that_cannot_open_is_reported_as_a_failure_at_the_next_frame()
    {
        // FailToOpen of 1 makes each opening of this unit fail, though the load itself still
        // succeeds.
        var service = Service(new AdFillPolicy { LatencySeconds = 0.1, FailToOpen = 1, Units = ["test-unit/interstitial"] });
        var (ad, _) = LoadInterstitial(service);
        Watch(ad!, "a");
        ad!.Show();
        // The failure is not raised inside Show, so a caller can finish its own work before
        // hearing of it.
        Assert.Empty(_events);
        _host.StepFrame();
        Assert.Equal(["a failed: The house ad could not be opened (policy)."], _events);
        Assert.False(service.Layer.IsShowing);
        ad.Show();
        _host.StepFrame();
        // An advert that failed to open is used up as well, and showing it again gives a different
        // failure.
        Assert.Equal("a failed: The ad has already been shown.", _events[^1]);
    }

    [Fact]
    public void The_layer_survives_scene_loads_and_an_advert_stays_up_across_them()
    {
        // Registers a second scene so that a real change of scene happens while the advert is up.
        _world.Scenes.Register("Next", w => new SceneObject("Thing"));
        var service = Service();
        var (ad, _) = LoadInterstitial(service);
        ad!.Show();
        _world.Scenes.Load("Next");
        _host.StepFrames(2);
        Assert.Equal("Next", _world.Scenes.Current);
        Assert.True(service.Layer.IsShowing);
        // IsShowing alone would not prove that the layer's component outlived the old scene's
        // objects.
        Assert.True(service.Layer.IsLive);
    }

    [Fact]
    public void Initialisation_answers_a_status_after_the_latency_or_none_when_the_policy_says_it_fails()
    {
        foreach (var fails in new[] { false, true })
        {
            // Each pass has a world of its own, so the first service's layer cannot affect the
            // second. The host is built on that world, as the shared one would not step it.
            var service = new LocalAdService(new World(), Art, new AdFillPolicy { InitialisationFails = fails, LatencySeconds = 0 });
            var host = new HeadlessHost(service.Layer.World);
            var answers = new List<AdInitStatus?>();
            service.Initialize(answers.Add);
            host.StepFrames(2);
            // A failed initialisation still answers exactly once, with null, so the caller is not
            // left waiting.
            Assert.Equal(!fails, Assert.Single(answers) is not null);
            Assert.Equal(!fails, service.IsInitialised);
        }
    }

    /// <summary>
    /// The midpoint of two opposite corners is the centre, projected to the screen pixels that the
    /// host's pointer uses.
    /// </summary>
    private Vector2 ScreenCentre(UiRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return _world.Camera.WorldToScreen((corners[0] + corners[2]) / 2);
    }

    [Fact]
    public void Response_information_is_valid_json_naming_the_unit()
    {
        var (ad, _) = LoadInterstitial(Service());
        // Parse throws on malformed JSON, so reaching the next line already proves the text valid.
        using var doc = JsonDocument.Parse(ad!.GetResponseInfo()!);
        Assert.Equal("test-unit/interstitial", doc.RootElement.GetProperty("unit").GetString());
    }
}
