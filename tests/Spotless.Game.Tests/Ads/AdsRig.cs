using System.Collections.Concurrent;
using Spotless.Engine;
using Spotless.Engine.Analytics;
using Spotless.Engine.Services;
using Spotless.Game.Ads;

namespace Spotless.Game.Tests.Ads;

/// <summary>
/// A world with a scripted ad service, a recording analytics client and app services whose
/// memory and reachability the test sets; <see cref="Create"/> adds a manager configured by the test
/// and returns once the manager's analytics start step, if it began one, has ended.
/// </summary>
internal sealed class AdsRig
{
    public const float Frame = 1f / 60f;

    public AdsRig(int memoryMB = 4096, bool reachable = true)
    {
        World.Log.AddListener((level, text) => Lines.Enqueue(text));
        App = new RigApp { SystemMemoryMB = memoryMB, IsInternetReachable = reachable };
        World.App = App;
        Service = new ScriptedAdService(World);
        World.AdService = Service;
        World.Analytics = Analytics;
    }

    public World World { get; } = new();
    public ScriptedAdService Service { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public RigApp App { get; }
    public ConcurrentQueue<string> Lines { get; } = new();

    public AdsManager Create(Action<AdsManager>? configure = null, bool appOpen = false, SceneObject? overlay = null, SceneObject? loading = null)
    {
        var o = new SceneObject("Managers");
        var m = new AdsManager { enableLogs = true, InterIsNotAvailImg = overlay, adloadingImage = loading, UsesAppOpenAd = appOpen };
        configure?.Invoke(m);
        o.AddComponent(m);
        World.AddRootAndAttach(o);
        if (Analytics.Calls.Contains("check")) WaitForAnalytics(AnalyticsStartEnded);
        return m;
    }

    /// <summary>
    /// Whether the analytics start step has written its last line. It runs on a thread pool thread,
    /// so a test that marks the log before it ends would find that line among its own.
    /// </summary>
    private bool AnalyticsStartEnded() => Lines.Any(l =>
        l == "Logging an Event: First Open"
        || l.StartsWith("Could not resolve all analytics dependencies: ", StringComparison.Ordinal)
        || l.StartsWith("Exception Generated", StringComparison.Ordinal));

    /// <summary>A manager whose start-up is done: the SDK initialised and every load of the start-up batch answered with an advert.</summary>
    public AdsManager Started(bool appOpen = true, Action<AdsManager>? configure = null, SceneObject? loading = null)
    {
        var m = Create(configure, appOpen, loading: loading);
        Step();
        if (Service.PendingInit is not null) Service.CompleteInit();
        Seconds(5);
        foreach (var format in new[] { "app-open", "interstitial", "rewarded", "rewarded-interstitial" })
            if (Service.IsPending(format)) Service.Answer(format);
        return m;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(InputSnapshot.Idle, Frame);
    }

    public void Seconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    public string[] Log => Lines.ToArray();

    /// <summary>The log lines written after the first <paramref name="index"/> ones.</summary>
    public string[] LogSince(int index) => Lines.Skip(index).ToArray();

    /// <summary>Waits for the analytics start step, which finishes on a background thread.</summary>
    public void WaitForAnalytics(Func<bool> done) => Assert.True(SpinWait.SpinUntil(done, TimeSpan.FromSeconds(30)), "the analytics start step did not finish");
}

internal sealed class RigApp : IAppServices
{
    public bool QuitRequested => false;
    public bool IsInternetReachable { get; set; }
    public int SystemMemoryMB { get; set; }
    public void Quit() { }
    public bool OpenUrl(string address) => false;
    public void KeepScreenAwake(bool awake) { }
}

/// <summary>An analytics client that records what it is told, from any thread.</summary>
internal sealed class RecordingAnalytics : IAnalyticsClient
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    public bool Throws { get; set; }
    public ConcurrentQueue<string> Calls { get; } = new();
    public int? CheckThread { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Calls.Enqueue("check");
        return Task.Run(() => Status);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Enqueue($"collection {enabled}");
    public void SetUserProperty(string name, string value) => Calls.Enqueue($"property {name}={value}");
    public void SetSessionTimeoutDuration(TimeSpan timeout) => Calls.Enqueue($"timeout {timeout.TotalMinutes}");

    public void LogEvent(string name)
    {
        if (Throws) throw new InvalidOperationException("collector broke");
        Calls.Enqueue($"event {name} on {(Environment.CurrentManagedThreadId == MainThread ? "main" : "background")}");
    }

    public int MainThread { get; set; } = Environment.CurrentManagedThreadId;
}
