using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Checks that the X display in DISPLAY can be opened, and can give an OpenGL window, before
/// raylib tries: raylib crashes, rather than failing, when its window system or its context
/// cannot start. Also turns the loss of the display during play into an orderly end.
/// </summary>
/// <remarks>
/// The connection the check makes is kept until the window is up (<see cref="Release"/>). An X
/// server resets when its last client leaves (a bare server or a virtual one with no window
/// manager does), and while it resets it refuses connections: a check that closed its connection
/// at once left the window's own connection to fail, and raylib then crashed on a missing context.
/// </remarks>
internal static unsafe partial class X11Display
{
    // One window per process, so one check's connection: held from the check until the window is up.
    private static nint _held;

    /// <summary>The display named in DISPLAY, as a line names it.</summary>
    public static string Name => Environment.GetEnvironmentVariable("DISPLAY") ?? "";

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

    // What the window asks for: a true-colour, double-buffered window an OpenGL context can draw.
    private static readonly int[] WindowConfig =
    [
        GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit,
        GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDoubleBuffer, 1, 0,
    ];

    private const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxRenderType = 0x8011, GlxRgbaBit = 1;
    private const int GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDoubleBuffer = 5;

    /// <summary>
    /// Null when the display offers what the window's OpenGL context needs (the GLX extension,
    /// version 1.3 or later, a 24-bit double-buffered window configuration); otherwise why not.
    /// Asked on the check's connection (<see cref="CanOpen"/> first).
    /// </summary>
    public static string? OpenGlProblem()
    {
        if (!CanOpen()) return "the display cannot be opened";
        var display = _held;
        try
        {
            int error, eventBase, major, minor;
            if (glXQueryExtension(display, &error, &eventBase) == 0) return "the display has no GLX extension";
            if (glXQueryVersion(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
                return $"the display's GLX is version {major}.{minor}, older than the 1.3 the game needs";
            var count = 0;
            nint configs;
            fixed (int* wanted = WindowConfig) configs = glXChooseFBConfig(display, XDefaultScreen(display), wanted, &count);
            if (configs != 0) XFree(configs);
            if (count == 0)
                return $"the display offers no 24-bit double-buffered OpenGL window (its depth is {XDefaultDepth(display, XDefaultScreen(display))} bits)";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the OpenGL library cannot be loaded ({e.Message})";
        }
    }

    /// <summary>The version string of the OpenGL context current on this thread, or null when there is none.</summary>
    public static string? CurrentGlVersion()
    {
        try
        {
            var text = glGetString(GlVersion);
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int GlVersion = 0x1F02;

    // The X library calls its IO error handler, then ends the process with exit code 1, when
    // the connection to the display is lost. One window runs per process, so what to do then
    // is kept at class level.
    private static Func<int>? _lost;

    /// <summary>
    /// From now on, losing the display runs <paramref name="lost"/> (the run's orderly end,
    /// which flushes and says so) and ends the process with the exit code it returns.
    /// </summary>
    public static void OnLost(Func<int> lost)
    {
        _lost = lost;
        try
        {
            XSetIOErrorHandler(&OnIoError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: nothing to watch.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIoError(nint display)
    {
        var code = ExitCodes.NoDisplay;
        try
        {
            code = Interlocked.Exchange(ref _lost, null)?.Invoke() ?? code;
        }
        catch (Exception)
        {
            // Nothing may be thrown back into native code; the process ends anyway.
        }
        // Returning would let the X library end the process with its own code.
        _exit(code);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultDepth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, int* errorBase, int* eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(nint display, int* major, int* minor);

    [LibraryImport("libGL.so.1")]
    private static partial nint glXChooseFBConfig(nint display, int screen, int* attributes, int* count);

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(int name);

    [LibraryImport("libc.so.6")]
    private static partial void _exit(int code);
}
