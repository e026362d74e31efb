using Spotless.Engine.Persistence;

namespace Spotless.Desktop.Replay;

/// <summary>
/// The files a recording or a replay opens, all through the game's one safe opener: a link, a
/// FIFO or a device at the path is refused, not followed, and a file read whole is bounded.
/// </summary>
internal static class ReplayFiles
{
    /// <summary>The whole of the regular file at <paramref name="path"/>; an <see cref="IOException"/> when it is not one, or longer than <paramref name="limit"/>.</summary>
    public static byte[] ReadAll(string path, int limit) => NoFollowFile.ReadAll(path, limit);

    /// <summary>The regular file at <paramref name="path"/> (made if missing), emptied, for writing.</summary>
    public static FileStream Create(string path)
    {
        var file = NoFollowFile.OpenAppend(path);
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

    /// <summary>A new file at <paramref name="path"/> holding <paramref name="bytes"/>; whatever is there already (a link included) is refused.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = NoFollowFile.CreateNew(path);
        file.Write(bytes);
    }
}
