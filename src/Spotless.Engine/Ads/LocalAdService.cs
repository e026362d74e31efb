namespace Spotless.Engine.Ads;

/// <summary>
/// The game's own advertising service, "house ads": it runs on this machine, opens no
/// connection and shows the game's own creatives. Initialisation and loads answer after the
/// policy's real-time latency; requests fill as <see cref="AdFillPolicy"/> says; banners and
/// full-screen adverts are scene objects on a canvas above every other, kept across scene
/// loads, so the window draws them and pointer input reaches them like anything else.
/// Main thread only; everything it raises is raised on the main thread, from its frame step.
/// </summary>
public sealed partial class LocalAdService : IAdService, IAppStateNotifier
{
    /// <summary>The canvas sort order of the adverts: above everything the game draws.</summary>
    public const int SortOrder = 30000;

    /// <summary>The layer's root object.</summary>
    public const string LayerName = "House_Ads";

    private readonly World _world;
    private readonly Random _random;
    private readonly List<(long Frame, Action Action)> _queue = new(8);
    private readonly List<(long Frame, Action Action)> _running = new(8);
    private readonly List<(double Due, Action Action)> _answers = new(8);
    private readonly int[] _nextCreative = new int[3];
    private double _lastFullScreenShow = double.NegativeInfinity;

    /// <summary>Creates the service and its layer in <paramref name="world"/>.</summary>
    public LocalAdService(World world, HouseAdArt art, AdFillPolicy? policy = null, Random? random = null)
    {
        _world = world;
        Art = art;
        Policy = policy ?? new AdFillPolicy();
        _random = random ?? new Random();
        var root = world.CreateObject(LayerName);
        world.KeepAcrossScenes(root);
        root.AddComponent(new UI.Canvas { SortOrder = SortOrder, ReferenceResolution = new(1280f, 720f) });
        Layer = (HouseAdLayer)root.AddComponent(new HouseAdLayer(this));
    }

    /// <summary>The answers the service gives.</summary>
    public AdFillPolicy Policy { get; }

    /// <summary>The creatives and control pictures.</summary>
    public HouseAdArt Art { get; }

    /// <summary>The layer that draws the adverts and takes the pointer while one is up.</summary>
    public HouseAdLayer Layer { get; }

    /// <summary>Whether <see cref="Initialize"/> has completed with a status.</summary>
    public bool IsInitialised { get; private set; }

    /// <inheritdoc/>
    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <inheritdoc/>
    public IAppStateNotifier AppState => this;

    /// <inheritdoc/>
    public event Action<AppState>? AppStateChanged;

    /// <summary>The window's report: raises <see cref="AppStateChanged"/> at the next frame step.</summary>
    public void ReportAppState(AppState state) => RunOnMainThread(() => AppStateChanged?.Invoke(state));

    internal World World => _world;

    internal double Now => _world.Time.RealClock;

    /// <inheritdoc/>
    public void Initialize(Action<AdInitStatus?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Answer(() =>
        {
            if (Policy.InitialisationFails)
            {
                completion(null);
                return;
            }
            IsInitialised = true;
            completion(new AdInitStatus("house ads: ready (local creatives, no network)"));
        });
    }

    /// <inheritdoc/>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Add((_world.Time.Frame, action));
    }

    /// <inheritdoc/>
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new HouseBannerView(this, unitId, size, position);

    /// <inheritdoc/>
    public void LoadAppOpenAd(string unitId, AdRequest request, Action<IShowableAd?, AdError?> completion) =>
        LoadFullScreen(HouseAdFormat.AppOpen, unitId, (ad, error) => completion(ad, error));

    /// <inheritdoc/>
    public void LoadInterstitialAd(string unitId, AdRequest request, Action<IShowableAd?, AdError?> completion) =>
        LoadFullScreen(HouseAdFormat.Interstitial, unitId, (ad, error) => completion(ad, error));

    /// <inheritdoc/>
    public void LoadRewardedAd(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> completion) =>
        LoadFullScreen(HouseAdFormat.Rewarded, unitId, (ad, error) => completion(ad, error));

    /// <inheritdoc/>
    public void LoadRewardedInterstitialAd(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> completion) =>
        LoadFullScreen(HouseAdFormat.RewardedInterstitial, unitId, (ad, error) => completion(ad, error));

    private void LoadFullScreen(HouseAdFormat format, string unitId, Action<HouseFullScreenAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        Answer(() =>
        {
            if (Now - _lastFullScreenShow < Policy.FrequencyCapSeconds)
            {
                completion(null, NoFill("a full-screen advert was shown less than " + Policy.FrequencyCapSeconds.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s ago"));
                return;
            }
            if (!Fills(unitId))
            {
                completion(null, NoFill("no house advert for this unit right now"));
                return;
            }
            var ad = new HouseFullScreenAd(this, format, unitId, NextCreative(Art.FullScreens, 2));
            // Its picture is fetched now, so by its show it is drawn and cached rather than drawn while the player waits.
            World.Assets.GetSprite(ad.Creative.Sprite).Prefetch();
            completion(ad, null);
        });
    }

    internal static AdError NoFill(string why) => new(3, "No fill: " + why + ".");

    internal bool Fills(string unitId) => !Policy.Governs(unitId) || _random.NextDouble() < Policy.Fill;

    internal bool FailsToOpen(string unitId) => Policy.Governs(unitId) && _random.NextDouble() < Policy.FailToOpen;

    internal HouseAdCreative NextCreative(IReadOnlyList<HouseAdCreative> list, int kind)
    {
        var index = _nextCreative[kind]++ % list.Count;
        return list[index];
    }

    internal void NoteFullScreenShown() => _lastFullScreenShow = Now;

    /// <summary>Runs <paramref name="action"/> on the main thread once the policy's latency has passed.</summary>
    internal void Answer(Action action) => _answers.Add((Now + Policy.LatencySeconds, action));

    /// <summary>
    /// One frame of the service, from its layer's frame step: actions queued in earlier frames,
    /// then the answers that are due, in the order they were asked for.
    /// </summary>
    internal void FrameStep()
    {
        var frame = _world.Time.Frame;
        // Split by hand: a lambda capturing the frame would allocate on every call.
        _running.Clear();
        var kept = 0;
        for (var i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].Frame < frame) _running.Add(_queue[i]);
            else _queue[kept++] = _queue[i];
        }
        _queue.RemoveRange(kept, _queue.Count - kept);
        for (var i = 0; i < _running.Count; i++) Run(_running[i].Action);
        _running.Clear();
        if (_answers.Count == 0) return;
        var now = Now;
        for (var i = 0; i < _answers.Count; i++)
        {
            var (due, action) = _answers[i];
            if (due > now + 1e-9) continue;
            _answers.RemoveAt(i--);
            Run(action);
        }
    }

    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _world.Log.Error($"house ads: a callback failed: {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>The four full-screen formats.</summary>
internal enum HouseAdFormat { AppOpen, Interstitial, Rewarded, RewardedInterstitial }
