/*
 * Checks the analytics client that appends events to a local file, by logging through it and
 * reading the file back as JSON, one line for each event. Client builds one on the temporary
 * folder with _now as its clock, so a test moves time by assigning _now between events. Events
 * reads the file and needs an event to have been written first. Each test case has a folder, log
 * and clock of its own.
 */
using System.Text.Json;
using Spotless.Engine.Analytics;
using Spotless.Engine.Tests.Persistence;

namespace Spotless.Engine.Tests.Analytics;

public sealed class LocalAnalyticsClientTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();
    private DateTime _now = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);

    private LocalAnalyticsClient Client(bool enabled = true)
    {
        var client = new LocalAnalyticsClient(_folder.Path, _log.Log, () => _now);
        client.SetAnalyticsCollectionEnabled(enabled);
        return client;
    }

    /// <summary>
    /// Clone gives an element that does not depend on its JsonDocument, so the documents need not
    /// be kept. A line that is not whole JSON throws here and fails the test.
    /// </summary>
    private List<JsonElement> Events() =>
        File.ReadAllLines(Path.Combine(_folder.Path, LocalAnalyticsClient.FileName)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_event_is_one_json_line_with_its_utc_time_session_name_and_the_user_properties()
    {
        var client = Client();
        client.LogEvent("First_Open");
        client.SetUserProperty(UserProperties.SignUpMethod, "house");
        // The property was set after the first event, so only the second carries it. Both stay in
        // one session, as five minutes is too short a gap to start another.
        _now = _now.AddMinutes(5);
        client.LogEvent("Interstitial_1_Ad_Clicked");

        var events = Events();
        Assert.Equal(2, events.Count);
        Assert.Equal("2026-12-24T09:00:00.000Z", events[0].GetProperty("time").GetString());
        Assert.Equal(["First_Open", "Interstitial_1_Ad_Clicked"], events.Select(e => e.GetProperty("name").GetString()));
        Assert.Empty(events[0].GetProperty("user_properties").EnumerateObject());
        Assert.Equal("house", events[1].GetProperty("user_properties").GetProperty("sign_up_method").GetString());
        Assert.Equal(client.SessionId, events[1].GetProperty("session").GetString());
        Assert.Equal(events[0].GetProperty("session").GetString(), events[1].GetProperty("session").GetString());
    }

    /// <summary>
    /// The timeout is set to 30 minutes: a gap of 29 keeps the session and one of 31 starts
    /// another.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(31, true)]
    public void A_gap_longer_than_the_session_timeout_starts_a_new_session(int minutes, bool newSession)
    {
        var client = Client();
        client.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        client.LogEvent("a");
        _now = _now.AddMinutes(minutes);
        client.LogEvent("b");
        var sessions = Events().Select(e => e.GetProperty("session").GetString()).ToList();
        Assert.Equal(newSession, sessions[0] != sessions[1]);
    }

    [Fact]
    public async Task Nothing_is_written_while_collection_is_off_and_the_dependency_check_leaves_no_file()
    {
        var client = Client(enabled: false);
        Assert.Equal(DependencyStatus.Available, await client.CheckAndFixDependenciesAsync());
        client.LogEvent("First_Open");
        // Looked at after both calls, so it covers the dependency check as well as the event that
        // was not collected.
        Assert.Empty(Directory.GetFileSystemEntries(_folder.Path));

        // This folder is not created, and the check must report it as missing.
        var missing = new LocalAnalyticsClient(Path.Combine(_folder.Path, "gone"), _log.Log);
        Assert.Equal(DependencyStatus.UnavailableMissing, await missing.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public void Appends_from_many_threads_at_once_give_whole_lines()
    {
        var client = Client();
        Parallel.For(0, 16, t =>
        {
            for (var i = 0; i < 50; i++) client.LogEvent($"event_{t}_{i}");
        });
        // The 16 x 50 events have distinct names, so a lost line brings the count below 800, and
        // two lines run together fail to parse in Events.
        var names = Events().Select(e => e.GetProperty("name").GetString()).ToHashSet();
        Assert.Equal(800, names.Count);
    }

    [Fact]
    public void The_file_is_never_written_through_a_link()
    {
        var elsewhere = _folder.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "mine\n");
        File.CreateSymbolicLink(Path.Combine(_folder.Path, LocalAnalyticsClient.FileName), elsewhere);
        var client = Client();
        client.LogEvent("a");
        // The second event shows that the warning is given once and not for each refused write.
        client.LogEvent("b");
        Assert.Equal("mine\n", File.ReadAllText(elsewhere));
        Assert.Contains("is a link", Assert.Single(_log.Lines(LogLevel.Warning)));
    }
}
