using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// How long the process has been running, for the timing lines. It must never stop the game: with
/// descriptors exhausted (<c>ulimit -n</c>) neither the start time nor the library that reads it
/// may be had. On Linux it is read from <c>/proc</c> directly, as the process library itself does,
/// without loading that library and the two it brings (six descriptors held for the rest of the
/// run by a framework-dependent build, a tenth of a limit of 64).
/// </summary>
internal static class ProcessAge
{
    private const int _SC_CLK_TCK = 2, CLOCK_BOOTTIME = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>"<c>123 ms after process start</c>", or a phrase saying the start time cannot be read.</summary>
    public static string Describe()
    {
        try
        {
            var ms = OperatingSystem.IsLinux() ? LinuxMilliseconds() : LibraryMilliseconds();
            return ms.ToString("0", CultureInfo.InvariantCulture) + " ms after process start";
        }
        catch (Exception e)
        {
            // Whatever reading it threw (no descriptor, no assembly, no /proc): only a figure is lost.
            return $"at an unknown time after process start ({e.GetType().Name}: {Log.OneLine(e.Message)})";
        }
    }

    // Field 22 of /proc/self/stat is the start in clock ticks since boot (a hundredth of a second,
    // as fine as the process library's figure); now is the boot-time clock, to the nanosecond.
    // The command name (field 2, in parentheses) may hold spaces, so fields are counted after it.
    private static double LinuxMilliseconds()
    {
        var stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var startTicks = double.Parse(fields[22 - 3], CultureInfo.InvariantCulture);
        if (clock_gettime(CLOCK_BOOTTIME, out var now) != 0) throw new InvalidOperationException("the boot-time clock cannot be read");
        var upSeconds = now.Seconds + now.Nanoseconds / 1e9;
        var ticksPerSecond = sysconf(_SC_CLK_TCK);
        if (ticksPerSecond <= 0) throw new InvalidOperationException("the clock tick is unknown");
        return Math.Max(0, (upSeconds - startTicks / ticksPerSecond) * 1000);
    }

    // Apart, so that failing to load the process library fails this call, inside the caller's try.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double LibraryMilliseconds()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    [DllImport("libc")]
    private static extern long sysconf(int name);

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
