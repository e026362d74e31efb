/*
 * Opens the game in a window session, reads the window's class and icon properties with xprop and
 * compares them with the menu entry and icon files under packaging. The expected class and the
 * permitted sizes are read from those files, so a change on one side alone fails the test.
 */
using System.Text.RegularExpressions;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Install;

/// <summary>What the desktop sees of the window: the class the menu entry names and the menu's icon.</summary>
[Collection(DesktopCollection.Name)]
public sealed partial class WindowIdentityTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_window_has_the_class_the_menu_entry_names_and_the_menu_icon_in_each_of_its_sizes()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Spotless.slnx"))) repo = repo.Parent!;
        var packaging = Path.Combine(repo.FullName, "packaging");
        // Single also fails when the entry has no such line or more than one; the slice keeps what
        // follows the equals sign.
        var wmClass = File.ReadAllLines(Path.Combine(packaging, "spotless.desktop")).Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
        var menuSizes = Directory.GetFiles(Path.Combine(packaging, "icons"), "*.png").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.True(Tools.Exists("xprop"), "xprop (x11-utils) is needed to read the window's properties");

        using var session = new WindowSession(["--scene", "MainMenu", "--seconds", "30"], progress: output);
        var classes = session.OnDisplay("xprop", "-id", session.Window, "WM_CLASS");
        // xprop cuts a property off at its length limit, and the 256 x 256 icon alone takes
        // 262,144 bytes at four bytes a pixel, so the limit is set far above the total.
        var icon = session.OnDisplay("xprop", "-len", "100000000", "-id", session.Window, "_NET_WM_ICON");

        // The property holds two quoted names after the equals sign, and a match with either is
        // enough.
        Assert.Contains($"\"{wmClass}\"", classes.Split('=')[1]);
        var shown = IconSize().Matches(icon).Select(m => $"{m.Groups[1].Value}x{m.Groups[2].Value}").ToList();
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], shown.Select(s => int.Parse(s.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture)));
        // Goes one way only: the packaging may have sizes the window does not carry.
        Assert.All(shown, size => Assert.Contains(size, menuSizes));
        Assert.DoesNotContain(session.Game.Output, l => l.Contains("window icon", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"Icon \((\d+) x (\d+)\)")]
    private static partial Regex IconSize();
}
