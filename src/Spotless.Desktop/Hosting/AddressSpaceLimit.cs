using System.Runtime.InteropServices;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The limit on the process's address space (`ulimit -v`). The software GL driver and the
/// runtime reserve far more address space than they use; under a limit of about 11 GiB the
/// driver's set-up fails inside raylib, which then crashes instead of failing.
/// </summary>
internal static class AddressSpaceLimit
{
    /// <summary>The least a window run starts with, in MiB, with room above the measured failure.</summary>
    public const ulong WindowNeedsMiB = 16 * 1024;

    private const int RLIMIT_AS = 9; // Linux
    private const ulong Unlimited = ulong.MaxValue;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    /// <summary>The soft limit in MiB, or null where there is none or it cannot be asked (only Linux is asked).</summary>
    public static ulong? CurrentMiB()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return getrlimit(RLIMIT_AS, out var limit) == 0 && limit.Current != Unlimited ? limit.Current / (1024 * 1024) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
