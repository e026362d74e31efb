using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Spotless.Desktop;
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Engine.Rendering;
using Spotless.Game;
using Spotless.Game.Ads;

namespace Spotless.Checks.Bench;

/// <summary>
/// The --bench-ads measurement: the real game in a 1280 x 720 window, in a level (--scene, by
/// default "Mode_0_1"), drawn unthrottled, with no advert, with the three banners shown, and with
/// each full-screen format up in turn, all asked for through the ad manager as the game asks.
/// Prints the median frame time and the bytes allocated per frame of each of the three (taking
/// turns in short rounds), and with --screenshot DIR saves a picture of each moment there.
/// Under Xvfb compare ratios, not times.
/// </summary>
public static class AdsBench
{
    private const int Rounds = 5;
    private const double RoundSeconds = 1;

    /// <summary>Runs the phases and prints the figures; returns the exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        if (!WindowRunner.HasDisplay())
        {
            Console.Error.WriteLine(WindowRunner.NoDisplayMessage);
            return WindowRunner.NoDisplayExitCode;
        }
        options.Scene ??= SceneNames.Level(0, 1);
        return BootedGame.Run(options, host => Measure(host, options.ScreenshotPath));
    }

    private static int Measure(GameHost host, string? shots)
    {
        var world = host.World;
        if (!host.LoadFirstScene()) return 1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "Spotless");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(WindowRunner.NoDisplayMessage);
            return WindowRunner.NoDisplayExitCode;
        }
        Raylib.SetTargetFPS(0);
        if (shots is not null) Directory.CreateDirectory(shots);
        using var renderer = new RaylibRenderer(world.Assets.ResolvePath(WindowRunner.FontAsset), world.Log);
        var frame = new Frame(host, renderer);
        try
        {
            // The start-up batch has loaded every format by 4.5 s after the ad service answers.
            frame.RunFor(6.5);
            var ads = AdsManager.Of(world).instance;
            var layer = (world.AdService as LocalAdService)?.Layer;
            if (ads is null || layer is null)
            {
                Console.Error.WriteLine("bench-ads: the game has no ad manager or house ad service (was --no-ads given?)");
                return 1;
            }
            frame.Shoot("none", shots);

            ads.ShowBanner1();
            ads.ShowBanner2();
            ads.ShowRectBanner(AdPosition.BottomLeft);
            frame.RunFor(1);
            frame.Shoot("banners", shots);
            ads.HideBanner1();
            ads.HideBanner2();
            ads.HideRectBanner();

            // Each full-screen format once, as the game asks for it, for the pictures.
            ads.ShowVantorInterstitial();
            frame.RunFor(0.5);
            frame.Shoot("interstitial-loading", shots);
            frame.RunFor(2.5);
            frame.Shoot("interstitial-countdown", shots);
            frame.RunFor(3);
            frame.Shoot("interstitial", shots);
            Close(layer, frame);
            frame.RunFor(2.5);
            ads.ShowAppOpenAd();
            frame.RunFor(0.5);
            frame.Shoot("app-open", shots);
            Close(layer, frame);
            ads.ShowRewardedAD(static () => { });
            frame.RunFor(1.5);
            frame.Shoot("rewarded-countdown", shots);
            frame.RunFor(4);
            frame.Shoot("rewarded", shots);
            Close(layer, frame);
            ads.ShowRewardedAD(static () => { });
            frame.RunFor(2.5);
            frame.Shoot("rewarded-interstitial-countdown", shots);
            frame.RunFor(3);
            frame.Shoot("rewarded-interstitial", shots);

            // The figures: with that last advert up (its reward granted, its close offered), the
            // three phases take turns in short rounds, so drift in the machine's load falls on all alike.
            ads.ShowBanner1();
            ads.ShowBanner2();
            ads.ShowRectBanner(AdPosition.BottomLeft);
            frame.RunFor(1);
            var screen = layer.SceneObject.FindChild("Full_Screen_Ad")!;
            var banners = new List<SceneObject>();
            for (var i = 0; i < layer.SceneObject.ChildCount; i++)
                if (layer.SceneObject.GetChild(i) is { ActiveSelf: true } o && o != screen) banners.Add(o);
            var phases = new[] { ("none", false, false), ("banners", true, false), ("full-screen advert", false, true) };
            var results = phases.Select(_ => new Phase()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                for (var p = 0; p < phases.Length; p++)
                {
                    foreach (var b in banners) b.SetActive(phases[p].Item2);
                    screen.SetActive(phases[p].Item3);
                    frame.Measure(results[p], RoundSeconds);
                }
            }
            foreach (var b in banners) b.SetActive(true);
            screen.SetActive(true);
            Close(layer, frame);
            for (var p = 0; p < phases.Length; p++)
            {
                var r = results[p];
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bench-ads: {phases[p].Item1,-20} {r.MedianMs,7:0.000} ms a frame (median of {Rounds} rounds, {r.Frames} frames), {r.BytesPerFrame:0.0} bytes allocated a frame"));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Close(HouseAdLayer layer, Frame frame)
    {
        for (var i = 0; i < 600 && layer.IsShowing; i++)
        {
            layer.CloseButton?.Click();
            frame.Run();
        }
    }

    private sealed class Frame(GameHost host, RaylibRenderer renderer)
    {
        private readonly DrawList _list = new();
        private readonly SceneWarmUp _warmUp = new(host.World);

        public void RunFor(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) Run();
        }

        public void Run(string? shot = null)
        {
            var world = host.World;
            var view = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            world.ScreenSize = view.Size;
            host.Step(InputSnapshot.Idle, Raylib.GetFrameTime());
            _list.Build(world);
            _warmUp.Run(world, renderer, _list);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            renderer.Draw(_list, in view, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (shot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }

        public void Shoot(string name, string? folder)
        {
            if (folder is not null) Run(Path.Combine(Path.GetFullPath(folder), name + ".png"));
        }

        public void Measure(Phase into, double seconds)
        {
            RunFor(0.2);
            var frames = 0;
            // Timestamps, not a stopwatch object: the measured loop is to allocate only what the game does.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
            {
                Run();
                frames++;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames, frames, allocated);
        }
    }
}

internal sealed class Phase
{
    private readonly List<double> _ms = new();
    private long _bytes;

    public int Frames { get; private set; }

    public double MedianMs
    {
        get
        {
            var sorted = _ms.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }

    public double BytesPerFrame => Frames == 0 ? 0 : (double)_bytes / Frames;

    public void Add(double ms, int frames, long bytes)
    {
        _ms.Add(ms);
        Frames += frames;
        _bytes += bytes;
    }
}
