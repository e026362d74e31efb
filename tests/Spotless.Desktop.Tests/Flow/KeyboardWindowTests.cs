using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Flow;

/// <summary>The menus by real X key presses: the focus shows and moves, and Enter presses what it is on.</summary>
[Collection(DesktopCollection.Name)]
public sealed class KeyboardWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Tab_brings_the_focus_to_Play_with_a_ring_round_it_and_Enter_starts_the_game()
    {
        // Motion reduced, so the title and Play hold still and only the ring tells two frames apart.
        var data = Directory.CreateTempSubdirectory("spotless-keys-");
        File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), "{ \"ReduceMotion\": 1 }");
        try
        {
            using var session = new WindowSession(new[] { "--scene", "MainMenu", "--seconds", "60" }, data, output);
            session.WaitFor("scene loaded: MainMenu");
            session.Xdotool("mousemove", "--window", session.Window, "20", "700");
            using var before = session.CaptureSettled("before", (0, 0, 1280, 720));

            session.Xdotool("key", "Tab");
            session.WaitFor("focus: Canvas/Play");
            session.Xdotool("key", "Tab");
            session.WaitFor("focus: Canvas/Quit");
            // Real key presses (XTEST), so the game sees the Shift held down.
            session.Xdotool("keydown", "shift");
            session.Xdotool("key", "Tab");
            session.Xdotool("keyup", "shift");
            Assert.True(session.Game.WaitForOutput(l => l.EndsWith("focus: Canvas/Play", StringComparison.Ordinal) && session.Game.Output.Count(o => o.EndsWith("focus: Canvas/Play", StringComparison.Ordinal)) == 2, TimeSpan.FromSeconds(30)),
                "Shift+Tab did not bring the focus back to Play:\n" + session.Game.Transcript);
            // The ring round Play (420 x 180 reference pixels, 170 below the middle) and nowhere
            // else; the window is read again while the frame of the last key may not be up yet.
            int Ring(SkiaSharp.SKBitmap shot) => WindowSession.Changed(before, shot, 480, 390, 800, 560) - WindowSession.Changed(before, shot, 540, 430, 740, 520);
            var focused = session.Capture("focused-0");
            for (var i = 1; i < 10 && Ring(focused) <= 800; i++)
            {
                focused.Dispose();
                focused = session.Capture("focused-" + i);
            }
            using (focused)
            {
                output.WriteLine($"ring: {Ring(focused)} pixels changed round Play");
                Assert.True(Ring(focused) > 800, $"no ring round Play ({Ring(focused)} pixels)");
                Assert.Equal(0, WindowSession.Changed(before, focused, 0, 0, 1280, 380));
            }

            session.Xdotool("key", "Return");
            session.WaitFor("scene loaded: Selection");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
