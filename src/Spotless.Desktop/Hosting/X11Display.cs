using System.Runtime.InteropServices;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Checks that the X display in DISPLAY can be opened before raylib tries: raylib crashes,
/// rather than failing, when its window system cannot start.
/// </summary>
/// <remarks>
/// The connection the check makes is kept until the window is up (<see cref="Release"/>). An X
/// server resets when its last client leaves (a bare server or a virtual one with no window
/// manager does), and while it resets it refuses connections: a check that closed its connection
/// at once left the window's own connection to fail, and raylib then crashed on a missing context.
/// </remarks>
internal static partial class X11Display
{
    // One window per process, so one check's connection: held from the check until the window is up.
    private static nint _held;

    /// <summary>Whether a connection to the display can be made; the connection is held until <see cref="Release"/>.</summary>
    public static bool CanOpen()
    {
        if (_held != 0) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            _held = XOpenDisplay(0);
            return _held != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Closes the check's connection, once the window has a connection of its own.</summary>
    public static void Release()
    {
        if (_held == 0) return;
        XCloseDisplay(_held);
        _held = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
