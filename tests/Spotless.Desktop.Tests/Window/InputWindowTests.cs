using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Window;

/// <summary>
/// Real X input whose press and release arrive together (xdotool click and key send them with
/// no pause, as a touchpad tap or a remote desktop does) still reaches the game.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class InputWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_tap_on_the_gear_opens_the_settings_and_a_quick_Esc_opens_the_exit_panel()
    {
        using var session = new WindowSession(new[] { "--scene", "Mode_0_0", "--seconds", "40" }, progress: output);
        session.WaitFor("scene loaded: Mode_0_0");
        Thread.Sleep(2500);
        using var before = session.Capture("before");

        // The gear sits 110 reference pixels in from the top right corner: (1207, 73) at 1280 x 720.
        session.TapAt(1207, 73);
        Thread.Sleep(1500);
        using var settings = session.Capture("settings");
        // The home, retry and rate buttons slide up into the bottom band.
        var slid = WindowSession.Changed(before, settings, 300, 560, 980, 720);
        Assert.True(slid > 5000, $"the settings buttons did not slide in ({slid} pixels changed)");

        session.Xdotool("key", "Escape"); // closes the settings
        Thread.Sleep(1500);
        session.Xdotool("key", "Escape"); // opens the exit panel
        Thread.Sleep(800);
        using var exit = session.Capture("exit");
        var panel = WindowSession.Changed(before, exit, 440, 260, 840, 460);
        Assert.True(panel > 40000, $"the exit panel did not open ({panel} pixels changed)");
    }
}
