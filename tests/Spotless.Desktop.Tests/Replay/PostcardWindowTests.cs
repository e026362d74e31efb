/*
 * Follows a saved postcard from a click to the file on disk, using the real game in two child
 * processes. The first plays a level headless and records it; the test then rewrites the records
 * in memory, so that a click replaces the quit, and builds a new recording from them. The second
 * process replays that in a window on a virtual display. Its log, the saved picture and a
 * screenshot are checked afterwards. The screenshot's time is worked out from the rewritten frame
 * count, so the rewriting has to come first.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Spotless.Desktop.Rendering;
using Spotless.Desktop.Replay;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Replay;

/// <summary>
/// "Save picture" in a real window: the built-in player clears the mode's last level headless
/// (recorded), and the recording, with a click on the win panel's button in place of the
/// player's quit, is replayed in a window whose home folder is the test's own.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class PostcardWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spotless-postcard-window-");

    public void Dispose() => _root.Delete(recursive: true);

    [WindowFact]
    public void Save_picture_on_the_win_panel_writes_the_levels_postcard_and_says_where()
    {
        var recording = Path.Combine(_root.FullName, "level.rec");
        // The player gets its own data folder, because the replay further down needs a fresh one.
        // It must have exited before its recording is read.
        using (var player = ChildProcess.StartGame(["--headless", "--autoplay", "--autoplay-modes", "1", "--scene", "Mode_0_3", "--data-dir", Path.Combine(_root.FullName, "played"), "--record", recording]))
        {
            Assert.True(player.WaitForExit(Patience), player.Transcript);
            Assert.True(player.ExitCode == 0, player.Transcript);
        }
        var file = RecordingFile.Parse(File.ReadAllBytes(recording), "level.rec");
        var clicked = Path.Combine(_root.FullName, "clicked.rec");
        // The button's middle: the panel's centre is 40 and the button 395 reference pixels
        // (of 1080) below the screen's, on a 720-high screen whose y counts up.
        var (records, frames) = ClickInsteadOfQuit(file, x: 640, y: 360 - 435 * 720 / 1080f);
        File.WriteAllBytes(clicked, ReplayTests.Build(file.Header, records, frames));

        var home = Path.Combine(_root.FullName, "home");
        // Only the home folder is made here; the Pictures folder below it is left for the game to
        // create.
        Directory.CreateDirectory(home);
        var shot = Path.Combine(_root.FullName, "panel.png");
        using var display = VirtualDisplay.Start("1600x900x24");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["PULSE_SERVER"] = "unix:/nonexistent",
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache"),
        };
        // Length in seconds at 60 frames a second. The click is followed by 120 still frames, or 2
        // s, so a screenshot 0.5 s before the end falls about 1.5 s after the click, when the
        // panel's line has replaced the button.
        var end = frames / 60.0;
        using var window = ChildProcess.StartGame(["--trace", "--data-dir", Path.Combine(_root.FullName, "window"), "--replay", clicked,
            "--screenshot", shot, "--screenshot-at", (end - 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture)], env);

        Assert.True(window.WaitForExit(Patience), window.Transcript);
        Assert.True(window.ExitCode == 0, window.Transcript);
        var saved = Assert.Single(window.Output.Logged("info"), l => l.StartsWith("postcard saved to ", StringComparison.Ordinal));
        var folder = Path.Combine(home, "Pictures", PostcardFile.FolderName);
        // A single file also means that no temporary file was left beside the picture.
        var picture = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal($"postcard saved to ~/Pictures/{PostcardFile.FolderName}/{Path.GetFileName(picture)}", saved);
        Assert.StartsWith("Mode_0_3 ", Path.GetFileName(picture));
        using var card = SKBitmap.Decode(picture);
        Assert.Equal((WindowPostcards.CardWidth, WindowPostcards.CardHeight), (card.Width, card.Height));
        // Before and after are pictures of the level, not black frames or one and the same.
        var before = Brightness(card, 40, 170);
        var after = Brightness(card, 720, 170);
        Assert.True(before > 0.2 && after > 0.2, $"before {before:0.00}, after {after:0.00}");
        Assert.True(Differ(card, 40, 720, 170) > 0.05, "the two pictures are alike");
        // The panel's line in place of the button, white over the dimmed level, below the panel.
        using var panel = SKBitmap.Decode(shot);
        // The click was at y = 360 - 290 = 70 counted from the bottom, which is row 720 - 70 = 650
        // from the top, inside the rows searched here. Of the 560 x 36 = 20,160 pixels, more than
        // 500 must be nearly white.
        var white = 0;
        for (var y = 630; y < 666; y++)
            for (var x = 360; x < 920; x++)
                if (panel.GetPixel(x, y) is { Red: > 230, Green: > 230, Blue: > 230 }) white++;
        Assert.True(white > 500, $"{white} white pixels where the line should be");
        var logged = window.Output.Logged("info");
        output.WriteLine($"{saved}; then: {logged.Skip(logged.IndexOf(saved)).FirstOrDefault(l => l.StartsWith("long frame", StringComparison.Ordinal))}");
    }

    // The records up to the player's quit, then a still pointer over the button, a click, and a
    // few seconds more.
    private static (byte[] Records, long Frames) ClickInsteadOfQuit(RecordingFile file, float x, float y)
    {
        var records = new List<byte>();
        long frames = 0;
        var span = file.Records.AsSpan(0, file.Length);
        // Records vary in length and follow each other without separators, so the walk has to
        // advance by the size of the record it stands on.
        for (var at = 0; at < span.Length;)
        {
            var size = RecordingFile.RecordSize(span[at..]);
            if (span[at] != RecordingFormat.Quit) records.AddRange(span.Slice(at, size).ToArray());
            // Kinds below SceneLoaded are frames; the others are events between frames and must
            // stay out of the count, which ends up in the recording's end block.
            if (span[at] < RecordingFormat.SceneLoaded) frames++;
            at += size;
        }
        // Appends one frame record of 13 bytes: the flags, then the step length at offset 1, x at
        // 5 and y at 9, each a little-endian float. The two flags added here announce that the
        // step and the pointer follow.
        void Frame(byte flags)
        {
            var bytes = new byte[13];
            bytes[0] = (byte)(flags | RecordingFormat.NewStep | RecordingFormat.NewPointer);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(1), 1 / 60f);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(5), x);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(9), y);
            records.AddRange(bytes);
            frames++;
        }
        // One second of hovering, a press and release within a single frame, then two seconds of
        // waiting: 181 frames in all.
        for (var i = 0; i < 60; i++) Frame(0);
        Frame(RecordingFormat.Pressed | RecordingFormat.Released);
        for (var i = 0; i < 120; i++) Frame(0);
        return (records.ToArray(), frames);
    }

    /// <summary>
    /// Mean of the three colour channels over every eighth pixel each way, from 0 for black to 1
    /// for white; a pure red pixel counts 255 / 765 = 0.33.
    /// </summary>
    private static double Brightness(SKBitmap card, int left, int top)
    {
        double sum = 0;
        var n = 0;
        for (var y = top; y < top + WindowPostcards.ShotHeight; y += 8)
            for (var x = left; x < left + WindowPostcards.ShotWidth; x += 8)
            {
                var c = card.GetPixel(x, y);
                sum += (c.Red + c.Green + c.Blue) / (3 * 255.0);
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Share of sampled points, every fourth pixel each way, where the two pictures differ. The
    /// channel differences are added up: 30 + 20 + 10 = 60 still counts as alike, 61 does not.
    /// </summary>
    private static double Differ(SKBitmap card, int a, int b, int top)
    {
        var differ = 0;
        var n = 0;
        for (var y = top; y < top + WindowPostcards.ShotHeight; y += 4)
            for (var x = 0; x < WindowPostcards.ShotWidth; x += 4)
            {
                var p = card.GetPixel(a + x, y);
                var q = card.GetPixel(b + x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) differ++;
                n++;
            }
        return differ / (double)n;
    }
}
