using System.Runtime.InteropServices;

namespace Spotless.Engine.Persistence;

/// <summary>
/// Makes a rename inside a folder durable by fsyncing the folder itself (Linux, macOS). Windows
/// has no way to open a folder for this; there the rename (MoveFileEx) is journalled by NTFS
/// itself, and nothing is done. Where libc cannot be reached it does nothing either.
/// </summary>
internal static class DirectorySync
{
    private const int O_RDONLY = 0;
    private const int EINVAL = 22;

    /// <summary>Fsyncs <paramref name="directory"/>: null when done or not possible here, else the error.</summary>
    public static string? Fsync(string directory)
    {
        if (!NoFollowFile.UsesSystemCalls) return null;
        try
        {
            var fd = open(directory, O_RDONLY | NoFollowFile.O_DIRECTORY | NoFollowFile.O_CLOEXEC);
            if (fd < 0) return null; // Cannot be opened (e.g. no read permission): nothing more can be done.
            try
            {
                if (fsync(fd) == 0) return null;
                var errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot fsync a folder; that is no failure of ours.
                return errno == EINVAL || errno == NoFollowFile.ENOTSUP ? null : $"fsync of the folder failed: {Marshal.GetPInvokeErrorMessage(errno)}";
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
