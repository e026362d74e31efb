using System.Runtime.InteropServices;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Lifts the soft limit on open files up to what the hard limit allows, to at most
/// <see cref="Wanted"/>. The runtime keeps descriptors open on every assembly it loads (two each
/// in a framework-dependent build, about seventy by the first frame), so a soft limit of 64 ran
/// out in the middle of the run; the hard limit is the user's real bound and is left as it is.
/// </summary>
internal static class DescriptorLimit
{
    /// <summary>Enough for every run with room to spare, and within what select() users expect.</summary>
    public const ulong Wanted = 1024;

    /// <summary>
    /// The fewest open files a window run starts with: the display, the GL driver and the sound
    /// library take dozens on top of the runtime's own, and under a hard limit of about 60 the GL
    /// driver's set-up fails and raylib goes on to call a function it never got.
    /// </summary>
    public const ulong WindowNeeds = 128;

    private static int RLIMIT_NOFILE => OperatingSystem.IsMacOS() ? 8 : 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    /// <summary>Raises the soft limit where it is lower than both <see cref="Wanted"/> and the hard limit; else nothing.</summary>
    public static void RaiseSoftLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            if (getrlimit(RLIMIT_NOFILE, out var limit) != 0 || limit.Current >= Wanted || limit.Current >= limit.Max) return;
            limit.Current = Math.Min(Wanted, limit.Max);
            _ = setrlimit(RLIMIT_NOFILE, in limit); // Refused: the run goes on under the old limit.
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No libc to ask.
        }
    }

    /// <summary>The soft limit on open files now, or null where it cannot be asked.</summary>
    public static ulong? Current()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        try
        {
            return getrlimit(RLIMIT_NOFILE, out var limit) == 0 ? limit.Current : null;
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
