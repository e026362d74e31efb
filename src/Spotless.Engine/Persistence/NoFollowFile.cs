using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Spotless.Engine.Persistence;

/// <summary>
/// Opens files in the game's folders without following a symbolic link at the last step of the
/// path: a link planted where our file should be makes the open fail instead of reaching the
/// link's target. On Linux this is the kernel's O_NOFOLLOW; elsewhere the path is checked first.
/// </summary>
public static class NoFollowFile
{
    private const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_APPEND = 0x400;
    private const int O_CLOEXEC = 0x80000; // Same value on x64 and arm64.
    private const int ELOOP = 40, EWOULDBLOCK = 11;
    private const int LOCK_EX = 2, LOCK_NB = 4;

    // The one flag whose value differs between the architectures we ship for.
    private static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    /// <summary>Opens (creating if missing) for appending.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            RefuseLink(path);
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        return new FileStream(Open(path, O_WRONLY | O_APPEND | O_CREAT), FileAccess.Write, bufferSize: 0);
    }

    /// <summary>Opens an existing file for reading.</summary>
    public static FileStream OpenRead(string path)
    {
        if (Directory.Exists(path) && !IsLink(path)) throw new IOException($"{path} is a folder, not a file");
        if (!OperatingSystem.IsLinux())
        {
            RefuseLink(path);
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        if (!File.Exists(path) && !IsLink(path)) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        return new FileStream(Open(path, O_RDONLY), FileAccess.Read, bufferSize: 0);
    }

    /// <summary>
    /// Opens (creating if missing) and takes an exclusive lock that the system drops when the
    /// process ends however it ends. Null when another process holds it.
    /// </summary>
    public static FileStream? TryLock(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            RefuseLink(path);
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (File.Exists(path)) { return null; }
        }
        var handle = Open(path, O_RDWR | O_CREAT);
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

    private static void RefuseLink(string path)
    {
        if (IsLink(path)) throw new IOException($"{path} is a symbolic link; it is not followed");
    }

    private static SafeFileHandle Open(string path, int flags)
    {
        // Read and write for the owner, read for the others, less the umask.
        var fd = open(path, flags | O_NOFOLLOW | O_CLOEXEC, 0x1A4);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        if (errno == ELOOP) throw new IOException($"{path} is a symbolic link; it is not followed");
        var message = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == 13) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied ({message}).");
        if (errno == 2) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        throw new IOException($"{path} cannot be opened: {message}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(SafeFileHandle fd, int operation);
}
