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
            using var before = session.Capture("before");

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
            using var focused = session.Capture("focused");
            // The ring round Play (420 x 180 reference pixels, 170 below the middle) and nowhere else.
            var ring = WindowSession.Changed(before, focused, 480, 390, 800, 560) - WindowSession.Changed(before, focused, 540, 430, 740, 520);
            output.WriteLine($"ring: {ring} pixels changed round Play");
            Assert.True(ring > 800, $"no ring round Play ({ring} pixels)");
            Assert.Equal(0, WindowSession.Changed(before, focused, 0, 0, 1280, 380));

            session.Xdotool("key", "Return");
            session.WaitFor("scene loaded: Selection");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
