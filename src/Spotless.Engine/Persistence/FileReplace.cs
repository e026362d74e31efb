using System.Runtime.InteropServices;
using System.Text;

namespace Spotless.Engine.Persistence;

/// <summary>
/// Replaces one file in one of the game's folders whole, durably, straight through the system
/// calls (Linux): the new contents go into a temporary file created new (never opened through a
/// link or over an existing file), are synced, and are renamed over the file; then the folder is
/// synced. The paths are encoded once, so a write during play allocates nothing. The temporary
/// file's name is random, chosen once and chosen again if something else ever takes it.
/// </summary>
internal sealed class FileReplace
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80; // Linux
    private const int EINTR = 4, ENOENT = 2, EEXIST = 17, EINVAL = 22, ENOTSUP = 95;
    private const int Mode = 0x1A4; // rw-r--r--, less the umask.

    // The flags whose values differ between systems and architectures, as the opener has them.
    private static int O_NOFOLLOW => NoFollowFile.O_NOFOLLOW;
    private static int O_DIRECTORY => NoFollowFile.O_DIRECTORY;
    private static int O_CLOEXEC => NoFollowFile.O_CLOEXEC;

    private readonly string _folder;
    private readonly string _fileName;
    private readonly byte[] _folderPath;
    private readonly byte[] _targetPath;
    private byte[] _tempPath = [];
    private readonly byte[] _linkProbe = new byte[1];

    /// <summary>Only where the system calls are the ones written here.</summary>
    public static bool IsSupported => OperatingSystem.IsLinux();

    public FileReplace(string folder, string fileName)
    {
        _folder = folder;
        _fileName = fileName;
        _folderPath = Terminated(folder);
        _targetPath = Terminated(Path.Combine(folder, fileName));
        NewTempName();
    }

    /// <summary>The outcome of <see cref="Write"/>.</summary>
    public enum Outcome
    {
        /// <summary>The file holds the new contents, and the rename is on disk.</summary>
        Done,

        /// <summary>The file is unchanged; the reason says why.</summary>
        NotWritten,

        /// <summary>The file holds the new contents, but the folder could not be synced: the rename may not survive a power cut.</summary>
        NotSynced,
    }

    /// <summary>The system's error number behind the last failure, or 0 when it had none (a link refused, say).</summary>
    public int LastErrno { get; private set; }

    /// <summary>Replaces the file's contents with <paramref name="bytes"/>; <paramref name="why"/> is set unless it is done.</summary>
    public Outcome Write(ReadOnlySpan<byte> bytes, out string? why)
    {
        LastErrno = 0;
        why = MakeFolder() ?? WriteTemp(bytes);
        if (why is not null) return Outcome.NotWritten;
        ref var target = ref _targetPath[0];
        ref var temp = ref _tempPath[0];
        why = IsLink(ref target) ? $"{_fileName} is a symbolic link, which is not written through"
            : IsLink(ref temp) ? "the temporary file was replaced by a symbolic link"
            : rename(ref temp, ref target) != 0 ? Failure("it could not be renamed into place") : null;
        if (why is not null)
        {
            _ = unlink(ref temp);
            return Outcome.NotWritten;
        }
        why = SyncFolder();
        return why is null ? Outcome.Done : Outcome.NotSynced;
    }

    // The folder is made again if it went away; its parents too, the slow way, if they did.
    private string? MakeFolder()
    {
        if (mkdir(ref _folderPath[0], 0x1ED) == 0 || Marshal.GetLastPInvokeError() == EEXIST) return null;
        if (Marshal.GetLastPInvokeError() != ENOENT) return Failure("its folder could not be made");
        try
        {
            Directory.CreateDirectory(_folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private string? WriteTemp(ReadOnlySpan<byte> bytes)
    {
        var fd = OpenTemp();
        if (fd < 0) return Failure("its temporary file could not be created");
        string? why = null;
        for (var done = 0; done < bytes.Length && why is null;)
        {
            var n = write(fd, in bytes[done], bytes.Length - done);
            if (n > 0) done += (int)n;
            else if (n < 0 && Marshal.GetLastPInvokeError() == EINTR) continue;
            else why = Failure("its temporary file could not be written");
        }
        if (why is null && fsync(fd) != 0) why = Failure("its temporary file could not be synced");
        if (close(fd) != 0 && why is null) why = Failure("its temporary file could not be closed");
        if (why is not null) _ = unlink(ref _tempPath[0]);
        return why;
    }

    // Created new: a file or link already under the name makes the open fail rather than be
    // written through; a name taken like that is given up for a fresh one, once.
    private int OpenTemp()
    {
        for (var attempt = 0; ; attempt++)
        {
            var fd = open(ref _tempPath[0], O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC, Mode);
            if (fd >= 0 || Marshal.GetLastPInvokeError() != EEXIST || attempt > 0) return fd;
            NewTempName();
        }
    }

    private string? SyncFolder()
    {
        var fd = open(ref _folderPath[0], O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
        if (fd < 0) return null; // Cannot be opened (no read permission): nothing more can be done.
        var synced = fsync(fd) == 0;
        var errno = Marshal.GetLastPInvokeError();
        _ = close(fd);
        // Some file systems cannot fsync a folder; that is no failure of ours.
        if (synced || errno is EINVAL or ENOTSUP) return null;
        LastErrno = errno;
        return $"fsync of the folder failed: {Marshal.GetPInvokeErrorMessage(errno)}";
    }

    // readlink succeeds on a link alone (a dangling one included), and writes only into the probe.
    private bool IsLink(ref byte path) => readlink(ref path, ref _linkProbe[0], 1) >= 0;

    private void NewTempName() =>
        _tempPath = Terminated(Path.Combine(_folder, $"{_fileName}.{Path.GetRandomFileName()}.tmp"));

    private string Failure(string what)
    {
        LastErrno = Marshal.GetLastPInvokeError();
        return $"{what}: {Marshal.GetPInvokeErrorMessage(LastErrno)}";
    }

    private static byte[] Terminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    // Paths go as references to their first byte (null-terminated arrays): pinned for the call, nothing marshalled.
    [DllImport("libc", SetLastError = true)]
    private static extern int open(ref byte path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, in byte data, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename(ref byte from, ref byte to);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlink(ref byte path);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkdir(ref byte path, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint readlink(ref byte path, ref byte buffer, nint size);
}
