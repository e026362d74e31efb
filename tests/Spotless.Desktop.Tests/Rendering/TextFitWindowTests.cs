using SkiaSharp;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Rendering;

/// <summary>Text in the real window: placed by its ink in its box, and shrunk to fit a box it would spill out of.</summary>
[Collection(DesktopCollection.Name)]
public sealed class TextFitWindowTests(ITestOutputHelper output)
{
    private static bool Ink(SKColor c) => c.Red < 90 && c.Green < 110 && c.Blue < 150;

    [WindowFact]
    public void A_card_title_sits_in_the_middle_of_its_plate_with_its_descenders_clear_of_the_outline()
    {
        using var frame = Shot("Selection", prefs: null);
        // The middle card is centred on the screen. Its plate's outline rows are the
        // ones inked right across x 590 to 690; the title's ink lies between them.
        bool Outline(int y) => Enumerable.Range(590, 100).Count(x => Ink(frame.GetPixel(x, y))) > 90;
        var outlines = Enumerable.Range(430, 110).Where(Outline).ToList();
        Assert.True(outlines.Count >= 2, "the label plate's outline is not found");
        var middle = (outlines.Min() + outlines.Max()) / 2;
        var top = outlines.Where(y => y < middle).DefaultIfEmpty(outlines.Min()).Max() + 1;
        var bottom = outlines.Where(y => y > middle).DefaultIfEmpty(outlines.Max()).Min() - 1;
        var ink = Enumerable.Range(top, bottom - top + 1).Where(y => Enumerable.Range(590, 100).Any(x => Ink(frame.GetPixel(x, y)))).ToList();
        Assert.NotEmpty(ink);
        output.WriteLine($"plate inside rows {top}..{bottom}, ink rows {ink.Min()}..{ink.Max()}");
        var offset = (ink.Min() + ink.Max()) / 2.0 - (top + bottom) / 2.0;
        Assert.True(Math.Abs(offset) <= 2.5, $"the title's ink is {offset:0.0} px off the plate's middle");
        Assert.True(ink.Max() <= bottom - 3, "the descenders touch the plate's outline");
    }

    [WindowFact]
    public void A_purse_of_ten_digits_stays_inside_its_box()
    {
        using var empty = Shot("MainMenu", prefs: "{ \"Current_Coins\": 0 }");
        using var full = Shot("MainMenu", prefs: "{ \"Current_Coins\": 2000000000 }");
        // The purse's count box runs from x 106 to 260 at 1280 x 720, the coin left of it: ink the
        // ten digits add anywhere else in the purse has spilled out of the box.
        int inside = 0, beyond = 0;
        for (var y = 25; y < 105; y++)
            for (var x = 20; x < 320; x++)
            {
                if (!Ink(full.GetPixel(x, y)) || Ink(empty.GetPixel(x, y))) continue;
                if (x is >= 106 and < 260) inside++;
                else beyond++;
            }
        output.WriteLine($"ink the digits add inside the box {inside}, beyond it {beyond}");
        Assert.True(inside > 400, $"the digits are missing ({inside} ink pixels)");
        Assert.True(beyond < 20, $"the digits spill out of the purse ({beyond} ink pixels beyond its box)");
    }

    private static SKBitmap Shot(string scene, string? prefs)
    {
        using var display = VirtualDisplay.Start();
        var data = Directory.CreateTempSubdirectory("spotless-text-");
        try
        {
            if (prefs is not null) File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), prefs);
            var shot = Path.Combine(data.FullName, "frame.png");
            using var game = ChildProcess.StartGame(new[] { "--scene", scene, "--data-dir", data.FullName, "--screenshot", shot, "--screenshot-at", "1.5", "--seconds", "1.7" },
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent" });
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), game.Transcript);
            Assert.True(File.Exists(shot), game.Transcript);
            return SKBitmap.Decode(shot);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
