/*
 * Runs the built game as a child process and judges it from outside, by its traced log lines, the
 * scenes it opened and the analytics file it leaves behind. Each test case works in its own data
 * folder, because xUnit builds a new instance of the class per case, and Dispose removes that
 * folder afterwards. A test that needs a particular ad policy writes ads.json into the folder
 * before calling Run. Launches within one test share the folder, so what the first one stored is
 * still there for the second.
 */
using System.Text.Json;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Ads;

/// <summary>The built executable with its house ads and event log, headless, from fresh data folders.</summary>
public sealed class AdsExecutableTests : IDisposable
{
    /// <summary>
    /// Upper limit for one launch, not a delay: Run goes on as soon as the process exits.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    /// <summary>
    /// Only the path is made here. A test that puts a file in the folder before launching must
    /// create the folder first.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "spotless-ads-exe-" + Guid.NewGuid().ToString("N"));

    private string Analytics => Path.Combine(_data, "analytics.jsonl");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which would add a second error to a test
        // that failed before the folder existed.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private List<string> Run(params string[] args)
    {
        using var game = ChildProcess.StartGame(["--headless", "--trace", "--data-dir", _data, .. args]);
        // The wait must come before the exit code is read, as a running process has none. The
        // transcript becomes the failure message.
        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.Equal(0, game.ExitCode);
        return game.Output.ToList();
    }

    /// <summary>
    /// Parses each line as a separate JSON object and returns the session ids of the matching
    /// events in file order. A missing analytics file throws.
    /// </summary>
    private List<string> Events(string name) =>
        File.ReadAllLines(Analytics).Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("name").GetString() == name)
            .Select(e => e.GetProperty("session").GetString()!).ToList();

    /// <summary>Asserts that <paramref name="expected"/> appear in <paramref name="lines"/> in this order (others may come between).</summary>
    private static void InOrder(IReadOnlyList<string> lines, IEnumerable<string> expected)
    {
        // The position only moves forward and steps past each match, so one line cannot satisfy
        // two expectations. If "Loading interstitial ad." matches at index 2, a later expectation
        // of the same text is searched from index 3 on.
        var at = 0;
        foreach (var want in expected)
        {
            while (at < lines.Count && !lines[at].StartsWith(want, StringComparison.Ordinal)) at++;
            Assert.True(at < lines.Count, $"'{want}' missing or out of order in:\n{string.Join('\n', lines)}");
            at++;
        }
    }

    [Fact]
    public void An_autoplayed_launch_logs_the_managers_lines_in_order_and_each_launch_records_one_First_Open()
    {
        var output = Run("--autoplay-modes", "1");
        Assert.DoesNotContain(output, TraceOutput.IsError);
        var info = output.Logged("info");
        // Entries are matched as prefixes, so those ending in "{" leave the response's contents
        // open.
        InOrder(info,
        [
            "Loading the app open ad.", "App open ad loaded with response : {",
            "Loading interstitial ad.", "Interstitial ad loaded with response : {",
            "Creating banner view. Right", "Banner view created. Right", "Loading banner ad. Right",
            "Creating banner view LEFT", "Banner view created LEFT ", "Loading banner ad LEFT",
            "Creating Rect banner view.", "Rect Banner view created.", "Loading Rect banner ad.",
            "Loading the rewarded interstitial ad.", "Loading rewarded ad.", "Rewarded ad loaded with response : {",
            "Showing interstitial ad 1",
            "Logging an Event: Interstitial_1_Impression_Recorded", "Interstitial ad recorded an impression.",
            "autoplay: closing the advert", "Interstitial ad full screen content closed.",
            "Destroying interstitial ad.", "Loading interstitial ad.",
            "autoplay: mode 0 cleared",
        ]);
        Assert.Single(info, l => l == "Logging an Event: First Open");
        var first = Assert.Single(Events("First_Open"));
        // Compares the log with the file instead of a fixed number, since the count of adverts
        // shown may vary.
        Assert.Equal(info.Count(l => l == "Interstitial ad recorded an impression."), Events("Interstitial_1_Impression_Recorded").Count);

        // Second launch on the same folder: the first session's event must survive in front, and
        // the new one must carry a different session id.
        Run("--seconds", "2");
        var sessions = Events("First_Open");
        Assert.Equal(2, sessions.Count);
        Assert.Equal(first, sessions[0]);
        Assert.NotEqual(sessions[0], sessions[1]);
    }

    [Fact]
    public void Without_ads_there_is_no_ad_line_and_no_analytics_file()
    {
        var output = Run("--no-ads", "--autoplay-modes", "1", "--seconds", "20");
        Assert.Contains("Fake_Loading", output.Scenes());
        // The spaces and the full stop around "ad" keep words such as "Loading" from matching.
        string[] adWords = ["banner", " ad ", " ad.", "Logging an Event", "advert", "house ads"];
        Assert.DoesNotContain(output.Logged("info"), l => adWords.Any(w => l.Contains(w, StringComparison.OrdinalIgnoreCase)));
        Assert.False(File.Exists(Analytics));
    }

    [Fact]
    public void A_policy_with_no_fill_drives_the_failed_load_lines()
    {
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "ads.json"), """{ "fill": 0, "latencySeconds": 0.2, "units": ["test-unit/"] }""");
        var info = Run("--seconds", "8").Logged("info");
        Assert.Contains(info, l => l.StartsWith("app open ad failed to load an ad with error : Code: 3, Message: No fill", StringComparison.Ordinal));
        Assert.Contains(info, l => l.StartsWith("Interstitial ad failed to load an ad with error : Code: 3, Message: No fill", StringComparison.Ordinal));
        Assert.DoesNotContain(info, l => l.Contains("loaded with response", StringComparison.Ordinal));
    }

    [Fact]
    public void A_policy_with_failures_to_open_drives_the_failed_to_open_lines_and_the_game_goes_on()
    {
        Directory.CreateDirectory(_data);
        // Only opening fails here, so the interstitial still loads and the failure appears when it
        // is shown.
        File.WriteAllText(Path.Combine(_data, "ads.json"), """{ "failToOpen": 1, "units": ["test-unit/interstitial"] }""");
        var output = Run("--autoplay-modes", "1", "--seconds", "30");
        var info = output.Logged("info");
        InOrder(info, ["Showing interstitial ad 1", "Interstitial ad failed to open full screen content with error : Code: 4, Message: The house ad could not be opened (policy)."]);
        // An advert that never opened leaves autoplay nothing to close; reaching Mode_0_0 then
        // shows that the game did not wait for it.
        Assert.DoesNotContain(info, l => l.StartsWith("autoplay: closing the advert", StringComparison.Ordinal));
        Assert.Contains("Mode_0_0", output.Scenes());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_the_ad_service_never_starts_and_with_the_checker_on_game_time_stands_behind_the_overlay(bool requireInternet)
    {
        var output = Run(requireInternet ? ["--offline", "--require-internet", "--seconds", "7"] : ["--offline", "--seconds", "7"]);
        // Banners are still made on demand; the full-screen formats, loaded only by the start-up batch, never are.
        string[] batch = ["Loading the app open ad.", "Loading interstitial ad.", "Loading rewarded ad.", "Loading the rewarded interstitial ad."];
        // Compares whole lines, unlike the prefix checks above, so banner loading lines do not
        // count.
        Assert.DoesNotContain(output.Logged("info"), l => batch.Contains(l));
        // The splash counts game time: stopped, it never hands over to the menu.
        Assert.Equal(requireInternet ? ["Splash"] : ["Splash", "MainMenu"], output.Scenes());
    }
}
