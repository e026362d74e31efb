using SkiaSharp;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// The game in a window on a display of its own, with its data folder, X input by xdotool
/// and read-backs of the window by ImageMagick's import. Disposing ends the game and the display.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly VirtualDisplay _display;
    private readonly DirectoryInfo _folder;
    private readonly bool _ownsFolder;

    private readonly ITestOutputHelper? _progress;

    /// <summary>
    /// Starts the game with <paramref name="args"/>; <paramref name="progress"/>, when given, hears each step as it happens.
    /// The game gets no sound server unless <paramref name="sound"/> gives the environment of one.
    /// </summary>
    public WindowSession(IEnumerable<string> args, DirectoryInfo? data = null, ITestOutputHelper? progress = null, IReadOnlyDictionary<string, string?>? sound = null)
    {
        _progress = progress;
        Assert.True(Tools.Missing("import") is null, "ImageMagick's import is needed to read the window back");
        _display = VirtualDisplay.Start();
        _ownsFolder = data is null;
        _folder = data ?? Directory.CreateTempSubdirectory("spotless-session-");
        var env = new Dictionary<string, string?>(sound ?? new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent" }) { ["DISPLAY"] = _display.Name };
        Game = ChildProcess.StartGame(new[] { "--trace", "--data-dir", _folder.FullName }.Concat(args), env);
        Assert.True(Game.WaitForOutput(l => l.Contains("first frame presented", StringComparison.Ordinal), Patience), Game.Transcript);
        Window = Xdotool("search", "--sync", "--name", "^Spotless$").Trim().Split('\n')[0];
        Say($"game started on {_display.Name}: {string.Join(' ', args)}");
    }

    /// <summary>A progress line, shown as it comes by the test run.</summary>
    public void Say(string line) => _progress?.WriteLine(line);

    public ChildProcess Game { get; }

    public string Window { get; }

    public DirectoryInfo Data => _folder;

    public void WaitFor(string text)
    {
        Assert.True(Game.WaitForOutput(l => l.Contains(text, StringComparison.Ordinal), Patience), $"no \"{text}\":\n{Game.Transcript}");
        Say($"seen: {text}");
    }

    public string Xdotool(params string[] args) => OnDisplay("xdotool", args);

    /// <summary>Runs an X tool (xdotool, xprop) against this session's display; its output.</summary>
    public string OnDisplay(string tool, params string[] args)
    {
        using var child = ChildProcess.Start(tool, args, new Dictionary<string, string?> { ["DISPLAY"] = _display.Name });
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(20)), $"{tool} {string.Join(' ', args)} hung");
        Assert.True(child.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed:\n{child.Transcript}");
        return string.Join('\n', child.Output);
    }

    /// <summary>A click with no hold between press and release, as a touchpad tap sends it.</summary>
    public void TapAt(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        Xdotool("click", "1");
    }

    /// <summary>A click held long enough for a frame to see the press (a press and release within one frame are one click too, but a slider wants its press).</summary>
    public void ClickAt(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(60);
        Xdotool("mouseup", "1");
    }

    public SKBitmap Capture(string name)
    {
        var path = Path.Combine(_folder.FullName, name + ".png");
        using (var child = ChildProcess.Start("import", new[] { "-window", Window, path }, new Dictionary<string, string?> { ["DISPLAY"] = _display.Name }))
        {
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(20)), "import hung");
            Assert.True(child.ExitCode == 0, child.Transcript);
        }
        return SKBitmap.Decode(path);
    }

    /// <summary>Reads the window until two reads in a row agree in every region given (the last pictures of a scene may still be coming up), and returns the last.</summary>
    public SKBitmap CaptureSettled(string name, params (int X0, int Y0, int X1, int Y1)[] regions)
    {
        var last = Capture(name + "-0");
        for (var i = 1; i < 12; i++)
        {
            var next = Capture(name + "-" + i);
            var same = regions.All(r => Changed(last, next, r.X0, r.Y0, r.X1, r.Y1) == 0);
            last.Dispose();
            last = next;
            if (same) return last;
        }
        last.Dispose();
        Assert.Fail($"the window never settled for {name}");
        return null!;
    }

    /// <summary>Pixels of a region whose colour differs noticeably between two frames.</summary>
    public static int Changed(SKBitmap a, SKBitmap b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }

    public void Dispose()
    {
        if (!Game.WaitForExit(TimeSpan.Zero)) Game.Interrupt();
        Game.WaitForExit(TimeSpan.FromSeconds(10));
        Say("game ended");
        Game.Dispose();
        _display.Dispose();
        if (_ownsFolder)
        {
            try { _folder.Delete(recursive: true); }
            catch (IOException) { }
        }
    }
}
