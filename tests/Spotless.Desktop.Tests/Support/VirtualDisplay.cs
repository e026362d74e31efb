using System.Globalization;

namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// The display window tests use: always an Xvfb of our own on a free display number, stopped
/// by its process id when disposed. The one in DISPLAY is never used, so a test run from a
/// desktop session opens no window on the user's screen and never moves the user's mouse.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly ChildProcess _xvfb;

    private VirtualDisplay(string name, ChildProcess xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    public static VirtualDisplay Start()
    {
        for (var n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            var xvfb = ChildProcess.Start("Xvfb", new[] { name, "-screen", "0", "1280x720x24", "-nolisten", "tcp" });
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(name, xvfb);
            xvfb.Dispose(); // lost a race for the number, or it failed: try the next one
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    public void Dispose() => _xvfb.Dispose();
}
