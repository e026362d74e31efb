using SkiaSharp;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Flow;

/// <summary>
/// The game's first screens in a real window under Xvfb: the splash, the menu, a click on Play
/// with real X input, the transition scene and the mode selection, each read back from the
/// window and probed.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class GameFlowWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void Play_reaches_the_selection_through_the_transition_scene_and_each_screen_is_drawn()
    {
        Assert.True(Tools.Missing("import") is null, "ImageMagick's import is needed to read the window back");
        using var display = VirtualDisplay.Start();
        var folder = Directory.CreateTempSubdirectory("spotless-flow-window-");
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" };
            // The screens themselves: the interstitial the wash cycle asks for would cover them.
            using var game = ChildProcess.StartGame(new[] { "--trace", "--no-ads", "--data-dir", Path.Combine(folder.FullName, "data"), "--seconds", "30" }, env);
            Assert.True(game.WaitForOutput(l => l.Contains("first frame presented", StringComparison.Ordinal), Patience), game.Transcript);
            var window = Run(display, "xdotool", "search", "--sync", "--name", "^Spotless$").Trim().Split('\n')[0];

            Func<SKColor, bool> pink = c => c.Red > 200 && c.Green < 170 && c.Blue > 120;
            WaitForWarmUp(game, "Splash");
            using (var splash = CaptureShowing(display, window, folder, "splash", game, "MainMenu", f => pink(f.GetPixel(400, 267))))
                AssertPixel(splash, 400, 267, pink, "the title plate is pink");

            Func<SKColor, bool> yellow = c => c.Red > 220 && c.Green > 160 && c.Blue < 130;
            WaitForWarmUp(game, "MainMenu");
            using (var menu = CaptureShowing(display, window, folder, "menu", game, "Fake_Loading", f => yellow(f.GetPixel(560, 473))))
                AssertPixel(menu, 560, 473, yellow, "the Play button is yellow");

            // Play sits at the middle of the menu, 170 reference pixels below the centre. The
            // button is held as a finger would, a moment between press and release.
            Run(display, "xdotool", "mousemove", "--window", window, "640", "473");
            Run(display, "xdotool", "mousedown", "1");
            Thread.Sleep(80);
            Run(display, "xdotool", "mouseup", "1");

            // The bar fills as the scene's time goes by, which the game logs nothing about: the
            // window is read back until it shows, while the loading scene is still on.
            WaitForWarmUp(game, "Fake_Loading");
            using (var loading = CaptureShowing(display, window, folder, "loading", game, "Selection", f => yellow(f.GetPixel(360, 560))))
                AssertPixel(loading, 360, 560, yellow, "the loading bar has begun to fill");

            Func<SKBitmap, int> headingInk = f => Count(f, 360, 100, 920, 140, c => c.Red < 80 && c.Green < 100 && c.Blue < 140);
            Func<SKColor, bool> aqua = c => c.Red < 120 && c.Green > 150 && c.Blue > 150;
            WaitForWarmUp(game, "Selection");
            using (var selection = CaptureShowing(display, window, folder, "selection", game, null, f => headingInk(f) > 800 && aqua(f.GetPixel(160, 560))))
            {
                var ink = headingInk(selection);
                Assert.True(ink > 800, $"the heading's text is drawn ({ink} dark pixels)");
                AssertPixel(selection, 160, 560, aqua, "the first mode card's frame is aqua");
            }
            game.Interrupt();
            output.WriteLine(game.Transcript);
            Assert.DoesNotContain(game.Output, TraceOutput.IsError);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // The game's line once every picture and font atlas a scene can draw is up.
    private static void WaitForWarmUp(ChildProcess game, string scene) =>
        Assert.True(game.WaitForOutput(l => TraceOutput.IsScene(l, scene), Patience)
            && game.WaitForOutput(l => l.Contains($"scene {scene} warmed up", StringComparison.Ordinal), Patience), game.Transcript);

    // The frame that carried a line may still be on its way to the screen when the line is read:
    // the window is read back until it shows what it should, for as long as the scene after it
    // (null: none) has not loaded. The last read is returned either way, for the assertions.
    private SKBitmap CaptureShowing(VirtualDisplay display, string window, DirectoryInfo folder, string name, ChildProcess game, string? next, Func<SKBitmap, bool> shows)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var over = (next is not null && game.Output.Any(l => TraceOutput.IsScene(l, next))) || game.HasExited || clock.Elapsed > Patience;
            var frame = Capture(display, window, folder, name);
            if (over || shows(frame)) return frame;
            frame.Dispose();
        }
    }

    private SKBitmap Capture(VirtualDisplay display, string window, DirectoryInfo folder, string name)
    {
        var path = Path.Combine(folder.FullName, name + ".png");
        Run(display, "import", "-window", window, path);
        output.WriteLine($"captured {name}");
        var bitmap = SKBitmap.Decode(path);
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    private static void AssertPixel(SKBitmap frame, int x, int y, Func<SKColor, bool> expected, string what)
    {
        var c = frame.GetPixel(x, y);
        Assert.True(expected(c), $"{what}: ({x},{y}) is ({c.Red}, {c.Green}, {c.Blue})");
    }

    private static int Count(SKBitmap frame, int x0, int y0, int x1, int y1, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(frame.GetPixel(x, y))) n++;
        return n;
    }

    private static string Run(VirtualDisplay display, string tool, params string[] args)
    {
        using var child = ChildProcess.Start(tool, args, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(20)), $"{tool} {string.Join(' ', args)} hung");
        Assert.True(child.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed:\n{child.Transcript}");
        return string.Join('\n', child.Output);
    }
}
