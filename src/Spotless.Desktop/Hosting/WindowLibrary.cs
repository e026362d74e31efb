using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The window layer's calls that raylib does not export. raylib's library carries a symbol
/// table, so their addresses are read from it (on another core, once the library is loaded)
/// and found at run time by their distance from a function it does export.
/// </summary>
internal static unsafe class WindowLibrary
{
    /// <summary>Sets the window layer's mouse button callback; returns the one it replaces.</summary>
    public const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";

    /// <summary>Sets the callback for a window whose contents must be drawn again (uncovered, restored); returns the one it replaces.</summary>
    public const string SetWindowRefreshCallback = "glfwSetWindowRefreshCallback";

    /// <summary>Every call looked for in the symbol table.</summary>
    internal static readonly string[] Wanted = [SetMouseButtonCallback, SetWindowRefreshCallback];

    /// <summary>
    /// Any function the library exports: its run-time address minus its table value is where
    /// the library was loaded.
    /// </summary>
    internal const string Landmark = "PollInputEvents";

    /// <summary>The file name of raylib's library, as loaded and as shipped beside the executable.</summary>
    internal const string LibraryFile = "libraylib.so";

    private static Task<Lookup>? _lookup;

    private readonly record struct Lookup(string? Path, ulong[] Values, ulong LandmarkAt, string? Failure);

    /// <summary>
    /// Starts reading raylib's symbol table on another core, once raylib's library is loaded (any
    /// raylib call loads it), so the window's opening does not wait for it.
    /// </summary>
    public static void Prepare() => _lookup ??= Task.Run(Find);

    /// <summary>The run-time address of <paramref name="name"/> (one of the constants above), or 0 with the reason.</summary>
    public static nint Address(string name, out string? failure)
    {
        Prepare();
        var found = _lookup!.GetAwaiter().GetResult();
        failure = found.Failure;
        if (failure is not null) return 0;
        var value = found.Values[Array.IndexOf(Wanted, name)];
        if (value == 0)
        {
            failure = $"{found.Path} has no symbol {name}";
            return 0;
        }
        if (!NativeLibrary.TryLoad(found.Path!, out var library))
        {
            failure = $"{found.Path} cannot be opened";
            return 0;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(library, Landmark, out var landmark))
            {
                failure = $"{found.Path} exports no {Landmark}";
                return 0;
            }
            return landmark - (nint)found.LandmarkAt + (nint)value;
        }
        finally
        {
            NativeLibrary.Free(library); // raylib's own load keeps it mapped
        }
    }

    private static Lookup Find()
    {
        var path = LoadedLibraryPath(LibraryFile);
        if (path is null) return new Lookup(null, [], 0, "raylib's library is not among the loaded ones");
        byte[] image;
        try
        {
            image = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Lookup(path, [], 0, $"{path} cannot be read: {e.Message}");
        }
        var landmarkAt = ElfSymbols.FunctionValue(image, Landmark);
        if (landmarkAt == 0) return new Lookup(path, [], 0, $"{path} has no symbol {Landmark}");
        return new Lookup(path, Array.ConvertAll(Wanted, name => ElfSymbols.FunctionValue(image, name)), landmarkAt, null);
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.IndexOf('/');
                if (slash < 0) continue;
                var path = line[slash..];
                if (Path.GetFileName(path) == fileName) return path;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}

/// <summary>
/// Every press and release of the left mouse button, in order, even when both come within one
/// frame. raylib keeps only the button's state at the end of its poll, so a click whose press
/// and release arrive together (a touchpad tap, a remote desktop, a synthetic click) leaves no
/// trace in it. The window layer takes one callback per button event; ours is put in front of
/// raylib's own (see <see cref="WindowLibrary"/>), which it then calls.
/// </summary>
/// <remarks>
/// raylib has one window per process and the callback has no context pointer, so the queue is
/// one per process too. When the call cannot be found (another build of the library) the
/// queue stays off and the window falls back to raylib's button state.
/// </remarks>
internal static unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;
    private const int ReleaseAction = 0;
    private const int PressAction = 1;

    private static delegate* unmanaged<nint, int, int, int, void> _previous;
    private static PointerEdges _edges;

    /// <summary>Whether the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of raylib's; after InitWindow. Logs one line either way.</summary>
    public static void Install(Log log)
    {
        if (Installed) return;
        var failure = TryInstall();
        if (failure is null) log.Info("mouse button events are queued: presses and releases within one frame all count");
        else log.Info($"mouse button events cannot be queued ({failure}); a click within one frame may be missed");
    }

    /// <summary>The edges seen since the last call, in order; clears them.</summary>
    public static PointerEdges Take()
    {
        var edges = _edges;
        _edges = default;
        return edges;
    }

    private static string? TryInstall()
    {
        var address = WindowLibrary.Address(WindowLibrary.SetMouseButtonCallback, out var failure);
        if (address == 0) return failure;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "no window";
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)address;
        _previous = set(window, &OnButton);
        Installed = true;
        return null;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is PressAction or ReleaseAction) _edges = _edges.With(press: action == PressAction);
        if (_previous != null) _previous(window, button, action, mods);
    }
}

/// <summary>
/// Tells the window loop when the window system asks for the window's contents again: a part
/// of it uncovered, the window restored. A loop that presents only changed frames would
/// otherwise leave what was behind a covering window on screen. Installed like
/// <see cref="MouseButtonQueue"/>; where the call cannot be found, the loop redraws now and
/// then instead.
/// </summary>
internal static unsafe class WindowRefresh
{
    private static delegate* unmanaged<nint, void> _previous;
    private static int _asked;

    /// <summary>Whether the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of any other; after InitWindow. Logs a line when it cannot.</summary>
    public static void Install(Log log)
    {
        if (Installed) return;
        var address = WindowLibrary.Address(WindowLibrary.SetWindowRefreshCallback, out var failure);
        var window = (nint)Raylib.GetWindowHandle();
        if (address == 0 || window == 0)
        {
            log.Info($"the window's refresh requests cannot be heard ({failure ?? "no window"}); an unchanged frame is drawn again every second");
            return;
        }
        var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, void>, delegate* unmanaged<nint, void>>)address;
        _previous = set(window, &OnRefresh);
        Installed = true;
    }

    /// <summary>Whether the window system asked for the contents since the last call; clears it.</summary>
    public static bool Take() => Interlocked.Exchange(ref _asked, 0) != 0;

    [UnmanagedCallersOnly]
    private static void OnRefresh(nint window)
    {
        _asked = 1;
        if (_previous != null) _previous(window);
    }
}

/// <summary>Reads a function's value from the symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const int FunctionType = 2;
    private const int SymbolSize = 24;

    /// <summary>The table value of the function named <paramref name="name"/>, or 0 when absent or the file is not such an ELF file.</summary>
    public static ulong FunctionValue(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1) return 0;
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        Span<byte> wanted = stackalloc byte[name.Length + 1];
        for (var i = 0; i < name.Length; i++) wanted[i] = (byte)name[i];
        wanted[^1] = 0;
        for (var s = 0; s < count; s++)
        {
            var header = Slice(file, sectionsAt + (ulong)(s * entrySize), 64);
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var symbols = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var namesHeader = Slice(file, sectionsAt + (ulong)(link * entrySize), 64);
            if (symbols.IsEmpty || namesHeader.IsEmpty) continue;
            var names = Slice(file, BinaryPrimitives.ReadUInt64LittleEndian(namesHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(namesHeader[0x20..]));
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                if ((symbol[4] & 0xF) != FunctionType) continue;
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= names.Length || !names[(int)nameAt..].StartsWith(wanted)) continue;
                return BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return 0;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong at, ulong length) =>
        at > (ulong)file.Length || length > (ulong)file.Length - at ? default : file.Slice((int)at, (int)length);
}
