using System.Globalization;
using System.Net.Sockets;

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
            if (HeldByLiveServer(n)) continue;
            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            var xvfb = ChildProcess.Start("Xvfb", new[] { name, "-screen", "0", "1280x720x24", "-nolisten", "tcp" });
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !xvfb.HasExited && !Answers(n)) Thread.Sleep(20);
            if (!xvfb.HasExited && Answers(n)) return new VirtualDisplay(name, xvfb);
            xvfb.Dispose(); // lost a race for the number, or it failed: try the next one
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    /// <summary>
    /// Whether display <paramref name="n"/> has a lock file naming a process that still runs. A
    /// server that was killed leaves its lock and socket behind; a new server takes such a number
    /// over, so leftovers do not use the numbers up.
    /// </summary>
    private static bool HeldByLiveServer(int n)
    {
        string text;
        try
        {
            text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // unreadable: leave it to whoever owns it
        }
        return !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || Directory.Exists($"/proc/{pid}");
    }

    // A socket left by a dead server refuses connections; the live one accepts them.
    private static bool Answers(int n)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Stops the server with SIGTERM, so that it removes its lock and socket, then makes sure it is gone.</summary>
    public void Dispose()
    {
        _xvfb.Signal("TERM");
        _xvfb.WaitForExit(TimeSpan.FromSeconds(5));
        _xvfb.Dispose();
    }
}
