using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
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
    private const int FormatVersion = 1;
    private static readonly byte[] Magic = "SPOTPIX1"u8.ToArray();
    private const int HeaderSize = 8 + 32 + 4 * 3 + 8 + 8;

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

    /// <summary>The key of a picture's pixels: its text, its pixel size and this build's drawing code.</summary>
    public static byte[] KeyOf(ReadOnlySpan<byte> svg, int width, int height)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(
            $"{FormatVersion}|{width}x{height}|{typeof(Svg.Skia.SKSvg).Assembly.GetName().Version}|{typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version}|"));
        hash.AppendData(svg);
        return hash.GetHashAndReset();
    }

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
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            var size = RandomAccess.GetLength(file);
            Span<byte> head = stackalloc byte[HeaderSize];
            if (size < HeaderSize || RandomAccess.Read(file, head, 0) != HeaderSize || !head[..8].SequenceEqual(Magic)) return Damaged(name, "not an entry");
            var header = head[8..];
            if (!header[..32].SequenceEqual(key)) return Damaged(name, "written for other content");
            var width = BinaryPrimitives.ReadInt32LittleEndian(header[32..]);
            var height = BinaryPrimitives.ReadInt32LittleEndian(header[36..]);
            var levels = BinaryPrimitives.ReadInt32LittleEndian(header[40..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(header[44..]);
            var checksum = BinaryPrimitives.ReadUInt64LittleEndian(header[52..]);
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
            key.CopyTo(header, 8);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), pixels.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(44), pixels.Height);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(48), pixels.Levels);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(52), pixels.Data.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(60), XxHash3.HashToUInt64(pixels.Data));
            // CreateNew fails on anything already there, a planted link included.
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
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
