/*
 * Plays the advert service for the tests without any network or waiting of its own. Requests are
 * recorded and parked with their completions, and the test later completes them through
 * CompleteInit and Answer. Adverts and banners report back through the service's Record, so a
 * single ordered list covers loads, shows and destroys. Advert events are raised directly in the
 * caller's stack, while actions given to RunOnMainThread wait for a later frame.
 */
using Spotless.Engine;
using Spotless.Engine.Ads;

namespace Spotless.Game.Tests.Ads;

/// <summary>
/// An ad service whose every answer the test gives: it records each call with the game time it
/// came at, holds initialisation and load completions until the test completes them, and runs
/// its main-thread queue at the next frame (through a component of its own in the world).
/// </summary>
internal sealed class ScriptedAdService : IAdService, IAppStateNotifier
{
    private readonly World _world;
    /// <summary>
    /// Each action carries the frame it was queued in, which is how RunQueue tells older entries
    /// from those added during the current frame.
    /// </summary>
    private readonly List<(long Frame, Action Action)> _queue = new();

    public ScriptedAdService(World world)
    {
        _world = world;
        var o = world.CreateObject("Scripted_Ad_Service");
        // The queue runs from a component on this object, so the object has to outlive a scene
        // change or queued actions would stop being run.
        world.KeepAcrossScenes(o);
        o.AddComponent(new QueueRunner { Service = this });
    }

    /// <summary>Every call, as "what detail", in order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The game time of each call in <see cref="Calls"/>.</summary>
    public List<double> CallTimes { get; } = new();

    /// <summary>
    /// Null until Initialize has been called. Completing does not clear it, so a test can complete
    /// the same initialisation again.
    /// </summary>
    public Action<AdInitStatus?>? PendingInit { get; private set; }

    /// <summary>
    /// Kept in request order, which is what makes Answer pick the oldest load of a format.
    /// </summary>
    public List<(string Format, string Unit, AdRequest Request, Action<ScriptedAd?, AdError?> Complete)> PendingLoads { get; } = new();

    public List<ScriptedBanner> Banners { get; } = new();

    /// <summary>Every advert shown, in order.</summary>
    public List<ScriptedAd> ShownAds { get; } = new();

    public bool RaiseAdEventsOnMainThread { get; set; }

    public IAppStateNotifier AppState => this;

    public event Action<AppState>? AppStateChanged;

    /// <summary>
    /// An event without subscribers is null, hence the fallback to 0. Tests can use the count to
    /// see whether handlers were added or removed.
    /// </summary>
    public int AppStateHandlers => AppStateChanged?.GetInvocationList().Length ?? 0;

    public void RaiseAppState(AppState state) => AppStateChanged?.Invoke(state);

    /// <summary>
    /// Adds to both lists together, so entry i of one belongs to entry i of the other for as long
    /// as both are cleared together.
    /// </summary>
    public void Record(string call)
    {
        Calls.Add(call);
        CallTimes.Add(_world.Time.GameClock);
    }

    public void Initialize(Action<AdInitStatus?> completion)
    {
        Record("initialise");
        PendingInit = completion;
    }

    /// <summary>
    /// Requires an earlier Initialize. Passing false completes with a null status, which stands for
    /// a failed initialisation.
    /// </summary>
    public void CompleteInit(bool ok = true) => PendingInit!(ok ? new AdInitStatus("ready") : null);

    public void RunOnMainThread(Action action) => _queue.Add((_world.Time.Frame, action));

    public int Queued => _queue.Count;

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        // The index is taken before the banner is added, so the first banner is 0 and the number
        // matches its place in Banners.
        var banner = new ScriptedBanner(this, Banners.Count, size, position);
        Banners.Add(banner);
        Record($"banner {banner.Index} create {unitId} {size.Width}x{size.Height} {position}");
        return banner;
    }

    /// <summary>
    /// The four load methods differ in format name and advert interface only. ScriptedAd implements
    /// both interfaces, so one shared Load can serve them all.
    /// </summary>
    public void LoadAppOpenAd(string unitId, AdRequest request, Action<IShowableAd?, AdError?> completion) => Load("app-open", unitId, request, (ad, e) => completion(ad, e));

    public void LoadInterstitialAd(string unitId, AdRequest request, Action<IShowableAd?, AdError?> completion) => Load("interstitial", unitId, request, (ad, e) => completion(ad, e));

    public void LoadRewardedAd(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> completion) => Load("rewarded", unitId, request, (ad, e) => completion(ad, e));

    public void LoadRewardedInterstitialAd(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> completion) =>
        Load("rewarded-interstitial", unitId, request, (ad, e) => completion(ad, e));

    private void Load(string format, string unit, AdRequest request, Action<ScriptedAd?, AdError?> completion)
    {
        Record($"load {format} {unit}");
        // The completion is only stored, so the caller sees a load that stays pending until the
        // test answers it.
        PendingLoads.Add((format, unit, request, completion));
    }

    /// <summary>Answers the oldest pending load of <paramref name="format"/> with a new advert (or with <paramref name="error"/>).</summary>
    public ScriptedAd? Answer(string format, AdError? error = null)
    {
        var i = PendingLoads.FindIndex(p => p.Format == format);
        // Fails with the calls so far, since a missing load usually means that the test has not
        // let enough time pass.
        Assert.True(i >= 0, $"no {format} load is pending; calls: {string.Join(", ", Calls)}");
        var load = PendingLoads[i];
        // Removed before completing, because the completion may ask for another load of the same
        // format, and that one must stay pending.
        PendingLoads.RemoveAt(i);
        var ad = error is null ? new ScriptedAd(this, format) : null;
        load.Complete(ad, error);
        return ad;
    }

    public bool IsPending(string format) => PendingLoads.Exists(p => p.Format == format);

    private void RunQueue()
    {
        var frame = _world.Time.Frame;
        // Strictly older frames only: an action queued in frame 7 runs in frame 8 at the earliest,
        // wherever in frame 7 the runner takes its turn.
        var due = _queue.FindAll(q => q.Frame < frame);
        // The due actions are copied out and removed before any of them runs, so an action can
        // queue another one without disturbing the loop. The new one carries the current frame and
        // waits for the next.
        _queue.RemoveAll(q => q.Frame < frame);
        foreach (var (_, action) in due) action();
    }

    private sealed class QueueRunner : Component
    {
        public ScriptedAdService Service = null!;

        protected override void OnFrame() => Service.RunQueue();
    }
}

/// <summary>
/// Keeps the last visibility asked for and writes its index into each call, so tests can tell
/// banners apart. Destroy leaves Shown as it was.
/// </summary>
internal sealed class ScriptedBanner(ScriptedAdService service, int index, AdSize size, AdPosition position) : IBannerView
{
    public int Index { get; } = index;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }

    public void LoadAd(AdRequest request) => service.Record($"banner {Index} load");

    public void Show()
    {
        Shown = true;
        service.Record($"banner {Index} show");
    }

    public void Hide()
    {
        Shown = false;
        service.Record($"banner {Index} hide");
    }

    public void Destroy()
    {
        Destroyed = true;
        service.Record($"banner {Index} destroy");
    }
}

/// <summary>
/// One advert that the test controls after it is shown. Its methods below Show play the part of the
/// player or the network and raise the matching event at once; without subscribers those events do
/// nothing.
/// </summary>
internal sealed class ScriptedAd(ScriptedAdService service, string format) : IShowableAd, IRewardedAd
{
    /// <summary>
    /// Set by the Show overload that takes a reward handler, and null until then, so Reward must
    /// come after that call.
    /// </summary>
    private Action<AdReward>? _reward;

    public string Format { get; } = format;
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }

    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>
    /// An advert is good for one showing. Closing it or failing to open does not reset Shown, so
    /// the manager has to load a new one.
    /// </summary>
    public bool CanShowAd() => !Shown && !Destroyed;

    public void Destroy()
    {
        Destroyed = true;
        service.Record($"destroy {Format}");
    }

    public string? GetResponseInfo() => "scripted " + Format;

    public void Show()
    {
        Shown = true;
        service.ShownAds.Add(this);
        service.Record($"show {Format}");
    }

    public void Show(Action<AdReward> onReward)
    {
        // Stored before the show is recorded, so the advert can pay out as soon as it counts as
        // shown.
        _reward = onReward;
        Show();
    }

    public void Impression() => OnAdImpressionRecorded?.Invoke();
    public void Click() => OnAdClicked?.Invoke();
    /// <summary>
    /// Pays out without closing, so a test chooses whether the reward comes before the close or not
    /// at all.
    /// </summary>
    public void Reward() => _reward!(new AdReward("coins", 1));
    public void Close() => OnAdFullScreenContentClosed?.Invoke();
    public void FailToOpen(string why) => OnAdFullScreenContentFailed?.Invoke(new AdError(9, why));
}
