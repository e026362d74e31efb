using System.Runtime.InteropServices;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Checks that the X display in DISPLAY can be opened before raylib tries: raylib crashes,
/// rather than failing, when its window system cannot start.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Whether a connection to the display can be made (it is closed again at once).</summary>
    public static bool CanOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
