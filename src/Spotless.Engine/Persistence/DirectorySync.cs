using System.Runtime.InteropServices;

namespace Spotless.Engine.Persistence;

/// <summary>
/// Makes a rename inside a folder durable by fsyncing the folder itself (Linux). Elsewhere, or
/// where libc cannot be reached, it does nothing.
/// </summary>
internal static class DirectorySync
{
    private const int O_RDONLY = 0;
    private const int O_CLOEXEC = 0x80000; // Same value on x64 and arm64.
    private const int EINVAL = 22;
    private const int ENOTSUP = 95;

    /// <summary>Fsyncs <paramref name="directory"/>: null when done or not possible here, else the error.</summary>
    public static string? Fsync(string directory)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var fd = open(directory, O_RDONLY | O_CLOEXEC);
            if (fd < 0) return null; // Cannot be opened (e.g. no read permission): nothing more can be done.
            try
            {
                if (fsync(fd) == 0) return null;
                var errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot fsync a folder; that is no failure of ours.
                return errno is EINVAL or ENOTSUP ? null : $"fsync of the folder failed: {Marshal.GetPInvokeErrorMessage(errno)}";
            }
            finally
            {
                _ = close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
