/*
 * Checks how a window placement is saved, loaded and fitted to a monitor, first against files
 * alone and then through real game launches. The file tests work in a temporary folder and share a
 * log whose warnings are collected, so each can assert both the value returned and how much was
 * reported. The launch test runs two sessions in turn over one data folder: the first is resized
 * and moved until the game logs a save, and the second must come up with the same geometry.
 */
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Tests.Support;
using Spotless.Engine;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Window;

/// <summary>The window's size and place are kept in a file of their own and restored at the next launch.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("spotless-placement-");
    private readonly Log _log = new();
    /// <summary>
    /// xunit builds a new instance for each test case, so this list starts empty and a count of one
    /// means one warning from that case alone.
    /// </summary>
    private readonly List<string> _warnings = new();

    public WindowPlacementTests() => _log.AddListener((level, text) => { if (level >= LogLevel.Warning) _warnings.Add(text); });

    public void Dispose() => _folder.Delete(recursive: true);

    private string FilePath => Path.Combine(_folder.FullName, WindowPlacement.FileName);

    [Fact]
    public void A_saved_placement_comes_back_and_a_missing_file_is_no_fault()
    {
        // Runs before anything is saved; the empty warning list checked at the end covers this
        // call too, so a first launch must stay silent.
        Assert.Null(WindowPlacement.Load(_folder.FullName, _log));
        // Full screen is true here so that a flag lost on the way to the file and back would break
        // the equality below.
        var kept = new WindowPlacement(40, 30, 1000, 560, FullScreen: true);
        Assert.True(kept.Save(_folder.FullName, _log));
        Assert.Equal(kept, WindowPlacement.Load(_folder.FullName, _log));
        Assert.Empty(_warnings);
        Assert.Single(_folder.GetFiles()); // no temporary file left behind
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 1000 }")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 100, \"height\": 50 }")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 1e9, \"height\": 600 }")]
    [InlineData("{ \"x\": 99999, \"y\": 0, \"width\": 1000, \"height\": 600 }")]
    // Values of the wrong type, each of which once crashed every window launch.
    [InlineData("{ \"x\": \"10\", \"y\": 0, \"width\": 1000, \"height\": 600 }")]
    [InlineData("{ \"x\": null, \"y\": 0, \"width\": 1000, \"height\": 600 }")]
    [InlineData("{ \"x\": [10], \"y\": 0, \"width\": 1000, \"height\": 600 }")]
    [InlineData("{ \"x\": 0, \"y\": {}, \"width\": 1000, \"height\": 600 }")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 1e400, \"height\": 600 }")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 1000.5, \"height\": 600 }")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 1000, \"height\": true }")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 1000, \"height\": 600, \"fullScreen\": \"yes\" }")]
    [InlineData("{ \"x\": 0, \"y\": 0, \"width\": 1000, \"height\": 600, \"fullScreen\": 1 }")]
    [InlineData("too long")]
    public void Bad_content_is_ignored_with_one_warning(string content)
    {
        // Attribute arguments must be constants, so the marker text is swapped here for braces
        // around MaxFileBytes spaces: two bytes over the limit.
        if (content == "too long") content = "{" + new string(' ', WindowPlacement.MaxFileBytes) + "}";
        File.WriteAllText(FilePath, content);
        Assert.Null(WindowPlacement.Load(_folder.FullName, _log));
        Assert.Single(_warnings);
        Assert.Contains(WindowPlacement.FileName, _warnings[0]);
    }

    [Theory]
    // A window dragged down to a sliver, or far off the desktop, is saved as the nearest placement
    // the next launch takes, rather than as one it would refuse.
    [InlineData(10, 20, 2000, 3, 10, 20, 2000, WindowPlacement.MinHeight)]
    [InlineData(-99999, 5, 1, 99999, -WindowPlacement.MaxSide, 5, WindowPlacement.MinWidth, WindowPlacement.MaxSide)]
    public void A_placement_the_next_launch_would_refuse_is_saved_clamped(int x, int y, int w, int h, int sx, int sy, int sw, int sh)
    {
        // In the second case x = -99999 becomes -MaxSide, width 1 becomes MinWidth and height
        // 99999 becomes MaxSide, while y = 5 is in range and stays. Clamping still counts as a
        // successful save and logs no warning.
        Assert.True(new WindowPlacement(x, y, w, h, false).Save(_folder.FullName, _log));
        Assert.Equal(new WindowPlacement(sx, sy, sw, sh, false), WindowPlacement.Load(_folder.FullName, _log));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_link_is_neither_read_nor_written_through()
    {
        var elsewhere = Path.Combine(_folder.FullName, "elsewhere.txt");
        // The target holds a valid placement, so a null from Load can only come from the link, not
        // from bad content.
        File.WriteAllText(elsewhere, "{ \"x\": 0, \"y\": 0, \"width\": 1000, \"height\": 600 }");
        File.CreateSymbolicLink(FilePath, elsewhere);

        Assert.Null(WindowPlacement.Load(_folder.FullName, _log));
        Assert.Single(_warnings);
        Assert.True(new WindowPlacement(1, 2, 800, 450, false).Save(_folder.FullName, _log));
        // A null LinkTarget after the successful save means a plain file has taken the link's
        // place; the target's unchanged text then shows nothing was written through it.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal("{ \"x\": 0, \"y\": 0, \"width\": 1000, \"height\": 600 }", File.ReadAllText(elsewhere));
    }

    /// <summary>
    /// The monitor is 1280 x 720 at the origin. In the third case only 80 x 120 of the window would
    /// show, so it moves to (1280 - 800) / 2 = 240 and (720 - 450) / 2 = 135, keeping its size.
    /// </summary>
    [Theory]
    // A window that fits stays; one larger than the monitor shrinks; one mostly off it is centred.
    [InlineData(100, 50, 1000, 560, 100, 50, 1000, 560)]
    [InlineData(0, 0, 2560, 1440, 0, 0, 1280, 720)]
    [InlineData(1200, 600, 800, 450, 240, 135, 800, 450)]
    public void A_kept_placement_is_fitted_to_the_monitor(int x, int y, int w, int h, int fx, int fy, int fw, int fh) =>
        Assert.Equal(new WindowPlacement(fx, fy, fw, fh, false), new WindowPlacement(x, y, w, h, false).FitTo(0, 0, 1280, 720));
}

/// <summary>The remembered window in real launches under Xvfb.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowMemoryTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_next_launch_opens_the_window_at_the_size_and_place_it_was_left()
    {
        // Handed to both sessions, which therefore don't own it and leave it in place when
        // disposed; that is what carries the placement from one launch to the next.
        var data = Directory.CreateTempSubdirectory("spotless-window-memory-");
        try
        {
            using (var first = new WindowSession(new[] { "--scene", "MainMenu", "--seconds", "30" }, data, output))
            {
                first.Xdotool("windowsize", first.Window, "960", "540");
                first.Xdotool("windowmove", first.Window, "60", "40");
                first.WaitFor("window saved as 960 x 540 at 60, 40"); // once the change has settled
                // Checked while the first game is still running, so the file must come from the
                // settled change and not from shutdown.
                Assert.True(File.Exists(Path.Combine(data.FullName, WindowPlacement.FileName)), first.Game.Transcript);
            }
            // Declared inside the try, so this session is disposed, and its game ended, before the
            // finally block deletes the folder.
            using var second = new WindowSession(new[] { "--scene", "MainMenu", "--seconds", "30" }, data, output);
            // Restored before the first frame, whose position query the X server answers after the move.
            second.WaitFor("window restored to 960 x 540 at 60, 40");
            // Asks the X server for the actual geometry, since the log line alone shows only what
            // the game meant to do.
            var geometry = second.Xdotool("getwindowgeometry", second.Window);
            output.WriteLine(geometry);
            Assert.Contains("Geometry: 960x540", geometry);
            Assert.Contains("Position: 60,40", geometry);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
