/*
 * Drives one end-to-end run: a child game process starts on a virtual display, xdotool drags its
 * marker, and then its output lines and one saved frame are compared with the values in
 * WindowCheckLayer. The process's output paces the test, which waits for the first-frame line
 * before looking for the window and for a held line after each pointer move. Positions are written
 * as shares of the viewport with y up, and ToWindow turns them into pixels with y down for both
 * pointer and bitmap. The saved frame is decoded after the process has exited.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SkiaSharp;
using Spotless.Desktop.Diagnostics;
using Spotless.Desktop.Tests.Support;
using Spotless.Engine;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Window;

/// <summary>
/// The real executable in a real window under Xvfb, driven by X input (xdotool) and read back
/// through its own --screenshot.
/// </summary>
[Collection(DesktopCollection.Name)]
public partial class WindowTests
{
    /// <summary>
    /// The two patterns below spell out 1280x720, so a change here must be made there too, or no
    /// held or dropped line will match.
    /// </summary>
    private const int W = 1280, H = 720;
    private readonly ITestOutputHelper _output;

    public WindowTests(ITestOutputHelper output) => _output = output;

    [WindowFact]
    public void The_window_check_scene_draws_every_command_kind_and_follows_a_drag()
    {
        // Declared outside the try, so the display outlives the game that draws on it.
        using var display = VirtualDisplay.Start();
        var folder = Directory.CreateTempSubdirectory("spotless-window-");
        try
        {
            var shot = Path.Combine(folder.FullName, "frame.png");
            // PULSE_SERVER names a socket that does not exist, so a PulseAudio client in the child
            // reaches no sound server.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" };
            // The frame is taken at 5 and the run ends at 5.3, so the whole drag has to be over by
            // 5 for the marker checks to hold.
            using var game = ChildProcess.StartGame(new[]
            {
                "--scene", WindowCheckScene.Name, "--trace", "--data-dir", folder.FullName,
                "--screenshot", shot, "--screenshot-at", "5", "--seconds", "5.3",
            }, env);
            Assert.True(game.WaitForOutput(l => l.Contains("first frame presented", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), game.Transcript);
            // With --sync, xdotool blocks until a window matches. It prints one id per line, and
            // the first is used.
            var window = Xdotool(display, "search", "--sync", "--name", "^Spotless$").Trim().Split('\n')[0];

            // Marker starts at (0.80, 0.15) of the viewport; drop it at (0.70, 0.50). Window y runs down.
            var from = ToWindow(WindowCheckLayer.MarkerStart);
            var to = ToWindow(new Vector2(0.70f, 0.50f));
            // Each step waits until a frame has seen the marker held there.
            Xdotool(display, "mousemove", "--window", window, Num(from.X), Num(from.Y));
            // The button goes down after the pointer has reached the marker, otherwise the press
            // would not pick it up.
            Xdotool(display, "mousedown", "1");
            WaitForMarkerHeldAt(game, from);
            for (var i = 1; i <= 6; i++)
            {
                // Goes from (1024, 612) to (896, 360) in sixths: the first stop is (1002.67, 570),
                // sent as 1003 and 570, and the sixth is the target itself. The 6f keeps the
                // division from being an integer one, which would give 0 until the last step.
                var p = Vector2.Lerp(from, to, i / 6f);
                Xdotool(display, "mousemove", "--window", window, Num(p.X), Num(p.Y));
                WaitForMarkerHeldAt(game, p);
            }
            Xdotool(display, "mouseup", "1");

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Transcript);
            _output.WriteLine(game.Transcript);
            Assert.Equal(0, game.ExitCode);

            // A line reporting another viewport size does not match, so a wrongly sized window
            // ends up here as a missing drop line.
            var drop = game.Output.Select(l => DropLine().Match(l)).FirstOrDefault(m => m.Success);
            Assert.True(drop is not null, "no drop line:\n" + game.Transcript);
            Assert.InRange(int.Parse(drop.Groups[1].Value, CultureInfo.InvariantCulture), 0.70 * W - 2, 0.70 * W + 2);
            // At half height, 360 is the same row whether y is counted up or down, so this check
            // does not depend on the direction.
            Assert.InRange(int.Parse(drop.Groups[2].Value, CultureInfo.InvariantCulture), 0.50 * H - 2, 0.50 * H + 2);
            Assert.Contains(game.Output, l => l.Contains("allocated 0 bytes while rendering", StringComparison.Ordinal));

            using var frame = SKBitmap.Decode(shot);
            Assert.Equal((W, H), (frame.Width, frame.Height));
            var background = WindowCheckLayer.Background;
            AssertColour(frame, new Vector2(0.5f, 0.98f), background, "background");
            AssertColour(frame, Centre(WindowCheckLayer.QuadRect), WindowCheckLayer.QuadColour, "solid quad");
            // Half fill from the left: the boundary sits at the middle of the fill box, x = 0.40.
            AssertColour(frame, new Vector2(0.395f, 0.725f), WindowCheckLayer.FillColour, "filled half");
            // x = 0.405 is pixel 518 and 0.395 is pixel 505, so the two samples hold the edge at
            // 512 to within a few pixels.
            AssertColour(frame, new Vector2(0.405f, 0.725f), background, "empty half");
            AssertColour(frame, Centre(WindowCheckLayer.PictureRect), new Color(1f, 0.8f, 0f), "picture's disc");
            AssertColour(frame, new Vector2(0.77f, 0.60f), new Color(0.2f, 0.4f, 0.8f), "picture's square");
            // The placeholder's checker has 4 x 4 cells, magenta in its top-left one; drawn
            // mirrored, that cell is on the right and the top-left one is black.
            var q = WindowCheckLayer.PlaceholderRect;
            var cell = new Vector2((q.Z - q.X) / 4, (q.W - q.Y) / 4);
            // Z and W are the right and top edges with y up, so this point lies half a cell in
            // from the top right corner.
            AssertColour(frame, new Vector2(q.Z - cell.X / 2, q.W - cell.Y / 2), new Color(1f, 0f, 1f), "mirrored placeholder's first cell");
            AssertColour(frame, new Vector2(q.X + cell.X / 2, q.W - cell.Y / 2), Color.Black, "mirrored placeholder's last cell");
            foreach (var stamp in WindowCheckLayer.StampCentres)
                AssertColour(frame, stamp, WindowCheckLayer.RevealColour, "revealed under a stamp");
            AssertColour(frame, new Vector2(0.195f, 0.275f), WindowCheckLayer.CoverColour, "cover between stamps");
            AssertColour(frame, new Vector2(0.06f, 0.12f), WindowCheckLayer.CoverColour, "cover in a corner");
            AssertColour(frame, new Vector2(0.70f, 0.50f), WindowCheckLayer.MarkerColour, "marker where it was dropped");
            // Background here proves that the marker moved, and was not merely drawn a second time
            // at its new place.
            AssertColour(frame, WindowCheckLayer.MarkerStart, background, "marker's old place");

            var r = WindowCheckLayer.TextRect;
            var ink = CountDifferent(frame, r, background);
            var area = (r.Z - r.X) * W * (r.W - r.Y) * H;
            // Too few differing pixels would mean missing text, and more than half the box would
            // mean a filled block instead of glyphs.
            Assert.InRange(ink, 500, area / 2);
        }
        finally
        {
            // The game and the bitmap are disposed on leaving the try block, so the process is let
            // go before its data folder is deleted.
            folder.Delete(recursive: true);
        }
    }

    [GeneratedRegex(@"marker dropped at (\d+),(\d+) of 1280x720")]
    private static partial Regex DropLine();

    [GeneratedRegex(@"marker held at (\d+),(\d+) of 1280x720")]
    private static partial Regex HeldLine();

    // The game's pointer has y up; window points have it down.
    private static void WaitForMarkerHeldAt(ChildProcess game, Vector2 window)
    {
        // Flips y before comparing: window point (1024, 612) is expected as "held at 1024,108".
        // The 2 pixel allowance absorbs the rounding done by Num.
        bool There(string line)
        {
            var m = HeldLine().Match(line);
            return m.Success
                && Math.Abs(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) - window.X) <= 2
                && Math.Abs(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) - (H - window.Y)) <= 2;
        }
        Assert.True(game.WaitForOutput(There, TimeSpan.FromSeconds(60)), $"the marker was not held at {Num(window.X)},{Num(window.Y)}:\n{game.Transcript}");
    }

    /// <summary>
    /// For example (0.80, 0.15) becomes (1024, 612).
    /// </summary>
    private static Vector2 ToWindow(Vector2 share) => new(share.X * W, (1 - share.Y) * H);

    /// <summary>
    /// Rectangles hold left, bottom, right, top in X, Y, Z, W.
    /// </summary>
    private static Vector2 Centre(Vector4 r) => new((r.X + r.Z) / 2, (r.Y + r.W) / 2);

    private static string Num(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares the single pixel under a share, allowing 6 of 255 per channel: 0.8 becomes 204 and
    /// accepts 198 to 210. Alpha is not compared. A share must stay inside the frame, since x = 1
    /// or y = 0 would ask for column 1280 or row 720.
    /// </summary>
    private static void AssertColour(SKBitmap frame, Vector2 share, Color expected, string what)
    {
        var p = ToWindow(share);
        var actual = frame.GetPixel((int)p.X, (int)p.Y);
        var e = (R: (int)MathF.Round(expected.R * 255), G: (int)MathF.Round(expected.G * 255), B: (int)MathF.Round(expected.B * 255));
        var close = Math.Abs(actual.Red - e.R) <= 6 && Math.Abs(actual.Green - e.G) <= 6 && Math.Abs(actual.Blue - e.B) <= 6;
        Assert.True(close, $"{what} at ({(int)p.X},{(int)p.Y}): expected {e}, got ({actual.Red}, {actual.Green}, {actual.Blue})");
    }

    private static int CountDifferent(SKBitmap frame, Vector4 share, Color background)
    {
        // The y flip swaps the edges: the rectangle's top, W, gives the first row and its bottom,
        // Y, the end row, which is excluded.
        int x0 = (int)(share.X * W), x1 = (int)(share.Z * W), y0 = (int)((1 - share.W) * H), y1 = (int)((1 - share.Y) * H);
        var count = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = frame.GetPixel(x, y);
                // Sums the difference over three channels, so faint antialiasing of 60 or less in
                // total does not count as ink.
                var d = Math.Abs(c.Red - background.R * 255) + Math.Abs(c.Green - background.G * 255) + Math.Abs(c.Blue - background.B * 255);
                if (d > 60) count++;
            }
        return count;
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns its output lines joined by newlines. A hang
    /// of 20 seconds or a nonzero exit code fails the test with the command's arguments.
    /// </summary>
    private static string Xdotool(VirtualDisplay display, params string[] args)
    {
        using var tool = ChildProcess.Start("xdotool", args, new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(tool.WaitForExit(TimeSpan.FromSeconds(20)), "xdotool " + string.Join(' ', args) + " hung");
        Assert.True(tool.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed:\n" + tool.Transcript);
        return string.Join('\n', tool.Output);
    }
}
