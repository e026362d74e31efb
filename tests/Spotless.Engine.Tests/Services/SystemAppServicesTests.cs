/*
 * Exercises the desktop services a game asks for: opening web addresses, quitting, keeping the
 * screen awake, checking for internet access and reading the memory size. No real program is
 * launched, since a recording starter takes each request and the tests inspect what it was given.
 * The screensaver resets and the age of the reachability answer follow a fake clock that tests
 * advance by hand. The reachability check itself runs in the background, so tests wait for its
 * effects with SpinWait, whose time limits matter only when something fails. The log listener
 * collects lines under a lock for the same reason.
 */
using Microsoft.Extensions.Time.Testing;
using Spotless.Engine.Persistence;
using Spotless.Engine.Services;

namespace Spotless.Engine.Tests.Services;

public sealed class SystemAppServicesTests : IDisposable
{
    private readonly Log _log = new();
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly RecordingStarter _starter = new();
    private readonly Persistence.TempFolder _bin = new();
    // Moved on by hand: timer callbacks then run on the test's thread, within Advance.
    private readonly FakeTimeProvider _clock = new();

    public SystemAppServicesTests()
    {
        _log.AddListener((level, text) => { lock (_lines) _lines.Add((level, text)); });
        // The services look the helpers up in the search path, so files of these names must exist
        // there. They are never run.
        foreach (var tool in new[] { "xdg-open", "xdg-screensaver" }) MakeExecutable(_bin.File(tool));
    }

    public void Dispose() => _bin.Dispose();

    private static void MakeExecutable(string path)
    {
        File.WriteAllText(path, "#!/bin/sh\n");
        // A helper on Linux needs the execute permission to count as a program. Setting a Unix
        // file mode throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Builds services whose surroundings are all under the test's control. A null cache leaves the
    /// constructor's own cache time in force, and the default probe reports the internet as
    /// reachable.
    /// </summary>
    private SystemAppServices Services(bool linux = true, Func<bool>? probe = null, TimeSpan? cache = null, bool headless = false) =>
        new(_log, _starter, probe ?? (() => true), cache)
        {
            IsLinux = linux,
            Headless = headless,
            SearchPath = _bin.Path,
            Clock = _clock,
        };

    // Several reset intervals of the services' clock.
    private void LetResetsRun(SystemAppServices services) => _clock.Advance(services.ScreensaverResetInterval * 3);

    private int Warnings()
    {
        lock (_lines) return _lines.Count(l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Only http and https with a host pass, whatever the case of the scheme. A quote or semicolon
    /// is accepted because no shell will read it, while a space or line break is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store?id=5&x=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://Example.org/Path", true)]
    [InlineData("https://x.y/a'b;rm", true)]
    [InlineData("https://x.y/a b'; rm -rf ~", false)]
    [InlineData("https://x.y/\nevil", false)]
    [InlineData("store/page", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_are_opened_and_as_a_single_untouched_argument(string? address, bool opens)
    {
        var services = Services();

        Assert.Equal(opens, services.OpenUrl(address!));

        if (opens)
        {
            var info = Assert.Single(_starter.Started);
            Assert.Equal(_bin.File("xdg-open"), info.FileName);
            // The address has to be one element of ArgumentList, character for character, with
            // Arguments empty and no shell. It then cannot be split or interpreted on its way to
            // the opener.
            Assert.Equal(new[] { address }, info.ArgumentList);
            Assert.Equal("", info.Arguments);
            Assert.False(info.UseShellExecute);
            Assert.Equal(0, Warnings());
        }
        else
        {
            Assert.Empty(_starter.Started);
            Assert.Equal(1, Warnings());
        }
    }

    [Fact]
    public void A_refused_address_is_logged_without_its_control_characters()
    {
        Services().OpenUrl("javascript:x\nfake log line");
        // The line break is replaced by a question mark, so an address cannot start a log line of
        // its own.
        lock (_lines) Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains("javascript:x?fake log line", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first case has an opener whose start fails; the second has a working starter but a
    /// system without a known opener. Both must return false and warn once.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Opening_fails_with_a_warning_when_the_opener_cannot_start_or_the_system_has_none(bool linux, bool starterWorks)
    {
        _starter.Succeeds = starterWorks;
        Assert.False(Services(linux).OpenUrl("https://example.org"));
        Assert.Equal(1, Warnings());
    }

    /// <summary>
    /// The Windows opener is built from the Windows folder, which must be an absolute path. An
    /// empty or relative folder gives no opener at all, shown here by a null expectation.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.MacOS, "/windows", "/usr/bin/open")]
    [InlineData(DesktopSystem.Windows, "/windows", "/windows/explorer.exe")]
    [InlineData(DesktopSystem.Windows, "", null)]
    [InlineData(DesktopSystem.Windows, "windows", null)]
    public void Other_systems_open_addresses_with_their_own_opener_by_its_absolute_path(DesktopSystem system, string windowsFolder, string? opener)
    {
        // The search path does contain an xdg-open, so the test would notice if another system
        // fell back to it.
        using var services = new SystemAppServices(_log, _starter, () => true) { System = system, WindowsFolder = windowsFolder, SearchPath = _bin.Path };

        Assert.Equal(opener is not null, services.OpenUrl("https://example.org/a?b=1"));

        if (opener is null)
        {
            Assert.Empty(_starter.Started);
            Assert.Equal(1, Warnings());
            return;
        }
        var info = Assert.Single(_starter.Started);
        Assert.Equal(opener, info.FileName);
        Assert.Equal(new[] { "https://example.org/a?b=1" }, info.ArgumentList);
        Assert.False(info.UseShellExecute);
    }

    [Fact]
    public void Quit_only_raises_the_flag_for_the_host()
    {
        var services = Services();
        Assert.False(services.QuitRequested);
        services.Quit();
        Assert.True(services.QuitRequested);
        Assert.Empty(_starter.Started);
    }

    [Fact]
    public void Keeping_the_screen_awake_resets_the_screensaver_until_let_go()
    {
        using var services = Services();
        services.KeepScreenAwake(true);
        Assert.True(services.IsKeepingScreenAwake);
        LetResetsRun(services);
        // Three intervals have to give at least three resets; a further one, for instance right at
        // the start, is allowed.
        Assert.True(SpinWait.SpinUntil(() => _starter.Started.Count >= 3, TimeSpan.FromSeconds(30)));
        Assert.All(_starter.Started, info =>
        {
            Assert.Equal(_bin.File("xdg-screensaver"), info.FileName);
            Assert.Equal(new[] { "reset" }, info.ArgumentList);
            Assert.False(info.UseShellExecute);
        });

        services.KeepScreenAwake(false);
        Assert.False(services.IsKeepingScreenAwake);
        // Taken after letting go. Another three intervals must add nothing, which shows that the
        // timer has really stopped.
        var settled = _starter.Started.Count;
        LetResetsRun(services);
        Assert.Equal(settled, _starter.Started.Count);
        // Exactly two info lines cover switching on and off, so the repeated resets add none.
        lock (_lines) Assert.Equal(2, _lines.Count(l => l.Level == LogLevel.Info));
    }

    [Fact]
    public void A_headless_run_starts_no_screensaver_tool()
    {
        using var services = Services(headless: true);
        services.KeepScreenAwake(true);
        LetResetsRun(services);
        Assert.Empty(_starter.Started);
        // The flag reports what the game asked for, even though a headless run does nothing about
        // it.
        Assert.True(services.IsKeepingScreenAwake);
        Assert.Equal(0, Warnings());
    }

    [Fact]
    public void Helpers_missing_from_path_are_not_started_a_missing_browser_warns_and_a_missing_screensaver_tool_is_an_info_line()
    {
        using var empty = new Persistence.TempFolder();
        using var services = new SystemAppServices(_log, _starter, () => true) { IsLinux = true, SearchPath = empty.Path, Clock = _clock };
        Assert.False(services.OpenUrl("https://example.org"));
        services.KeepScreenAwake(true);
        LetResetsRun(services);
        Assert.Empty(_starter.Started);
        // The single warning belongs to the address. The missing screensaver tool is reported at
        // info level and must not add another.
        Assert.Equal(1, Warnings());
        lock (_lines) Assert.Contains(_lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("xdg-screensaver was not found on PATH", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_screensaver_tool_one_warning_is_logged_and_the_resets_stop()
    {
        // The tool is found on the search path but cannot be started, unlike the case where it is
        // missing altogether.
        _starter.Succeeds = false;
        using var services = Services();
        services.KeepScreenAwake(true);
        Assert.True(SpinWait.SpinUntil(() => Warnings() == 1, TimeSpan.FromSeconds(30)));
        LetResetsRun(services);
        Assert.Equal(1, Warnings());
        // Still one attempt after three more intervals: the first failure ends the resets instead
        // of repeating the warning at each one.
        Assert.Single(_starter.Started);
        Assert.True(services.IsKeepingScreenAwake); // still what the game asked for
    }

    [Fact]
    public void Reachability_never_waits_for_the_check_and_reuses_its_answer_within_the_cache_time()
    {
        using var gate = new ManualResetEventSlim();
        var answer = false;
        var probes = 0;
        bool Probe()
        {
            // Read before waiting at the gate, so the first check is bound to answer false, even
            // though the answer is switched to true later. The limit on the wait keeps a failed
            // test from holding the background thread for good.
            var result = Volatile.Read(ref answer);
            Interlocked.Increment(ref probes);
            gate.Wait(TimeSpan.FromSeconds(10));
            return result;
        }
        var cache = TimeSpan.FromSeconds(30);
        using var services = Services(probe: Probe, cache: cache);

        // A read that waited for the held check would take its ten seconds; the bound leaves a
        // loaded machine room and still tells the two apart.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A hundred reads while the check is held must start just that one check, as the probe
        // count confirms.
        for (var i = 0; i < 100; i++) _ = services.IsInternetReachable;
        Assert.True(watch.ElapsedMilliseconds < 2000, $"reads took {watch.ElapsedMilliseconds} ms");
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref probes) == 1, TimeSpan.FromSeconds(30)));

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => !services.IsChecking, TimeSpan.FromSeconds(30)));
        Assert.True(SpinWait.SpinUntil(() => !services.IsInternetReachable, TimeSpan.FromSeconds(30)));
        Volatile.Write(ref answer, true);
        // One tick short of the cache time. The probe would answer true by now, so a false reading
        // proves that the stored answer was used.
        _clock.Advance(cache - TimeSpan.FromTicks(1));
        _ = services.IsInternetReachable;
        Assert.False(services.IsInternetReachable); // the fresh answer is still cached
        Assert.False(services.IsChecking);
        Assert.Equal(1, Volatile.Read(ref probes));

        // This tick completes the thirty seconds, and the next read starts a second check. The
        // gate is already open, so the check finishes at once, and the reads are repeated until
        // its answer arrives.
        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.True(SpinWait.SpinUntil(() => services.IsInternetReachable, TimeSpan.FromSeconds(30)));
        Assert.Equal(2, Volatile.Read(ref probes));
    }

    [Fact]
    public void Offline_the_internet_is_never_reachable_and_no_check_runs()
    {
        var probes = 0;
        // A check that did start would hold here, so it would still be running when looked for.
        using var never = new ManualResetEventSlim();
        bool Probe()
        {
            Interlocked.Increment(ref probes);
            never.Wait(TimeSpan.FromSeconds(10));
            return true;
        }
        // A cache time of zero would make any stored answer stale at once, so the lack of checks
        // can only come from the offline setting.
        using var services = new SystemAppServices(_log, _starter, Probe, TimeSpan.Zero, offline: true) { Clock = _clock };
        for (var i = 0; i < 10; i++) Assert.False(services.IsInternetReachable);
        Assert.False(services.IsChecking);
        Assert.Equal(0, Volatile.Read(ref probes));
    }

    [Fact]
    public void A_failing_check_counts_as_unreachable()
    {
        // The exception must not reach the reader of the property. It turns into an unreachable
        // answer and one warning.
        using var services = Services(probe: () => throw new InvalidOperationException("no route"));
        Assert.True(SpinWait.SpinUntil(() => !services.IsInternetReachable && Warnings() == 1, TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// The figure in kB is divided by 1024 and rounded down: 16318480 gives 15936. MemTotal need
    /// not be the first line. An expected -1 stands for falling back to the runtime's own total,
    /// when the entry is missing or no number, or when there is no file.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318480 kB\nMemFree:  100 kB\n", 15936)]
    [InlineData("MemFree:  100 kB\nMemTotal: 2048 kB\n", 2)]
    [InlineData("MemTotal: lots\n", -1)]
    [InlineData("MemFree:  100 kB\n", -1)]
    [InlineData(null, -1)]
    public void Memory_comes_from_meminfo_or_else_from_the_runtime(string? memInfo, int expected)
    {
        var path = Path.Combine(Path.GetTempPath(), $"meminfo-{Guid.NewGuid():N}");
        if (memInfo is not null) File.WriteAllText(path, memInfo);
        try
        {
            var services = new SystemAppServices(_log, _starter, () => true) { MemInfoPath = path };
            var mb = services.SystemMemoryMB;
            Assert.Equal(expected == -1 ? SystemMemory.RuntimeTotalMB() : expected, mb);
            Assert.True(mb > 0);
        }
        finally
        {
            // File.Delete does not throw when the file is missing, so this also suits the null
            // case, where none was written.
            File.Delete(path);
        }
    }

    [Fact]
    public void This_machine_reports_its_memory()
    {
        // Leaves the path at its default, so this runs against the real machine and can only ask
        // for a positive number.
        Assert.True(new SystemAppServices(_log, _starter, () => true).SystemMemoryMB > 0);
    }
}
