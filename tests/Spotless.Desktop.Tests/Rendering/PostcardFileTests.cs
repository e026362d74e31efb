/*
 * Exercises how a postcard is composed as a bitmap and how its bytes reach the disk, with real
 * files in a temporary tree. One test runs the whole path: compose, encode, write, then decode the
 * saved file. The other two hand the writer raw bytes, which it takes without their being a
 * picture. The tests share no files, because xUnit builds a new instance, and so a new root
 * folder, for each.
 */
using SkiaSharp;
using Spotless.Desktop.Rendering;
using Spotless.Game.Flow;

namespace Spotless.Desktop.Tests.Rendering;

/// <summary>The postcard's card and its file: its size, a write that is all or nothing, and no link written through.</summary>
public sealed class PostcardFileTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spotless-postcard-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Only a path: the card test leaves creating the folder to the code under test, while the
    /// other two create it first to watch it or to plant links in it.
    /// </summary>
    private string Folder => Path.Combine(_root.FullName, "Pictures", PostcardFile.FolderName);

    private static readonly PostcardCard Card = new("Mode_0_3", PostcardText.Title(0, "Level 4 of 4"), PostcardText.Paid(3, new DateTime(2026, 12, 24)), new DateTime(2026, 12, 24, 4, 39, 32));

    [Fact]
    public void A_card_is_two_pictures_wide_under_its_title_and_is_saved_as_that_png()
    {
        var camera = new WindowPostcards(FontPath(), () => Folder);
        using var card = camera.Compose(Card);
        Assert.Equal((WindowPostcards.CardWidth, WindowPostcards.CardHeight), (card.Width, card.Height));
        using var png = card.Encode(SKEncodedImageFormat.Png, 100);

        var path = PostcardFile.Write(Folder, "Mode_0_3 2026-12-24 04-39-32", png.AsSpan(), out var problem);

        Assert.Null(problem);
        Assert.Equal(Path.Combine(Folder, "Mode_0_3 2026-12-24 04-39-32.png"), path);
        using var read = SKBitmap.Decode(path);
        Assert.Equal((1400, 620), (read.Width, read.Height));
        // The title's ink is on the paper above the pictures: the card is not blank.
        var paper = read.GetPixel(10, 10);
        // The band holds 800 x 110 = 88,000 pixels; more than 2000 must differ from the blank
        // paper sampled in the corner.
        var inked = 0;
        for (var y = 30; y < 140; y++)
            for (var x = 300; x < 1100; x++)
                if (read.GetPixel(x, y) != paper) inked++;
        Assert.True(inked > 2000, $"{inked} inked pixels in the title band");
        // A lone entry also shows that the write left no temporary file behind.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_picture_appears_whole_or_not_at_all()
    {
        // 4 << 20 is 4,194,304 bytes, long enough to write that a half-written file could be
        // caught by the watcher.
        var bytes = new byte[4 << 20];
        Random.Shared.NextBytes(bytes);
        Directory.CreateDirectory(Folder);
        var seen = new List<long>();
        using var stop = new CancellationTokenSource();
        // It looks until the writes are over, and once more after.
        var watcher = Task.Run(() =>
        {
            // The flag is read before the folder is listed, so the last pass sees the finished
            // files even if the task started late.
            for (var last = false; !last;)
            {
                last = stop.IsCancellationRequested;
                foreach (var file in Directory.GetFiles(Folder, "*.png"))
                {
                    try { lock (seen) seen.Add(new FileInfo(file).Length); }
                    catch (FileNotFoundException) { }
                }
            }
        });

        for (var i = 0; i < 4; i++) Assert.NotNull(PostcardFile.Write(Folder, "Mode_1_4", bytes, out _));
        stop.Cancel();
        await watcher;

        Assert.NotEmpty(seen);
        Assert.All(seen, length => Assert.Equal(bytes.Length, length));
        // A taken name gets " 2", " 3" and so on. In ordinal order the space sorts before the dot,
        // which puts the plain name last.
        Assert.Equal(["Mode_1_4 2.png", "Mode_1_4 3.png", "Mode_1_4 4.png", "Mode_1_4.png"], Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_link_at_the_pictures_place_or_in_place_of_its_folder_is_not_written_through()
    {
        var outside = Path.Combine(_root.FullName, "outside.txt");
        File.WriteAllText(outside, "keep");
        Directory.CreateDirectory(Folder);
        File.CreateSymbolicLink(Path.Combine(Folder, "Mode_2_2.png"), outside);
        // This link's target does not exist, so a check that follows links would take the name for
        // free. Both planted names must be passed over, hence the 3.
        File.CreateSymbolicLink(Path.Combine(Folder, "Mode_2_2 2.png"), Path.Combine(_root.FullName, "nowhere"));

        var path = PostcardFile.Write(Folder, "Mode_2_2", [1, 2, 3], out var problem);

        Assert.Null(problem);
        Assert.Equal(Path.Combine(Folder, "Mode_2_2 3.png"), path);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.False(File.Exists(Path.Combine(_root.FullName, "nowhere")));

        var linked = Path.Combine(_root.FullName, "Linked");
        Directory.CreateSymbolicLink(linked, Folder);
        Assert.Null(PostcardFile.Write(linked, "Mode_4_2", [1, 2, 3], out problem));
        Assert.Contains("is a link, which is not written through", problem);
        Assert.False(File.Exists(Path.Combine(Folder, "Mode_4_2.png")));
    }

    private static string FontPath() => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "Quicksand-Bold.ttf");
}
