using Spotless.Engine.Persistence;

namespace Spotless.Desktop.Replay;

/// <summary>
/// The files a recording or a replay opens, all through the game's safe opener: a link at the
/// path is refused, not followed, and only a regular file is read or written.
/// </summary>
internal static class ReplayFiles
{
    /// <summary>The whole of the regular file at <paramref name="path"/>; an <see cref="IOException"/> when it is a link, not a file, or larger than <paramref name="limit"/>.</summary>
    public static byte[] ReadAll(string path, long limit)
    {
        using var file = Open(path, write: false);
        var size = file.Length;
        if (size > limit) throw new IOException($"it is larger than {limit >> 20} MiB");
        var bytes = new byte[size];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The regular file at <paramref name="path"/> (made if missing), emptied, for writing.</summary>
    public static FileStream Create(string path)
    {
        var file = Open(path, write: true);
        try
        {
            file.SetLength(0);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static FileStream Open(string path, bool write)
    {
        var file = write ? NoFollowFile.OpenAppend(path) : NoFollowFile.OpenRead(path);
        // A pipe or a device cannot seek: only a regular file is a recording.
        if (file.CanSeek) return file;
        file.Dispose();
        throw new IOException($"{path} is not a regular file");
    }
}
