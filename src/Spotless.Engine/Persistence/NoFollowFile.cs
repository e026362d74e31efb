using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Spotless.Engine.Persistence;

/// <summary>
/// The one way the game opens its own files (preferences, the log, the lock, the window's place,
/// the advert policy, analytics, picture-cache entries). Whatever sits at the path, an open here
/// never follows a symbolic link at the last step, never blocks, and hands back only a regular
/// file: a FIFO, a device, a socket or a folder planted where a game file should be is refused
/// with an <see cref="UnsafeFileException"/> (a folder with a plain <see cref="IOException"/>), and <see cref="ReadAll"/> refuses a file longer than
/// its caller's bound with a <see cref="FileTooLargeException"/> before reading a byte of it.
/// </summary>
/// <remarks>
/// <para>Linux and macOS: the open itself carries O_NOFOLLOW (a link fails it) and O_NONBLOCK (a
/// FIFO with no writer, or with no reader, cannot hold it), and the type is checked with fstat on
/// the handle that was opened, so nothing can be swapped in between a check and the open. On
/// Linux O_NONBLOCK is then cleared again; on macOS it is left set, where it changes nothing for a
/// regular file and clearing it would need fcntl, whose third argument is variadic (passed on the
/// stack on Apple's arm64, which a platform call cannot do). For the same reason a file that must be
/// created is created on macOS by the runtime's own O_CREAT|O_EXCL open (which never follows a link
/// nor opens anything but a new file) and then opened here without O_CREAT. Locks are flock on both.</para>
/// <para>Windows has no O_NOFOLLOW: a link at the path is refused before the open (a window that
/// only someone already able to write in the user's own profile folder could use), and the opened
/// handle must be a seekable disk file, which rules out pipes and devices. Named pipes live apart
/// from the file system there, so no open can block on one.</para>
/// </remarks>
public static class NoFollowFile
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2;
    private const int F_GETFL = 3, F_SETFL = 4; // Linux
    private const int LOCK_EX = 2, LOCK_NB = 4; // The same on Linux and macOS.
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
    private const int CreatedMode = 0x1A4; // rw-r--r--, less the umask.

    private static bool IsArm => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    // The flags and error numbers whose values differ between the systems and architectures we ship for.
    private static readonly bool Mac = OperatingSystem.IsMacOS();
    internal static int O_CREAT => Mac ? 0x200 : 0x40;
    internal static int O_EXCL => Mac ? 0x800 : 0x80;
    private static int O_APPEND => Mac ? 0x8 : 0x400;
    private static int O_NONBLOCK => Mac ? 0x4 : 0x800;
    internal static int O_NOFOLLOW => Mac ? 0x100 : IsArm ? 0x8000 : 0x20000;
    internal static int O_DIRECTORY => Mac ? 0x100000 : IsArm ? 0x4000 : 0x10000;
    internal static int O_CLOEXEC => Mac ? 0x1000000 : 0x80000;
    private const int ENOENT = 2, ENXIO = 6, EACCES = 13, EISDIR = 21;
    internal static int EWOULDBLOCK => Mac ? 35 : 11;
    private static int ELOOP => Mac ? 62 : 40;
    internal static int ENOTSUP => Mac ? 45 : 95;

    /// <summary>Whether the opens go straight through the system calls written here (Linux, macOS).</summary>
    public static bool UsesSystemCalls => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private enum Use { Read, Append, Lock }

    /// <summary>Opens (creating if missing) for appending.</summary>
    public static FileStream OpenAppend(string path) => Stream(path, Use.Append, FileAccess.Write);

    /// <summary>Opens an existing file for reading.</summary>
    public static FileStream OpenRead(string path) => Stream(path, Use.Read, FileAccess.Read);

    /// <summary>
    /// Creates a new file for writing, failing on anything already at the path (a link or a FIFO
    /// included: an exclusive create never follows nor opens what is there).
    /// </summary>
    public static FileStream CreateNew(string path, int bufferSize = 0) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);

    /// <summary>
    /// Reads the whole file, which may be at most <paramref name="maxBytes"/> long: a longer one
    /// (or one that grows past it while it is read) throws <see cref="FileTooLargeException"/>.
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        using var stream = OpenRead(path);
        var length = stream.Length;
        if (length > maxBytes) throw new FileTooLargeException(length, maxBytes);
        // One byte more than the bound, so that a file still growing shows as too long.
        var buffer = new byte[length + 1];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new FileTooLargeException(total, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// Opens (creating if missing) and takes an exclusive lock that the system drops when the
    /// process ends however it ends. Null when another process holds it.
    /// </summary>
    public static FileStream? TryLock(string path)
    {
        if (!UsesSystemCalls)
        {
            RefuseLink(path);
            FileStream file;
            try { file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path)) { return null; }
            return Checked(file, path);
        }
        var handle = Open(path, Use.Lock);
        if (flock(handle, LOCK_EX | LOCK_NB) == 0) return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
        var errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (errno == EWOULDBLOCK) return null;
        throw new IOException($"{path} cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    /// <summary>Whether the path itself is a symbolic link (dangling ones included).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static FileStream Stream(string path, Use use, FileAccess access)
    {
        if (UsesSystemCalls) return new FileStream(Open(path, use), access, bufferSize: 0);
        RefuseLink(path);
        var file = use == Use.Append
            ? new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)
            : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Checked(file, path);
    }

    // Windows: a disk file is the only kind of handle that seeks.
    private static FileStream Checked(FileStream file, string path)
    {
        if (file.CanSeek) return file;
        file.Dispose();
        throw new UnsafeFileException(path, "a pipe or a device");
    }

    private static void RefuseLink(string path)
    {
        if (IsLink(path)) throw new UnsafeFileException(path, "a symbolic link");
    }

    private static SafeFileHandle Open(string path, Use use)
    {
        var access = use switch { Use.Read => O_RDONLY, Use.Append => O_WRONLY | O_APPEND, _ => O_RDWR };
        var create = use != Use.Read;
        var flags = access | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC;
        int fd;
        if (Mac)
        {
            if (create) CreateIfMissing(path);
            fd = open(path, flags);
        }
        else
        {
            fd = open(path, flags | (create ? O_CREAT : 0), CreatedMode);
        }
        if (fd < 0) throw OpenFailure(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = FileType(fd);
            if (kind == S_IFDIR) throw IsFolder(path);
            if (kind != S_IFREG) throw new UnsafeFileException(path, Describe(kind));
            if (!Mac)
            {
                var status = fcntl(fd, F_GETFL, 0);
                if (status < 0 || fcntl(fd, F_SETFL, status & ~O_NONBLOCK) < 0)
                    throw new IOException($"{path} cannot be set to blocking: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            }
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // An exclusive create makes only a new regular file; whatever is at the path already stays
    // as it is, for the open that follows to judge.
    private static void CreateIfMissing(string path)
    {
        try
        {
            using var created = CreateNew(path);
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path) || IsLink(path))
        {
            // There already.
        }
    }

    private static Exception OpenFailure(string path, int errno)
    {
        var message = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == ELOOP) return new UnsafeFileException(path, "a symbolic link");
        // What opening a socket, a device without a driver, or a FIFO for writing that nothing reads, fails with.
        if (errno == ENXIO) return new UnsafeFileException(path, "a FIFO, a socket or a device");
        if (errno == EISDIR) return IsFolder(path);
        if (errno == EACCES) return new UnauthorizedAccessException($"Access to the path '{path}' is denied ({message}).");
        if (errno == ENOENT) return new FileNotFoundException($"Could not find file '{path}'.", path);
        return new IOException($"{path} cannot be opened: {message}");
    }

    // A folder is no planted trap but a file out of reach: callers leave it where it is.
    private static IOException IsFolder(string path) => new($"{path} is a folder, not a file");

    private static string Describe(int kind) => kind switch
    {
        S_IFIFO => "a FIFO",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFSOCK => "a socket",
        S_IFMT => "a file whose type cannot be told", // fstat itself failed
        _ => "a file of another kind",
    };

    // The type bits of st_mode, read from the system's own struct stat. Where its st_mode sits:
    // glibc x64 after dev, ino and nlink (24); the generic layout of arm64 after dev and ino (16);
    // macOS's 64-bit-inode stat after a 32-bit dev (4, a 16-bit field). All fit in 256 bytes.
    private static int FileType(int fd)
    {
        Span<byte> stat = stackalloc byte[256];
        int result;
        if (Mac)
            result = IsArm ? fstat_mac(fd, ref stat[0]) : fstat_mac_x64(fd, ref stat[0]);
        else
        {
            try { result = fstat(fd, ref stat[0]); }
            catch (EntryPointNotFoundException) { result = __fxstat(IsArm ? 0 : 1, fd, ref stat[0]); } // glibc before 2.33
        }
        if (result != 0) return S_IFMT;
        var mode = Mac ? BitConverter.ToUInt16(stat[4..]) : (int)BitConverter.ToUInt32(stat[(IsArm ? 16 : 24)..]);
        return mode & S_IFMT;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    // Without the variadic mode, for opens that create nothing (macOS).
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, ref byte stat);

    [DllImport("libc", SetLastError = true)]
    private static extern int __fxstat(int version, int fd, ref byte stat);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static extern int fstat_mac(int fd, ref byte stat);

    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static extern int fstat_mac_x64(int fd, ref byte stat);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(SafeFileHandle fd, int operation);
}

/// <summary>A game file's path holds something that is not one: a link, a FIFO, a device, a socket. The message leaves the path to the caller's line.</summary>
public sealed class UnsafeFileException(string path, string what)
    : IOException($"it is {what}, not a regular file, and is not opened")
{
    /// <summary>The path.</summary>
    public string FilePath { get; } = path;

    /// <summary>What is there instead ("a FIFO", "a symbolic link", "a character device", ...).</summary>
    public string What { get; } = what;
}

/// <summary>A file read whole is longer than its reader allows.</summary>
public sealed class FileTooLargeException(long length, int maxBytes)
    : IOException($"it is {length} bytes long, more than the {maxBytes} it may be")
{
    /// <summary>The length found (at least, for a file that was still growing).</summary>
    public long Length { get; } = length;

    /// <summary>The most the reader takes.</summary>
    public int MaxBytes { get; } = maxBytes;
}
