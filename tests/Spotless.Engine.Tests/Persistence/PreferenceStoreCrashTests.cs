/*
 * Starts a child process that rewrites the preference file, kills it after a random delay and
 * checks what is left, again and again in one folder. Each round parses the file in this process
 * with PreferenceStore.Parse and looks the result up among the states from CrashStates, so the
 * child must write only those. The rounds build on each other, as the next child starts from the
 * file the last one left. At the end a normal store opens the same folder.
 */
using System.Diagnostics;
using Spotless.Engine.Persistence;
using Spotless.PrefsCrashChild;
using Xunit.Abstractions;

namespace Spotless.Engine.Tests.Persistence;

/// <summary>
/// Kills a process that flushes the store in a tight loop, at random moments, many times: the file
/// left behind must always be complete and hold one of the states it wrote.
/// </summary>
public sealed class PreferenceStoreCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 40;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Killed_mid_flush_leaves_the_old_or_the_new_complete_file()
    {
        // Logged so that the choices and delays of a failing run can be repeated; where in a flush
        // a kill lands still depends on the machine.
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var states = Enumerable.Range(0, CrashStates.Count).Select(CrashStates.State).ToList();
        var prefs = _folder.File(PreferenceStore.FileName);
        // Stays true from the first "ready" on: later rounds keep the folder, so a missing file is
        // accepted only before that.
        var everFlushed = false;
        var seen = new HashSet<int>();
        var clock = Stopwatch.StartNew();

        for (var kill = 0; kill < Kills; kill++)
        {
            using (var child = StartChild())
            {
                try
                {
                    // Mostly once it is flushing; sometimes while it starts up and loads the file.
                    var waitForReady = random.Next(5) != 0;
                    if (waitForReady)
                    {
                        var line = ReadLineWithin(child, StartTimeout);
                        Assert.True(line == "ready", $"child said {line ?? "nothing"}: {StandardError(child)}");
                        everFlushed = true;
                    }
                    // 0 to 59 ms after "ready", or 0 to 149 ms from the start, which leaves room
                    // for the runtime to start.
                    Thread.Sleep(random.Next(waitForReady ? 60 : 150));
                    // The message is built even when the check passes, so it may read ExitCode
                    // only after an exit.
                    Assert.False(child.HasExited, $"child ended by itself (code {(child.HasExited ? child.ExitCode : 0)}): {StandardError(child)}");
                }
                finally
                {
                    child.Kill(); // Its own pid only: SIGKILL, at whatever it is doing.
                    // Until the process is gone it could still change the file read below.
                    child.WaitForExit();
                }
            }

            Assert.False(File.Exists(_folder.File(PreferenceStore.CorruptFileName)), "a child found a broken file");
            if (!File.Exists(prefs))
            {
                Assert.False(everFlushed, $"prefs.json is missing after kill {kill}");
                continue;
            }
            var bytes = File.ReadAllBytes(prefs);
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            var problem = PreferenceStore.Parse(bytes, values);
            Assert.True(problem is null, $"after kill {kill} the file {problem}: {System.Text.Encoding.UTF8.GetString(bytes)}");
            // -1 when no state matches, as with a mix of two states.
            var index = states.FindIndex(state => SameValues(state, values));
            Assert.True(index >= 0, $"after kill {kill} the file holds no written state");
            seen.Add(index);
        }
        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s, states seen: {string.Join(", ", seen.Order())}");
        Assert.True(seen.Count >= 2, "the kills always found the same state: the child did not flush in a loop");

        // A store opened afterwards loads cleanly and removes leftover temporary files.
        var log = new RecordingLog();
        var store = new PreferenceStore(_folder.Path, log.Log);
        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.True(store.HasKey("state"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    /// <summary>
    /// Equal counts plus a match for each expected pair rule out extra keys. Equals on the boxed
    /// values compares types too, so 1 and "1" differ.
    /// </summary>
    private static bool SameValues(Dictionary<string, object> expected, Dictionary<string, object> actual) =>
        expected.Count == actual.Count
        && expected.All(pair => actual.TryGetValue(pair.Key, out var value) && Equals(pair.Value, value));

    private Process StartChild()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Spotless.PrefsCrashChild.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(_folder.Path);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Takes DOTNET_HOST_PATH if that file exists, then this process if it is dotnet itself, else
    /// leaves the search to PATH.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>
    /// Null means either that the time ran out or that the child closed its output without a line.
    /// </summary>
    private static string? ReadLineWithin(Process child, TimeSpan timeout)
    {
        var read = child.StandardOutput.ReadLineAsync();
        return read.Wait(timeout) ? read.Result : null;
    }

    /// <summary>
    /// ReadToEnd waits for the stream to end, so on a running child it would block the test.
    /// </summary>
    private static string StandardError(Process child)
    {
        if (!child.HasExited) return "(still running)";
        return child.StandardError.ReadToEnd();
    }
}
