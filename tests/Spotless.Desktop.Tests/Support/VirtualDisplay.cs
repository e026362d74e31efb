using System.Globalization;

namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// The display window tests use: always an Xvfb of our own, stopped by its process id when
/// disposed. The one in DISPLAY is never used, so a test run from a desktop session opens no
/// window on the user's screen and never moves the user's mouse.
/// </summary>
/// <remarks>
/// The server picks its own free display number and writes it once it is ready (-displayfd),
/// so two test runs never race for a number, and the lock files a killed server left behind
/// (it clears them itself when their owner is gone) never make the machine run out of numbers.
/// It is stopped with SIGTERM, on which it removes its own lock and socket. Tests that run side
/// by side start their servers one after another: with two coming up at the same instant, a
/// game was handed a display number it then could not open.
/// </remarks>
internal sealed class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private static readonly Lock Starting = new();
    private readonly ChildProcess _xvfb;

    private VirtualDisplay(string name, ChildProcess xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    /// <summary>
    /// A server with one screen of <paramref name="screen"/> (width x height x depth) and any further
    /// server options. It never resets: a server with no window manager resets whenever its last
    /// client leaves (a test's xdotool or screenshot call) and refuses connections meanwhile, which
    /// a desktop, whose window manager stays connected, never does.
    /// </summary>
    /// <remarks>The game holds its display check's connection until its window has one (see X11Display), so its own start-up cannot set a reset off.</remarks>
    public static VirtualDisplay Start(string screen = "1280x720x24", params string[] options)
    {
        lock (Starting) return StartAlone(screen, options);
    }

    private static VirtualDisplay StartAlone(string screen, string[] options)
    {
        var xvfb = ChildProcess.Start("Xvfb", new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }.Concat(options));
        if (xvfb.WaitForOutput(line => int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out _), Patience))
        {
            var number = xvfb.Output.First(line => int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out _));
            return new VirtualDisplay(":" + number, xvfb);
        }
        var transcript = xvfb.Transcript;
        xvfb.Dispose();
        throw new InvalidOperationException("Xvfb did not come up: " + transcript);
    }

    /// <summary>Ends the server at once (SIGKILL, by its id), as a crash of the display would.</summary>
    public void Kill()
    {
        _xvfb.Signal("KILL");
        _xvfb.WaitForExit(TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        _xvfb.Signal("TERM");
        _xvfb.WaitForExit(TimeSpan.FromSeconds(5));
        _xvfb.Dispose();
    }
}
