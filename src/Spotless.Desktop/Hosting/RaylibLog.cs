using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Sends the window library's own messages into the game's log, so that they carry the run's
/// time like every other line and --trace prints nothing but its two forms. Its messages come as a
/// printf format with its arguments, formatted here by the C library.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int BufferSize = 1024;

    // The library calls back through a plain function pointer that can carry no context, so
    // where its lines go is kept at class level; one window runs per process.
    private static readonly object Gate = new();
    private static Log? _target;
    private static List<(LogLevel Level, string Text)>? _held;

    /// <summary>
    /// Takes the library's messages of <paramref name="least"/> and above from now on, holding
    /// them until <see cref="Route"/> names the log (the window opens while the game still boots).
    /// </summary>
    public static void Hold(TraceLogLevel least)
    {
        lock (Gate)
        {
            _target = null;
            _held = new List<(LogLevel, string)>();
        }
        Raylib.SetTraceLogLevel(least);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// From now on the library's messages of <paramref name="least"/> and above go to
    /// <paramref name="log"/>, as "raylib: text" at the matching level; those held since
    /// <see cref="Hold"/> go first.
    /// </summary>
    public static void Route(Log log, TraceLogLevel least)
    {
        List<(LogLevel Level, string Text)>? held;
        lock (Gate)
        {
            held = _held;
            _held = null;
            _target = log;
        }
        if (held is not null)
            foreach (var (level, text) in held) log.Write(level, text);
        Raylib.SetTraceLogLevel(least);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// The game never started: held problems go to standard error, as the game's own would, and
    /// the library prints nothing more.
    /// </summary>
    public static void Abandon()
    {
        List<(LogLevel Level, string Text)>? held;
        lock (Gate)
        {
            held = _held;
            _held = null;
        }
        if (held is null) return;
        foreach (var (level, text) in held)
            if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {text}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        if (format is null) return;
        try
        {
            var buffer = stackalloc byte[BufferSize];
            var length = vsnprintf(buffer, BufferSize, format, args);
            var text = "raylib: " + (length < 0
                ? new string(format)
                : Encoding.UTF8.GetString(buffer, Math.Min(length, BufferSize - 1))).TrimEnd();
            Log? log;
            lock (Gate)
            {
                log = _target;
                if (log is null)
                {
                    _held?.Add((LevelOf(level), text));
                    return;
                }
            }
            log.Write(LevelOf(level), text);
        }
        catch (Exception)
        {
            // Nothing may be thrown back into native code.
        }
    }

    private static LogLevel LevelOf(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Info,
    };

    // va_list is handed on as the library passed it: a pointer on x86-64, Windows and macOS, and
    // on Linux's 64-bit Arm a structure that both sides pass by reference. The C library's
    // formatter is found by each system's name for it; where it is missing a message is dropped.
    private static int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args) =>
        Formatter != null ? Formatter(buffer, size, format, args) : throw new EntryPointNotFoundException("vsnprintf");

    private static readonly delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> Formatter = FindFormatter();

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        var (library, name) = OperatingSystem.IsWindows() ? ("msvcrt.dll", "_vsnprintf")
            : OperatingSystem.IsMacOS() ? ("/usr/lib/libSystem.B.dylib", "vsnprintf")
            : ("libc.so.6", "vsnprintf");
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address)
            ? (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)address
            : null;
    }
}
