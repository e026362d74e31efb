using System.Runtime.InteropServices;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The process's limits on open files (`ulimit -n`) and address space (`ulimit -v`). The runtime
/// keeps descriptors open on every assembly it loads (two each in a framework-dependent build,
/// about seventy by the first frame), so a soft limit of 64 ran out in the middle of the run: the
/// soft limit is raised as far as the hard one allows. A window needs more of both: under about 60
/// descriptors or 11 GiB of address space the software GL driver's set-up fails inside raylib,
/// which then crashes instead of failing, so such a run is refused before it starts.
/// </summary>
internal static class ProcessLimits
{
    /// <summary>Enough open files for every run with room to spare, and within what select() users expect.</summary>
    public const ulong WantedFiles = 1024;

    /// <summary>The fewest open files a window run starts with.</summary>
    public const ulong WindowNeedsFiles = 128;

    /// <summary>The least address space a window run starts with, in MiB, with room above the measured failure.</summary>
    public const ulong WindowNeedsMiB = 16 * 1024;

    private static int RLIMIT_NOFILE => OperatingSystem.IsMacOS() ? 8 : 7;
    private const int RLIMIT_AS = 9; // asked on Linux only
    private const ulong Unlimited = ulong.MaxValue;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    /// <summary>Raises the soft limit on open files where it is lower than both <see cref="WantedFiles"/> and the hard limit; else nothing.</summary>
    public static void RaiseSoftFileLimit()
    {
        if (Get(RLIMIT_NOFILE) is not { } limit || limit.Current >= WantedFiles || limit.Current >= limit.Max) return;
        limit.Current = Math.Min(WantedFiles, limit.Max);
        try
        {
            _ = setrlimit(RLIMIT_NOFILE, in limit); // Refused: the run goes on under the old limit.
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to ask.
        }
    }

    /// <summary>Why a window cannot start under this process's limits, or null when they allow one.</summary>
    public static string? WindowProblem()
    {
        if (Get(RLIMIT_NOFILE) is { Current: var files } && files < WindowNeedsFiles)
            return $"only {files} files may be open at once (ulimit -n); a window needs {WindowNeedsFiles}";
        if (OperatingSystem.IsLinux() && Get(RLIMIT_AS) is { Current: var space and not Unlimited } && space / (1024 * 1024) < WindowNeedsMiB)
            return $"the address space is limited to {space / (1024 * 1024)} MiB (ulimit -v); a window needs {WindowNeedsMiB}";
        return null;
    }

    // The soft and hard limit, or null where they cannot be asked.
    private static RLimit? Get(int resource)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            return getrlimit(resource, out var limit) == 0 ? limit : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in RLimit limit);
}
