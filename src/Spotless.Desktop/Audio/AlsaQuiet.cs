using System.Runtime.InteropServices;

namespace Spotless.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own errors on standard error. With no sound server
/// and no sound card, opening the output makes it print some forty lines about missing cards
/// and devices; the game says it in one line of its own ("no audio device; the game runs
/// silently"). Where the library is absent there is nothing to quiet.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set)) return;
        // The handler is variadic in C; one that reads only its fixed arguments is safe to call so.
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
