namespace Spotless.Engine.Persistence;

/// <summary>
/// An exclusive hold on a data folder for the length of a run, so that two copies of the game
/// never rewrite each other's preferences. The lock lives on an open file, so the system lets
/// it go when the process ends, however it ends; a stale lock file is never a problem.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "spotless.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (which exists). Null when another process holds
    /// it; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the
    /// lock file cannot be opened at all (for instance when it is a link).
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        var file = NoFollowFile.TryLock(Path.Combine(folder, FileName));
        return file is null ? null : new DataFolderLock(file);
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => _file.Dispose();
}
