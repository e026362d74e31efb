using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;
using Spotless.Engine;
using Spotless.Engine.Persistence;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Finished pixels on disk (<see cref="PixelLevels"/>: edge bleed done, mipmaps made), one file
/// per picture and size, so a picture is rasterised once rather than at every launch. Each build
/// keeps its entries in a folder of its own (<see cref="BuildFolderName"/>); opening the cache
/// removes the folders of other builds and temporary files a killed run left behind. An entry's
/// name and header hold a key made of the picture's text, the pixel size and everything else
/// that shapes the pixels; its pixels are LZ4-compressed and carry a checksum. A missing entry
/// is a plain miss; a truncated, damaged or foreign one, or one whose header states another
/// size than the one asked for, is reported with one warning and rebuilt. Entries are written
/// to a new file of an unpredictable name, never through a link, and then renamed into place,
/// so a reader sees a whole entry or none. Safe to use from several threads and processes.
/// </summary>
internal sealed class PictureCache
{
    /// <summary>The cache folder's name under the user's cache folder.</summary>
    public const string FolderName = "pictures";

    // Bump when the layout of an entry or the way pixels are made changes.
    private const int FormatVersion = 3;
    private static readonly byte[] Magic = "SPOTPIX3"u8.ToArray();

    // An entry's header: the magic, the key, width, height and levels (int32), the pixel data's
    // length (int64), its checksum (uint64) and the compressed length that follows (int64), all
    // little-endian.
    private const int KeySize = 16;
    private const int KeyAt = 8, WidthAt = KeyAt + KeySize, HeightAt = WidthAt + 4, LevelsAt = HeightAt + 4;
    private const int LengthAt = LevelsAt + 4, ChecksumAt = LengthAt + 8, StoredAt = ChecksumAt + 8, HeaderSize = StoredAt + 8;

    private const string EntrySuffix = ".pixels", TempSuffix = ".tmp";

    /// <summary>
    /// A temporary file older than this is a write that never finished (its process was killed
    /// between the write and the rename); a younger one may be another running copy's.
    /// </summary>
    internal static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    // The drawing libraries' versions, read from this assembly's references rather than from
    // their types, so that keying a picture never loads them. Declared before the build's folder
    // name, which is made from it (static fields are set in the order they are written).
    private static readonly string LibraryVersions = string.Join("|", typeof(PictureCache).Assembly.GetReferencedAssemblies()
        .Where(a => a.Name is "Svg.Skia" or "SkiaSharp")
        .OrderBy(a => a.Name, StringComparer.Ordinal)
        .Select(a => $"{a.Name} {a.Version}"));

    private readonly Log _log;
    private int _writeWarned;

    private PictureCache(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>The folder holding this build's entries.</summary>
    public string Folder { get; }

    /// <summary>
    /// This build's folder below <see cref="FolderName"/>: the game's version and a short hash of
    /// the entry format and the drawing libraries' versions, so a build never reads another's
    /// entries and an updated game finds the old ones to remove.
    /// </summary>
    public static string BuildFolderName { get; } =
        $"{BuildInfo.Version}-{XxHash3.HashToUInt64(Encoding.UTF8.GetBytes($"{FormatVersion}|{LibraryVersions}")):x16}";

    /// <summary>
    /// The user's cache folder for the game (see <see cref="DataFolders"/>): on Linux
    /// <c>$XDG_CACHE_HOME/spotless</c>, else <c>~/.cache/spotless</c>; null when there is no
    /// usable home folder, and the pictures are then not cached.
    /// </summary>
    public static string? DefaultRoot() => DataFolders.ForThisUser().Cache;

    /// <summary>
    /// Opens (creating) the cache below <paramref name="root"/>, then tidies it on a worker:
    /// other builds' folders and stale temporary files go. Null, with one warning, when the root
    /// is null or the folder cannot be made or is reached through a link. The game then
    /// rasterises every launch.
    /// </summary>
    public static PictureCache? Open(string? root, Log log)
    {
        if (root is null)
        {
            log.Warning("there is no cache folder (no usable home folder); pictures are not cached");
            return null;
        }
        var all = Path.Combine(Path.GetFullPath(root), FolderName);
        var folder = Path.Combine(all, BuildFolderName);
        try
        {
            Directory.CreateDirectory(folder);
            if (IsLink(root) || IsLink(all) || IsLink(folder))
            {
                log.Warning($"picture cache {folder} is reached through a link; pictures are not cached");
                return null;
            }
            var cache = new PictureCache(folder, log);
            cache.Tidying = Task.Run(() => cache.Tidy(all, DateTime.UtcNow - StaleAfter));
            return cache;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"picture cache {folder} cannot be used ({e.Message}); pictures are not cached");
            return null;
        }
    }

    /// <summary>The start's tidying of the cache folder, done on a worker (tests wait on it).</summary>
    internal Task Tidying { get; private set; } = Task.CompletedTask;

    // Removes what no reader of this build will look at: other builds' folders (a link among
    // them is removed itself, never followed), files of the flat layout earlier builds used, and
    // temporary files older than the cut-off. Tidying only: a failure leaves the file for next time.
    private void Tidy(string all, DateTime staleBefore)
    {
        try
        {
            var removed = 0;
            foreach (var entry in new DirectoryInfo(all).EnumerateFileSystemInfos())
            {
                if (entry.Name == BuildFolderName) continue;
                removed += TryRemove(entry) ? 1 : 0;
            }
            foreach (var temp in new DirectoryInfo(Folder).EnumerateFiles("*" + TempSuffix))
                if (temp.LastWriteTimeUtc < staleBefore) removed += TryRemove(temp) ? 1 : 0;
            if (removed > 0) _log.Info($"picture cache: removed {removed} entries of other builds or unfinished writes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Info($"picture cache {all} could not be tidied ({e.Message})");
        }
    }

    private static bool TryRemove(FileSystemInfo entry)
    {
        try
        {
            if (entry is DirectoryInfo folder && folder.LinkTarget is null) folder.Delete(recursive: true);
            else entry.Delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the cache below <paramref name="root"/> holds no entry yet (a first run, or one
    /// after the folder was deleted): then nearly every picture is to be drawn.
    /// </summary>
    public static bool LooksEmpty(string? root)
    {
        if (root is null) return true;
        try
        {
            var folder = Path.Combine(root, FolderName, BuildFolderName);
            return !Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "*" + EntrySuffix).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// The key of a picture's pixels: its text, its pixel size and this build's drawing code,
    /// hashed into 128 bits. The entries are our own pictures in the user's own folder, so a
    /// fast content hash does; a cryptographic one loaded the system's crypto library (5 MiB
    /// resident) at every start for nothing.
    /// </summary>
    public static byte[] KeyOf(ReadOnlySpan<byte> svg, int width, int height)
    {
        var hash = new XxHash128();
        hash.Append(Encoding.UTF8.GetBytes($"{FormatVersion}|{width}x{height}|{LibraryVersions}|"));
        hash.Append(svg);
        return hash.GetCurrentHash();
    }


    private string PathOf(byte[] key) => Path.Combine(Folder, Convert.ToHexStringLower(key) + EntrySuffix);

    /// <summary>
    /// The entry for <paramref name="key"/>, drawn <paramref name="width"/> by
    /// <paramref name="height"/>, or null when there is none or it is unusable (warned).
    /// </summary>
    public PixelLevels? TryRead(byte[] key, string name, int width, int height)
    {
        var path = PathOf(key);
        PixelLevels? pixels = null;
        byte[]? stored = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.LinkTarget is not null) return Damaged(name, "it is a link");
            using var stream = NoFollowFile.OpenRead(path);
            var file = stream.SafeFileHandle;
            var size = RandomAccess.GetLength(file);
            Span<byte> head = stackalloc byte[HeaderSize];
            if (size < HeaderSize || RandomAccess.Read(file, head, 0) != HeaderSize || !head[..8].SequenceEqual(Magic)) return Damaged(name, "not an entry");
            if (!head.Slice(KeyAt, KeySize).SequenceEqual(key)) return Damaged(name, "written for other content");
            var entryWidth = BinaryPrimitives.ReadInt32LittleEndian(head[WidthAt..]);
            var entryHeight = BinaryPrimitives.ReadInt32LittleEndian(head[HeightAt..]);
            var levels = BinaryPrimitives.ReadInt32LittleEndian(head[LevelsAt..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(head[LengthAt..]);
            var checksum = BinaryPrimitives.ReadUInt64LittleEndian(head[ChecksumAt..]);
            var storedLength = BinaryPrimitives.ReadInt64LittleEndian(head[StoredAt..]);
            if (entryWidth != width || entryHeight != height)
                return Damaged(name, $"it states {entryWidth} x {entryHeight}, not the {width} x {height} asked for");
            if (length != PixelLevels.ByteCount(width, height, out var expectedLevels) || levels != expectedLevels
                || storedLength <= 0 || storedLength > LZ4Codec.MaximumOutputSize((int)length))
                return Damaged(name, "its header does not add up");
            if (size != HeaderSize + storedLength) return Damaged(name, "truncated");
            stored = ArrayPool<byte>.Shared.Rent((int)storedLength);
            var compressed = stored.AsSpan(0, (int)storedLength);
            var done = 0;
            while (done < compressed.Length)
            {
                var read = RandomAccess.Read(file, compressed[done..], HeaderSize + done);
                if (read <= 0) break;
                done += read;
            }
            if (done != compressed.Length) return Damaged(name, "truncated");
            pixels = new PixelLevels(width, height);
            if (LZ4Codec.Decode(compressed, pixels.Data) != pixels.Data.Length) return Discard(ref pixels, name, "its pixels do not unpack");
            if (XxHash3.HashToUInt64(pixels.Data) != checksum) return Discard(ref pixels, name, "its pixels do not match their checksum");
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Discard(ref pixels, name, e.Message);
        }
        finally
        {
            if (stored is not null) ArrayPool<byte>.Shared.Return(stored);
        }
    }

    private PixelLevels? Discard(ref PixelLevels? pixels, string name, string why)
    {
        pixels?.Dispose();
        pixels = null;
        return Damaged(name, why);
    }

    private PixelLevels? Damaged(string name, string why)
    {
        _log.Warning($"picture cache entry for {name} is unusable ({why}); drawing it again");
        return null;
    }

    /// <summary>Stores <paramref name="pixels"/> under <paramref name="key"/>; a failure is warned about once and otherwise ignored.</summary>
    public void Write(byte[] key, PixelLevels pixels)
    {
        var final = PathOf(key);
        var temp = Path.Combine(Folder, "." + Path.GetRandomFileName() + TempSuffix);
        var data = pixels.Data;
        var stored = ArrayPool<byte>.Shared.Rent(HeaderSize + LZ4Codec.MaximumOutputSize(data.Length));
        try
        {
            // The fast level: pictures are large flat areas and gradients, which pack several
            // times over even so, and unpacking runs at memory speed.
            var storedLength = LZ4Codec.Encode(data, stored.AsSpan(HeaderSize), LZ4Level.L00_FAST);
            if (storedLength <= 0) throw new IOException("the pixels could not be packed");
            var header = stored.AsSpan(0, HeaderSize);
            Magic.CopyTo(header);
            key.CopyTo(header[KeyAt..]);
            BinaryPrimitives.WriteInt32LittleEndian(header[WidthAt..], pixels.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header[HeightAt..], pixels.Height);
            BinaryPrimitives.WriteInt32LittleEndian(header[LevelsAt..], pixels.Levels);
            BinaryPrimitives.WriteInt64LittleEndian(header[LengthAt..], data.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header[ChecksumAt..], XxHash3.HashToUInt64(data));
            BinaryPrimitives.WriteInt64LittleEndian(header[StoredAt..], storedLength);
            // CreateNew fails on anything already there, a planted link included.
            using (var file = NoFollowFile.CreateNew(temp))
                file.Write(stored, 0, HeaderSize + storedLength);
            // A rename replaces whatever sits at the final name (a link itself, not its target).
            File.Move(temp, final, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (Interlocked.Exchange(ref _writeWarned, 1) == 0)
                _log.Warning($"picture cache {Folder} could not be written ({e.Message}); pictures will be drawn again next time");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(stored);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: a stray temporary file is ignored by readers.
        }
    }

    private static bool IsLink(string path) => new DirectoryInfo(path).LinkTarget is not null;
}
