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
    // the log it writes to is the one thing kept at class level; one window runs per process.
    private static Log? _target;

    /// <summary>
    /// From now on the library's messages of <paramref name="least"/> and above go to
    /// <paramref name="log"/>, as "raylib: text" at the matching level.
    /// </summary>
    public static void Route(Log log, TraceLogLevel least)
    {
        _target = log;
        Raylib.SetTraceLogLevel(least);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var log = _target;
        if (log is null || format is null) return;
        try
        {
            var buffer = stackalloc byte[BufferSize];
            var length = vsnprintf(buffer, BufferSize, format, args);
            var text = length < 0
                ? new string(format)
                : Encoding.UTF8.GetString(buffer, Math.Min(length, BufferSize - 1));
            log.Write(LevelOf(level), "raylib: " + text.TrimEnd());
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

    // va_list is handed on as the library passed it: a pointer on x86-64, and on 64-bit Arm a
    // structure that both sides pass by reference.
    [DllImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
