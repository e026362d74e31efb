/*
 * Measures what adverts cost by running the game's own frame loop in a window and timing it under
 * one advert state after another. Run makes the GameHost and shuts it down however Measure ends;
 * Measure loads the scene, opens the window and walks the phases in a fixed order. Frame does the
 * work shared by the phases: it steps the host, builds the draw list and draws it, for a length of
 * time, for a picture or for a measurement. The adverts follow real elapsed time, so the waits
 * between calls decide which state a picture or figure catches.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Engine.Rendering;
using Spotless.Game;
using Spotless.Game.Ads;

namespace Spotless.Desktop.Bench;

/// <summary>
/// The --bench-ads measurement: the real game in a 1280 x 720 window, in a level (--scene, by
/// default "Mode_0_1"), drawn unthrottled, with no advert, with the three banners shown, and with
/// each full-screen format up in turn, all asked for through the ad manager as the game asks.
/// Prints the mean frame time and the bytes allocated per frame of each phase, and with
/// --screenshot DIR saves a picture of each moment there. Under Xvfb compare ratios, not times.
/// </summary>
public static class AdsBench
{
    /// <summary>
    /// Length of the timed part of a phase. Report adds half a second of settling before it, so a
    /// phase takes about 3.5 s plus its picture.
    /// </summary>
    private const double PhaseSeconds = 3;

    /// <summary>Runs the phases and prints the figures; returns the exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        if (!WindowRunner.HasDisplay())
        {
            Console.Error.WriteLine(WindowRunner.NoDisplayMessage);
            return WindowRunner.NoDisplayExitCode;
        }
        // Fills in the level only when no scene was named. It must come before the GameHost is
        // built from the same options.
        options.Scene ??= SceneNames.Level(0, 1);
        var host = new GameHost(options, configure: GameSetup.Configure);
        try
        {
            return Measure(host, options.ScreenshotPath);
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// Returns 0 once the phases have run, or an error code from an early exit. The scene is loaded
    /// before the window opens, so a bad scene name ends the run without one. A null shots turns
    /// the pictures off but leaves the timing as it is.
    /// </summary>
    private static int Measure(GameHost host, string? shots)
    {
        var world = host.World;
        if (!host.LoadFirstScene()) return 1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "Spotless");
        // InitWindow reports no failure itself, so a display that exists but cannot give a window
        // is caught here.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(WindowRunner.NoDisplayMessage);
            return WindowRunner.NoDisplayExitCode;
        }
        // A target of 0 takes raylib's frame limit off; with a limit, the mean frame time would
        // include waiting.
        Raylib.SetTargetFPS(0);
        if (shots is not null) Directory.CreateDirectory(shots);
        using var renderer = new RaylibRenderer(world.Assets.ResolvePath(WindowRunner.FontAsset), world.Log);
        var frame = new Frame(host, renderer);
        try
        {
            // The start-up batch has loaded every format by 4.5 s after the ad service answers.
            frame.RunFor(6.5);
            var ads = AdsManager.Of(world).instance;
            // The layer is needed to press close buttons, and only a LocalAdService has one. With
            // another service, or none, the pattern gives null and the bench stops with code 1.
            var layer = (world.AdService as LocalAdService)?.Layer;
            if (ads is null || layer is null)
            {
                Console.Error.WriteLine("bench-ads: the game has no ad manager or house ad service (was --no-ads given?)");
                return 1;
            }
            // The baseline: the same scene with no advert asked for, to compare the later phases
            // with.
            frame.Report("none", PhaseSeconds, shots);

            ads.ShowBanner1();
            ads.ShowBanner2();
            ads.ShowRectBanner(AdPosition.BottomLeft);
            frame.RunFor(1);
            frame.Report("banners", PhaseSeconds, shots);
            // The banners are taken down first, so that the full-screen figures do not include
            // their cost.
            ads.HideBanner1();
            ads.HideBanner2();
            ads.HideRectBanner();

            ads.ShowVantorInterstitial();
            frame.RunFor(0.5);
            frame.Shoot("interstitial-loading", shots);
            frame.RunFor(1);
            frame.Shoot("interstitial-countdown", shots);
            // Measured once the close button is offered: the steady state of an advert that is up.
            frame.RunFor(3.5);
            frame.Report("interstitial", PhaseSeconds, shots);
            Close(layer, frame);
            frame.RunFor(2.5);

            ads.ShowAppOpenAd();
            frame.RunFor(0.3);
            frame.Report("app-open", PhaseSeconds, shots);
            Close(layer, frame);

            // The reward callback does nothing, since only the drawing is measured. The waits of
            // 1.5 and 4 s, plus Report's 0.5 s, start the timing about 6 s after the request; the
            // next block reaches the same point with 2.5 and 3 s.
            ads.ShowRewardedAD(static () => { });
            frame.RunFor(1.5);
            frame.Shoot("rewarded-countdown", shots);
            frame.RunFor(4);
            frame.Report("rewarded", PhaseSeconds, shots);
            Close(layer, frame);

            ads.ShowRewardedAD(static () => { });
            frame.RunFor(2.5);
            frame.Shoot("rewarded-interstitial-countdown", shots);
            frame.RunFor(3);
            frame.Report("rewarded-interstitial", PhaseSeconds, shots);
            Close(layer, frame);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Presses the close button once a frame until the layer shows nothing. The button may be null,
    /// and then the press is skipped and the frame still runs, so the advert can move on. The limit
    /// of 600 frames keeps an advert that will not close from hanging the bench.
    /// </summary>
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
        /// <summary>
        /// Kept for the whole run and rebuilt in place each frame, so that the bench does not add a
        /// new list to the allocation figure.
        /// </summary>
        private readonly DrawList _list = new();
        private readonly SceneWarmUp _warmUp = new(host.World);

        public void RunFor(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) Run();
        }

        /// <summary>
        /// One whole frame: step, build, warm up, draw. The screen size is set before the step so
        /// that the game lays itself out for the window's present size, and the list is built after
        /// it so that it shows the new state.
        /// </summary>
        public void Run(string? shot = null)
        {
            var world = host.World;
            var view = Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            world.ScreenSize = view.Size;
            host.Step(InputSnapshot.Idle, Raylib.GetFrameTime());
            _list.Build(world);
            _warmUp.Run(world, renderer);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            renderer.Draw(_list, in view, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (shot is not null)
            {
                // raylib holds draw calls back in a batch. Without this flush the picture could
                // lack the last things drawn, and it has to be read before EndDrawing swaps the
                // buffers.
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

        /// <summary>
        /// Settles for half a second, then counts frames until the time is up and divides. For
        /// example, 500 frames in 3 s give 6.000 ms a frame. Only managed allocations of this
        /// thread are counted.
        /// </summary>
        public void Report(string phase, double seconds, string? shots)
        {
            RunFor(0.5);
            var frames = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Run();
                frames++;
            }
            var ms = clock.Elapsed.TotalMilliseconds / frames;
            var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-ads: {phase,-22} {ms,7:0.000} ms a frame ({frames} frames), {bytes:0.0} bytes allocated a frame"));
            // The picture comes after the figures are taken, so the cost of reading the screen and
            // writing the PNG is not in them.
            Shoot(phase, shots);
        }
    }
}
