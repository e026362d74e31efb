using System.Globalization;
using SkiaSharp;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Settings;

/// <summary>
/// The settings screen in the real program, driven by X input: the music slider is heard at once
/// through the sound server, and reduce motion stills the menu's bobbing title.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class SettingsWindowTests(ITestOutputHelper output)
{
    // At 1280 x 720: the menu's gear, 470 and 110 reference pixels in from the top right corner, and
    // the music slider's track, 400 reference pixels long, from x 608 to 874 at y 180.
    private const int GearX = 967, GearY = 73, TrackLeft = 608, TrackRight = 874, MusicY = 180;

    [AudioFact]
    public void Moving_the_music_slider_lowers_the_music_heard_at_once()
    {
        using var capture = PulseCapture.Start();
        var (samples, rate) = capture.Record(() =>
        {
            using var session = new WindowSession(new[] { "--scene", "MainMenu", "--seconds", "60" }, progress: output, sound: capture.Environment);
            session.WaitFor("scene loaded: MainMenu");
            session.ClickAt(GearX, GearY);
            session.WaitFor("settings opened");
            // The music at full volume for a while, then at a quarter until the game ends.
            Thread.Sleep(2500);
            session.ClickAt(TrackLeft + (TrackRight - TrackLeft) / 4, MusicY);
            session.WaitFor("settings: music volume 2");
            Thread.Sleep(3000);
        });
        var levels = PulseCapture.Levels((samples, rate));
        output.WriteLine("0.1 s levels: " + string.Join(" ", levels.Select(l => l.ToString("0.000", CultureInfo.InvariantCulture))));
        // The recorder's chunks do not keep wall time, so the music is found by its level: from where
        // it comes in to where the game ends, its first bins are at full volume and its last at a quarter.
        var first = levels.FindIndex(l => l > 0.003);
        var last = levels.FindLastIndex(l => l > 0.001);
        Assert.True(first >= 0 && last - first >= 15, $"too little music recorded ({first}..{last})");
        var before = Median(levels.Skip(first).Take(3));
        var after = Median(levels.Skip(last - 9).Take(10));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"music at 100 %: {before:0.0000}, at 25 %: {after:0.0000} (ratio {after / before:0.00})"));
        Assert.True(before > 0.004, $"the music is hardly heard before the slider moves ({before:0.0000})");
        Assert.InRange(after / before, 0.1, 0.45);
    }

    [WindowFact]
    public void Reduce_motion_stills_the_bobbing_title_the_moment_it_is_switched_on()
    {
        using var session = new WindowSession(new[] { "--scene", "MainMenu", "--seconds", "60" }, progress: output);
        session.WaitFor("scene loaded: MainMenu");
        // The title plate and Play, clear of the purse and the corner buttons.
        const int x0 = 300, y0 = 120, x1 = 980, y1 = 540;
        Assert.True(MovesBetweenCaptures(session, x0, y0, x1, y1, out var moved), "the title never moved between captures");
        output.WriteLine($"motion on: {moved} pixels changed between two captures");

        session.ClickAt(GearX, GearY);
        session.WaitFor("settings opened");
        // The reduce-motion switch: 395 reference pixels right of the middle, 30 below it.
        session.ClickAt(640 + 263, 360 + 20);
        session.WaitFor("settings: reduce motion on");
        session.Xdotool("mousemove", "--window", session.Window, "20", "700");
        session.Xdotool("key", "Escape");
        session.WaitFor("settings closed");

        // The first read may still hold the frame before the close: it is let go once the next differs.
        var first = session.Capture("still-0");
        try
        {
            using (var second = session.Capture("still-1"))
                if (WindowSession.Changed(first, second, x0, y0, x1, y1) != 0)
                {
                    first.Dispose();
                    first = session.Capture("still-2");
                }
            for (var i = 3; i <= 7; i++)
            {
                using var later = session.Capture("still-" + i);
                var changed = WindowSession.Changed(first, later, x0, y0, x1, y1);
                Assert.True(changed == 0, $"with motion reduced, capture {i} differs from the first in {changed} pixels");
            }
        }
        finally
        {
            first.Dispose();
        }
    }

    [WindowFact]
    public void The_language_button_rewrites_the_menu_and_the_choice_is_stored()
    {
        var data = Directory.CreateTempSubdirectory("spotless-language-");
        try
        {
            // The line under Play: 800 x 70 reference pixels, 310 below the middle.
            const int x0 = 373, y0 = 543, x1 = 907, y1 = 590;
            using (var session = new WindowSession(new[] { "--scene", "MainMenu", "--seconds", "60" }, data, output))
            {
                session.WaitFor("scene loaded: MainMenu");
                session.Xdotool("mousemove", "--window", session.Window, "20", "700");
                // The menu as it settles: its last pictures may still be coming up in the first frames.
                using var english = session.CaptureSettled("english", (x0, y0, x1, y1), (40, 600, 160, 700));
                session.ClickAt(GearX, GearY);
                session.WaitFor("settings opened");
                // The language button: 290 reference pixels right of the middle, 235 below it.
                session.ClickAt(640 + 193, 360 + 157);
                session.WaitFor("settings: language de");
                session.Xdotool("mousemove", "--window", session.Window, "20", "700");
                session.Xdotool("key", "Escape");
                session.WaitFor("settings closed");
                // The frame drawn after the close may not be up yet: read the window until the quit
                // button's corner is as it was (the screen's dim gone), then compare the line.
                SKBitmap? german = null;
                for (var i = 0; i < 10 && german is null; i++)
                {
                    var shot = session.Capture("german-" + i);
                    if (WindowSession.Changed(english, shot, 40, 600, 160, 700) == 0) german = shot;
                    else shot.Dispose();
                }
                Assert.True(german is not null, "the settings screen never went from the window");
                using (german)
                {
                    var changed = WindowSession.Changed(english, german, x0, y0, x1, y1);
                    output.WriteLine($"the line under Play: {changed} pixels changed");
                    Assert.True(changed > 300, $"the menu's line did not change with the language ({changed} pixels)");
                }
            }
            Assert.Contains("\"Language\": \"de\"", File.ReadAllText(Path.Combine(data.FullName, "prefs.json")));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    // Captures until two in a row differ in the region (the capture itself takes a good part of a second).
    private static bool MovesBetweenCaptures(WindowSession session, int x0, int y0, int x1, int y1, out int changed)
    {
        using var first = session.Capture("moving-0");
        for (var i = 1; i <= 8; i++)
        {
            using var next = session.Capture("moving-" + i);
            changed = WindowSession.Changed(first, next, x0, y0, x1, y1);
            if (changed > 200) return true;
        }
        changed = 0;
        return false;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        Assert.NotEmpty(sorted);
        return sorted[sorted.Count / 2];
    }
}
