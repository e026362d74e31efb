using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Spotless.Engine.Persistence;

/// <summary>
/// An exclusive hold on a data folder for the length of a run, so that two copies of the game
/// never rewrite each other's preferences. The lock lives on an open file, so the system lets
/// it go when the process ends, however it ends; a stale lock file is never a problem.
/// </summary>
/// <remarks>
/// A lock on a file that has since been deleted holds nothing: a second copy started on a
/// re-created folder would lock a new file of the same name. <see cref="Recheck"/>, called
/// before each save, compares the file at the lock's path (device and inode) with the one held.
/// Where the path is gone and nobody else has used the folder, the lock is taken again there;
/// where another file stands in its place, the folder is no longer this run's to write. On
/// systems other than Linux the check is not made (their lock files cannot be deleted while open).
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "spotless.lock";

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly string _path;
    private FileStream _file;
    private FileId _fileId;
    private FileId _folderId;

    private DataFolderLock(string folder, FileStream file)
    {
        _folder = folder;
        _path = Path.Combine(folder, FileName);
        _file = file;
        _pathBytes = Terminated(_path);
        _folderBytes = Terminated(folder);
        NoteIdentities();
    }

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which exists). Null when another process holds
    /// it; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// lock file cannot be opened at all (for instance when it is a link).
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        var file = NoFollowFile.TryLock(Path.Combine(folder, FileName));
        return file is null ? null : new DataFolderLock(folder, file);
    }

    /// <summary>What <see cref="Recheck"/> found.</summary>
    public enum Standing
    {
        /// <summary>The lock file at the path is the one held.</summary>
        Held,

        /// <summary>The folder or its lock file had gone; the lock was taken again on a new file.</summary>
        Retaken,

        /// <summary>The folder is no longer this run's: another lock file stands there, or it holds files this run did not write.</summary>
        Lost,
    }

    /// <summary>
    /// Checks that the lock still holds the folder, and takes it again where its file was
    /// deleted; <paramref name="why"/> says what was found unless it is <see cref="Standing.Held"/>.
    /// <paramref name="ownFile"/> names a file of the run's own (the preferences) whose presence
    /// in a re-created folder means that another copy has been writing there.
    /// </summary>
    public Standing Recheck(string ownFile, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return Standing.Held;
        lock (_gate)
        {
            var atPath = OfPath(_pathBytes, out var errno);
            if (atPath.Known && atPath == _fileId) return Standing.Held;
            if (atPath.Known)
            {
                why = $"its lock file {_path} was replaced (another copy of the game has taken the folder)";
                return Standing.Lost;
            }
            if (errno != Enoent)
            {
                why = $"its lock file {_path} cannot be checked: {Marshal.GetPInvokeErrorMessage(errno)}";
                return Standing.Lost;
            }
            var folder = OfPath(_folderBytes, out _);
            if (folder.Known && folder != _folderId && File.Exists(Path.Combine(_folder, ownFile)))
            {
                why = $"the data folder {_folder} was replaced by one holding another run's {ownFile}";
                return Standing.Lost;
            }
            FileStream? file;
            try
            {
                Directory.CreateDirectory(_folder);
                file = NoFollowFile.TryLock(_path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = $"its lock file {_path} had gone and cannot be made again ({e.Message})";
                return Standing.Lost;
            }
            if (file is null)
            {
                why = $"its lock file {_path} had gone and another copy of the game holds the new one";
                return Standing.Lost;
            }
            var old = _file;
            _file = file;
            NoteIdentities();
            old.Dispose();
            why = folder.Known && folder == _folderId
                ? $"its lock file {_path} had been deleted; it was made and locked again"
                : $"the data folder {_folder} had been deleted; it was made and locked again";
            return Standing.Retaken;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose()
    {
        lock (_gate) _file.Dispose();
    }

    private void NoteIdentities()
    {
        if (!OperatingSystem.IsLinux()) return;
        _fileId = OfHandle(_file.SafeFileHandle);
        _folderId = OfPath(_folderBytes, out _);
    }

    private const int Enoent = 2;
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000, StatxIno = 0x100;
    private const int InodeOffset = 32, DeviceMajorOffset = 136, DeviceMinorOffset = 140;

    // Encoded and sized once, used under the gate: a check before each save allocates nothing.
    private readonly byte[] _statBuffer = new byte[256];
    private readonly byte[] _pathBytes;
    private readonly byte[] _folderBytes;
    private readonly byte[] _emptyPath = new byte[1];

    /// <summary>A file's device and inode.</summary>
    private readonly record struct FileId(ulong Device, ulong Inode, bool Known);

    // statx's layout is the same on every architecture, unlike stat's.
    private FileId OfHandle(SafeFileHandle handle)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return statx((int)handle.DangerousGetHandle(), ref _emptyPath[0], AtEmptyPath, StatxIno, ref _statBuffer[0]) == 0 ? Read() : default;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private FileId OfPath(byte[] path, out int errno)
    {
        errno = statx(AtFdCwd, ref path[0], AtSymlinkNoFollow, StatxIno, ref _statBuffer[0]) == 0 ? 0 : Marshal.GetLastPInvokeError();
        return errno == 0 ? Read() : default;
    }

    private FileId Read()
    {
        var b = _statBuffer.AsSpan();
        var major = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[DeviceMajorOffset..]);
        var minor = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(b[DeviceMinorOffset..]);
        var inode = System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(b[InodeOffset..]);
        return new FileId(((ulong)major << 32) | minor, inode, Known: true);
    }

    private static byte[] Terminated(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, ref byte path, int flags, uint mask, ref byte buffer);
}
