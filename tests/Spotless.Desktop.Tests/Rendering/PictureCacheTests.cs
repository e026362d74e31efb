/*
 * Runs PictureLoader and PictureCache on real SVG files in a temporary folder, covering reuse,
 * damaged entries, the bound on pixels fetched ahead, links, tidying and drawing scale. A fresh
 * loader over the same cache folder stands for the next launch: it shares only the files on disk,
 * so its Misses count shows whether an entry was read or the picture drawn again. Warnings from
 * the shared log are gathered in a list, which the tests check for the expected complaint or for
 * silence.
 */
using Spotless.Desktop.Rendering;
using Spotless.Desktop.Tests.Support;
using Spotless.Engine;
using Spotless.Engine.Assets;

namespace Spotless.Desktop.Tests.Rendering;

/// <summary>
/// xUnit makes a new instance for each test, so the folder, log and warnings start empty and no
/// test can hit an entry written by another.
/// </summary>
public sealed class PictureCacheTests : IDisposable
{
    private const string Badge =
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="24" height="12">
          <rect x="0" y="0" width="12" height="12" fill="#ff0000"/>
          <circle cx="18" cy="6" r="5" fill="#0000ff" fill-opacity="0.5"/>
        </svg>
        """;

    /// <summary>
    /// The same size as Badge on purpose: its entry has the same dimensions and level count, so a
    /// copy over Badge's entry can be told apart only by what it holds.
    /// </summary>
    private const string Other =
        """<svg xmlns="http://www.w3.org/2000/svg" width="24" height="12"><rect width="24" height="12" fill="#00ff00"/></svg>""";

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("spotless-cache-");
    private readonly List<string> _warnings = new();
    private readonly Log _log = new();

    /// <summary>
    /// The list is locked because a warning may come from a loader's worker thread.
    /// </summary>
    public PictureCacheTests() => _log.AddListener((level, text) => { if (level != LogLevel.Info) lock (_warnings) _warnings.Add(text); });

    public void Dispose() => _folder.Delete(recursive: true);

    private string Svg(string name, string text)
    {
        var path = Path.Combine(_folder.FullName, name + ".svg");
        File.WriteAllText(path, text);
        return path;
    }

    private PictureLoader Loader(string? cacheRoot = null) =>
        new(_log, PictureCache.Open(cacheRoot ?? Path.Combine(_folder.FullName, "cache"), _log));

    /// <summary>
    /// Loading gives the sprite and its size; Take then asks for the pixels at once, so callers get
    /// finished pixels without polling.
    /// </summary>
    private static (Sprite Sprite, PixelLevels Pixels) Load(PictureLoader loader, string name, string path)
    {
        var sprite = loader.Load(name, path)!;
        return (sprite, ((Picture)sprite.RendererHandle!).Take()!);
    }

    private string BuildFolder => Path.Combine(_folder.FullName, "cache", PictureCache.FolderName, PictureCache.BuildFolderName);

    /// <summary>
    /// Returns whatever files are in the folder, unfinished writes included, so a test that plants
    /// such files has to filter by extension.
    /// </summary>
    private string[] Entries() => Directory.GetFiles(BuildFolder);

    [Fact]
    public void A_picture_is_drawn_once_and_read_back_from_the_cache_with_the_same_pixels()
    {
        var path = Svg("badge", Badge);
        var first = Load(Loader(), "badge", path);
        var again = Loader();
        var second = Load(again, "badge", path);

        Assert.Equal((24, 12), (first.Sprite.Width, first.Sprite.Height));
        Assert.Equal(0, again.Misses);
        Assert.Equal(first.Pixels.Data.ToArray(), second.Pixels.Data.ToArray());
        // Five levels, each side halved and rounded down: 24x12, 12x6, 6x3, 3x1, 1x1.
        Assert.Equal((24, 12, 5), (second.Pixels.Width, second.Pixels.Height, second.Pixels.Levels));
        Assert.Single(Entries());
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Each case gets the path of the entry to spoil and that of another valid entry. The XOR with
    /// a non-zero value is sure to change its byte while the length stays the same. The size swap
    /// keeps the byte count because 24x12 and 12x24 both come to 382 pixels over five levels, or
    /// 1,528 bytes.
    /// </summary>
    public static TheoryData<string, Action<string, string>> Damage => new()
    {
        { "truncated", (entry, _) => File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..^100]) },
        { "other content", (entry, other) => File.Copy(other, entry, overwrite: true) },
        { "pixels changed", (entry, _) => { var b = File.ReadAllBytes(entry); b[^7] ^= 0x5a; File.WriteAllBytes(entry, b); } },
        { "not an entry", (entry, _) => File.WriteAllText(entry, "hello") },
        // Width and height swapped: the same byte count, levels and checksum, another picture's shape.
        { "another size", (entry, _) => { var b = File.ReadAllBytes(entry); (b[24], b[28]) = (b[28], b[24]); File.WriteAllBytes(entry, b); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_entry_is_rebuilt_with_one_warning_and_gives_the_same_pixels(string kind, Action<string, string> damage)
    {
        var badge = Svg("badge", Badge);
        var good = Load(Loader(), "badge", badge).Pixels;
        // Has to be read before the second picture is loaded, while Badge's entry is the only one;
        // the other entry is then whatever is new.
        var badgeEntry = Entries().Single();
        Load(Loader(), "other", Svg("other", Other));
        var otherEntry = Entries().Single(e => e != badgeEntry);

        damage(badgeEntry, otherEntry);
        // Made after the damage, so it has no pixels in memory and must face the spoiled file.
        var loader = Loader();
        var rebuilt = Load(loader, "badge", badge).Pixels;

        Assert.Equal(good.Data.ToArray(), rebuilt.Data.ToArray());
        Assert.Equal(1, loader.Misses);
        Assert.Single(_warnings, w => w.Contains("badge", StringComparison.Ordinal));
        // The entry was written again: the next launch reads it without a word.
        _warnings.Clear();
        var next = Loader();
        Assert.Equal(good.Data.ToArray(), Load(next, "badge", badge).Pixels.Data.ToArray());
        Assert.Equal(0, next.Misses);
        // The kind of damage serves as the failure message, to tell which case broke.
        Assert.True(_warnings.Count == 0, kind);
    }

    [Fact]
    public void Pixels_fetched_ahead_wait_for_room_once_a_bounded_amount_waits_for_its_upload()
    {
        // Pictures start while less than the bound waits for its upload: so many fit, the next waits.
        var loader = Loader();
        // The rectangle's height differs from picture to picture, so no two files have the same
        // content, while all have the same size in bytes.
        var pictures = Enumerable.Range(0, 8).Select(i => (Picture)loader.Load($"big{i}", Svg($"big{i}",
            $"""<svg xmlns="http://www.w3.org/2000/svg" width="1000" height="1000"><rect width="1000" height="{100 + i}" fill="#336699"/></svg>"""))!
            .RendererHandle!).ToList();
        // Division rounded up, since a picture may start while the waiting bytes are still below
        // the budget. With a budget of 10 and pictures of 4, starts happen at 0, 4 and 8 waiting,
        // and (10 + 4 - 1) / 4 gives 3.
        var fit = (int)((PictureLoader.AheadBudget + pictures[0].Bytes - 1) / pictures[0].Bytes);
        // At least two pictures must be left over, because the steps below use the ones at fit and
        // fit + 1.
        Assert.InRange(fit, 1, pictures.Count - 2);

        WaitUntil(() => pictures.Take(fit).All(p => p.IsReady));
        Assert.Equal(fit, loader.Misses);
        Assert.DoesNotContain(pictures.Skip(fit), p => p.IsReady);

        // One goes up: its room lets the next one start at the next frame, and only that one.
        pictures[0].Take()!.Dispose();
        loader.StartWaiting();
        WaitUntil(() => pictures[fit].IsReady);
        // Taking one picture brought the waiting bytes under the budget; one new start brings them
        // back to the same amount, so there is no room for a second.
        Assert.Equal(fit + 1, loader.Misses);
        Assert.False(pictures[fit + 1].IsReady);
        // What is asked for to draw now never waits for room.
        Assert.NotNull(pictures[fit + 1].Take());
    }

    /// <summary>
    /// Polls every 5 ms for work done on other threads, and fails after 20 s instead of hanging the
    /// run.
    /// </summary>
    private static void WaitUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the workers did not finish");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_cache_folder_reached_through_a_link_is_not_used_and_pictures_still_load()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(_folder.FullName, "elsewhere"));
        var root = Path.Combine(_folder.FullName, "linked");
        // The cache root itself is the link, and its target is an ordinary, writable folder, so
        // only the link can be the reason for refusing it.
        Directory.CreateSymbolicLink(root, elsewhere.FullName);

        var loader = Loader(root);
        var (sprite, pixels) = Load(loader, "badge", Svg("badge", Badge));

        Assert.Equal((24, 12), (pixels.Width, pixels.Height));
        Assert.False(sprite.IsPlaceholder);
        Assert.Single(_warnings, w => w.Contains("link", StringComparison.Ordinal));
        // Nothing may be written through the link, not even an empty cache entry.
        Assert.Empty(Directory.GetFiles(elsewhere.FullName, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_cache_lives_under_the_users_cache_folder_which_the_tests_point_at_a_temporary_one()
    {
        Assert.Equal(Path.Combine(TestCacheFolder.Path, "spotless"), PictureCache.DefaultRoot());
    }

    [Fact]
    public async Task Opening_removes_other_builds_and_unfinished_writes_and_keeps_this_builds_entries_and_fresh_writes()
    {
        var badge = Svg("badge", Badge);
        // Writes this build's entry and creates its folder, which the planted temporary files
        // below need.
        Load(Loader(), "badge", badge);
        var pictures = Path.Combine(_folder.FullName, "cache", PictureCache.FolderName);
        var older = Directory.CreateDirectory(Path.Combine(pictures, "0.9.0-0123456789abcdef")).FullName;
        File.WriteAllText(Path.Combine(older, "old.pixels"), "old");
        var flat = Path.Combine(pictures, "0123.pixels");
        File.WriteAllText(flat, "flat layout");
        var outside = Directory.CreateDirectory(Path.Combine(_folder.FullName, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "keep"), "not the cache's");
        // Tidying has to remove the link itself and not follow it; the file kept in the target
        // folder shows which happened.
        var link = Path.Combine(pictures, "linked");
        Directory.CreateSymbolicLink(link, outside);
        var stale = Path.Combine(BuildFolder, ".killed.tmp");
        var fresh = Path.Combine(BuildFolder, ".writing.tmp");
        File.WriteAllText(stale, "half");
        // Dated five seconds past the limit, so it counts as abandoned; the other temporary file
        // has just been written and may still be in use.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow - PictureCache.StaleAfter - TimeSpan.FromSeconds(5));
        File.WriteAllText(fresh, "half");
        var entry = Entries().Single(e => e.EndsWith(".pixels", StringComparison.Ordinal));

        var cache = PictureCache.Open(Path.Combine(_folder.FullName, "cache"), _log)!;
        // Tidying goes on after Open has returned, so the folder may be examined only once this
        // task is done.
        await cache.Tidying.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal([PictureCache.BuildFolderName], Directory.GetFileSystemEntries(pictures).Select(Path.GetFileName));
        // A dot sorts before digits and letters in ordinal order, so the temporary file comes
        // first and Reverse puts the entry in front.
        Assert.Equal([entry, fresh], Entries().Order(StringComparer.Ordinal).Reverse());
        Assert.True(File.Exists(Path.Combine(outside, "keep")));
        var again = Loader();
        Load(again, "badge", badge);
        // Shows that the entry is still readable after tidying, not merely that a file of its name
        // remains.
        Assert.Equal(0, again.Misses);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Large_pictures_are_drawn_at_the_windows_scale_and_keep_their_layout_size()
    {
        var loader = Loader();
        // Set before anything is loaded. At two thirds, 1920 x 1080 is drawn as 1280 x 720 while
        // the sprite keeps the full size for layout; the 24 x 12 badge is small enough to be drawn
        // unscaled.
        loader.DrawScale = 2f / 3f;
        var (backdrop, pixels) = Load(loader, "backdrop", Svg("backdrop",
            """<svg xmlns="http://www.w3.org/2000/svg" width="1920" height="1080"><rect width="1920" height="1080" fill="#336699"/></svg>"""));
        var (small, smallPixels) = Load(loader, "badge", Svg("badge", Badge));

        Assert.Equal((1920, 1080), (backdrop.Width, backdrop.Height));
        Assert.Equal((1280, 720), (pixels.Width, pixels.Height));
        Assert.Equal((small.Width, small.Height), (smallPixels.Width, smallPixels.Height));
    }
}
