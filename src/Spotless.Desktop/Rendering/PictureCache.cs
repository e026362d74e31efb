using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Spotless.Engine;
using Spotless.Engine.Persistence;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Finished pixels on disk (<see cref="PixelLevels"/>: edge bleed done, mipmaps made), one file
/// per picture, size and build, so a picture is rasterised once rather than at every launch.
/// An entry's name and header hold a key made of the picture's text, the pixel size and
/// everything else that shapes the pixels; the data carries a checksum. A missing entry is a
/// plain miss; a truncated, damaged or foreign one is reported with one warning and rebuilt.
/// Entries are written to a new file of an unpredictable name, never through a link, and then
/// renamed into place, so a reader sees a whole entry or none. Safe to use from several threads.
/// </summary>
internal sealed class PictureCache
{
    /// <summary>The cache folder's name under the user's cache folder.</summary>
    public const string FolderName = "pictures";

    // Bump when the layout of an entry or the way pixels are made changes.
    private const int FormatVersion = 2;
    private static readonly byte[] Magic = "SPOTPIX2"u8.ToArray();

    // An entry's header: the magic, the key, width, height and levels (int32), the pixel data's
    // length (int64) and its checksum (uint64), all little-endian.
    private const int KeySize = 16;
    private const int KeyAt = 8, WidthAt = KeyAt + KeySize, HeightAt = WidthAt + 4, LevelsAt = HeightAt + 4;
    private const int LengthAt = LevelsAt + 4, ChecksumAt = LengthAt + 8, HeaderSize = ChecksumAt + 8;

    private readonly Log _log;
    private int _writeWarned;

    private PictureCache(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>The folder holding the entries.</summary>
    public string Folder { get; }

    /// <summary>
    /// The user's cache folder for the game: <c>$XDG_CACHE_HOME/spotless</c>, else
    /// <c>~/.cache/spotless</c> (a relative XDG_CACHE_HOME is ignored, as XDG says).
    /// </summary>
    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolders.AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".cache", DataFolders.AppFolderName);
    }

    /// <summary>
    /// Opens (creating) the cache below <paramref name="root"/>; null, with one warning, when the
    /// folder cannot be made or is reached through a link. The game then rasterises every launch.
    /// </summary>
    public static PictureCache? Open(string root, Log log)
    {
        var folder = Path.Combine(Path.GetFullPath(root), FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            if (IsLink(root) || IsLink(folder))
            {
                log.Warning($"picture cache {folder} is reached through a link; pictures are not cached");
                return null;
            }
            return new PictureCache(folder, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"picture cache {folder} cannot be used ({e.Message}); pictures are not cached");
            return null;
        }
    }

    /// <summary>
    /// Whether the cache below <paramref name="root"/> holds no entry yet (a first run, or one
    /// after the folder was deleted): then nearly every picture is to be drawn.
    /// </summary>
    public static bool LooksEmpty(string root)
    {
        try
        {
            var folder = Path.Combine(root, FolderName);
            return !Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "*.pixels").Any();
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

    // The drawing libraries' versions, read from this assembly's references rather than from
    // their types, so that keying a picture never loads them.
    private static readonly string LibraryVersions = string.Join("|", typeof(PictureCache).Assembly.GetReferencedAssemblies()
        .Where(a => a.Name is "Svg.Skia" or "SkiaSharp")
        .OrderBy(a => a.Name, StringComparer.Ordinal)
        .Select(a => $"{a.Name} {a.Version}"));

    private string PathOf(byte[] key) => Path.Combine(Folder, Convert.ToHexStringLower(key) + ".pixels");

    /// <summary>The entry for <paramref name="key"/>, or null when there is none or it is unusable (warned).</summary>
    public PixelLevels? TryRead(byte[] key, string name)
    {
        var path = PathOf(key);
        PixelLevels? pixels = null;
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
            var width = BinaryPrimitives.ReadInt32LittleEndian(head[WidthAt..]);
            var height = BinaryPrimitives.ReadInt32LittleEndian(head[HeightAt..]);
            var levels = BinaryPrimitives.ReadInt32LittleEndian(head[LevelsAt..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(head[LengthAt..]);
            var checksum = BinaryPrimitives.ReadUInt64LittleEndian(head[ChecksumAt..]);
            if (width <= 0 || height <= 0 || width > SvgRasterizer.MaxSide || height > SvgRasterizer.MaxSide
                || length != PixelLevels.ByteCount(width, height, out var expectedLevels) || levels != expectedLevels)
                return Damaged(name, "its header does not add up");
            if (size != HeaderSize + length) return Damaged(name, "truncated");
            pixels = new PixelLevels(width, height);
            var data = pixels.Data;
            var done = 0;
            while (done < data.Length)
            {
                var read = RandomAccess.Read(file, data[done..], HeaderSize + done);
                if (read <= 0) break;
                done += read;
            }
            if (done != data.Length) return Discard(ref pixels, name, "truncated");
            if (XxHash3.HashToUInt64(data) != checksum) return Discard(ref pixels, name, "its pixels do not match their checksum");
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Discard(ref pixels, name, e.Message);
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
        var temp = Path.Combine(Folder, "." + Path.GetRandomFileName() + ".tmp");
        try
        {
            var header = new byte[HeaderSize];
            Magic.CopyTo(header, 0);
            key.CopyTo(header, KeyAt);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(WidthAt), pixels.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(HeightAt), pixels.Height);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(LevelsAt), pixels.Levels);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(LengthAt), pixels.Data.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(ChecksumAt), XxHash3.HashToUInt64(pixels.Data));
            // CreateNew fails on anything already there, a planted link included.
            using (var file = NoFollowFile.CreateNew(temp, 1 << 16))
            {
                file.Write(header);
                file.Write(pixels.Data);
            }
            // A rename replaces whatever sits at the final name (a link itself, not its target).
            File.Move(temp, final, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (Interlocked.Exchange(ref _writeWarned, 1) == 0)
                _log.Warning($"picture cache {Folder} could not be written ({e.Message}); pictures will be drawn again next time");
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
