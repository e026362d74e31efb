/*
 * Checks the Log class: what its listeners hear, how a file line is laid out, and how it behaves
 * when the file is shared by threads, cannot be opened, fails on writing or reaches its size
 * limit. Files live in a temporary folder that xUnit has disposed after each test. Most tests
 * write through a Log, read the file back with ReadLines and match the lines against one pattern.
 * Several read while the log still has the file open, so ReadLines has to allow for a writer.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Spotless.Engine.Tests.Persistence;

namespace Spotless.Engine.Tests;

public sealed partial class LogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Group 1 is the game time, 2 the level, 3 the word scene, 4 the text. A line has either a
    /// level or the scene mark, so the other of groups 2 and 3 comes out empty.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z (\d+\.\d{3}) (?:log (info|warning|error)|(scene)) (.*)$")]
    private static partial Regex LinePattern();

    [Fact]
    public void Listeners_get_every_line()
    {
        // No file is opened here: listeners are served without one.
        using var log = new Log();
        var lines = new List<string>();
        void Listener(LogLevel level, string text) => lines.Add($"{level}:{text}");
        log.AddListener(Listener);
        log.Info("a");
        log.Warning("b");
        log.Error("c");
        log.Write(LogLevel.Info, "d");
        // Passing the local function again makes a delegate equal to the one added, which is how
        // the log can find it. Line e then goes unheard.
        log.RemoveListener(Listener);
        log.Info("e");
        Assert.Equal(["Info:a", "Warning:b", "Error:c", "Info:d"], lines);
    }

    [Fact]
    public void File_lines_have_wall_clock_game_time_and_level_on_one_line_and_are_appended()
    {
        // Nothing here creates the sub folder, so OpenFile has to.
        var path = Path.Combine(_folder.Path, "sub", "spotless.log");
        var seconds = 0.0;
        // The clock is asked at each write, so changing the local variable moves the game time of
        // the lines that follow.
        using (var log = new Log { Clock = () => seconds })
        {
            Assert.True(log.OpenFile(path));
            Assert.Equal(path, log.FilePath);
            log.Info("first");
            seconds = 1.25;
            // Both kinds of line break must become a backslash and an n, or one entry would take
            // up three lines in the file.
            log.Warning("second\nline\r\nthird line");
            log.Record("scene", "Mode_0_1");
            // Chosen to show rounding to three places: 12.3456 is written as 12.346.
            seconds = 12.3456;
            log.Error("third");
            // Written at once, before any close: a crash loses nothing.
            Assert.Equal(4, ReadLines(path).Length);
        }
        // A second log on the same path has to add to the four lines already there. It is given no
        // clock, so its game time reads 0.000.
        using (var log = new Log())
        {
            Assert.True(log.OpenFile(path));
            log.Info("fourth");
        }

        var lines = ReadLines(path);
        Assert.Equal(5, lines.Length);
        var matches = lines.Select(line => LinePattern().Match(line)).ToArray();
        Assert.All(matches, match => Assert.True(match.Success));
        Assert.Equal(["0.000", "1.250", "1.250", "12.346", "0.000"], matches.Select(m => m.Groups[1].Value));
        Assert.Equal(["info", "warning", "", "error", "info"], matches.Select(m => m.Groups[2].Value));
        Assert.Equal("scene", matches[2].Groups[3].Value);
        Assert.Equal(["first", "second\\nline\\nthird line", "Mode_0_1", "third", "fourth"], matches.Select(m => m.Groups[4].Value));
        // The stamp is 24 characters: 10 for the date, the T, 12 for the time and the Z. The
        // quoted Z is plain text to the parser, so the two styles are needed to read the time as
        // UTC and keep it so.
        var stamp = DateTime.ParseExact(lines[0][..24], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", null,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        Assert.True(Math.Abs((DateTime.UtcNow - stamp).TotalMinutes) < 5);
    }

    [Fact]
    public void Many_threads_write_whole_lines()
    {
        const int threads = 8, perThread = 500;
        var path = _folder.File("spotless.log");
        using var log = new Log { FileLimit = long.MaxValue }; // Every line in one file, to count them.
        Assert.True(log.OpenFile(path));
        var heard = 0;
        // The writing threads call the listener, so a plain increment could lose counts.
        log.AddListener((_, _) => Interlocked.Increment(ref heard));
        var padding = new string('x', 300);
        // Holds the eight threads until all are ready, so that their writes really overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++) log.Write((LogLevel)(i % 3), $"thread {t} line {i} {padding}");
        })).ToList();
        workers.ForEach(w => w.Start());
        // With the threads joined, the file and the counter are final and can be read without
        // further locking.
        workers.ForEach(w => w.Join());

        var lines = ReadLines(path);
        Assert.Equal(threads * perThread, lines.Length);
        Assert.Equal(threads * perThread, heard);
        // 4000 lines with 4000 different texts mean that none was lost or doubled. The padding at
        // the end of each would expose a line cut short or mixed with another.
        var ids = new HashSet<string>();
        foreach (var line in lines)
        {
            var match = LinePattern().Match(line);
            Assert.True(match.Success, line);
            var text = match.Groups[4].Value;
            Assert.EndsWith(padding, text);
            Assert.True(ids.Add(text), $"twice: {text}");
        }
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_no_error()
    {
        // An ordinary file used as a folder in the path makes opening fail, whatever rights the
        // test runs with.
        var blocker = _folder.File("a-file");
        File.WriteAllText(blocker, "");
        using var log = new Log();
        var heard = new List<string>();
        log.AddListener((_, text) => heard.Add(text));

        Assert.False(log.OpenFile(Path.Combine(blocker, "spotless.log")));
        Assert.Null(log.FilePath);
        log.Info("still works");
        Assert.Equal(["still works"], heard);
    }

    [Fact]
    public void A_link_where_the_log_should_be_is_not_followed()
    {
        using var outside = new TempFolder();
        var victim = outside.File("victim");
        File.WriteAllText(victim, "untouched\n");
        var path = _folder.File("spotless.log");
        File.CreateSymbolicLink(path, victim);
        using var log = new Log();

        // Opening is refused as a whole, so the error written next has no file to go to and the
        // link's target keeps its text.
        Assert.False(log.OpenFile(path));
        log.Error("would have gone through the link");
        Assert.Equal("untouched\n", File.ReadAllText(victim));

        // A real file there is opened and appended to as before.
        File.Delete(path);
        File.WriteAllText(path, "old\n");
        Assert.True(log.OpenFile(path));
        log.Info("new");
        Assert.StartsWith("old\n", File.ReadAllText(path));
        Assert.EndsWith(" log info new\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_failing_file_write_is_swallowed_after_one_warning_to_the_listeners()
    {
        // Linux: a regular file every write to which fails ("invalid argument": it takes only a
        // digit). A device such as /dev/full is no longer opened at all.
        const string failing = "/proc/self/clear_refs";
        if (!File.Exists(failing)) return;
        // Keeps only messages that name this path, so trace output from elsewhere in the process
        // does not disturb the check.
        var trace = new RecordingTraceListener(failing);
        Trace.Listeners.Add(trace);
        try
        {
            using var log = new Log();
            var heard = new List<(LogLevel Level, string Text)>();
            log.AddListener((level, text) => heard.Add((level, text)));
            Assert.True(log.OpenFile(failing));
            for (var i = 0; i < 5; i++) log.Error($"line {i}");
            // The failed writes do not cost the listeners anything: all five errors arrive, with a
            // single warning besides. The path is null afterwards because the log has given the
            // file up.
            Assert.Equal(5, heard.Count(l => l.Level == LogLevel.Error));
            Assert.Null(log.FilePath);
            Assert.Contains($"{failing} cannot be written", Assert.Single(heard, l => l.Level == LogLevel.Warning).Text);
            // Nothing goes to the process's trace (and so to no system log).
            Assert.Empty(trace.Lines);
        }
        finally
        {
            // The list belongs to the whole process, so the listener must come off even when an
            // assertion fails.
            Trace.Listeners.Remove(trace);
        }
    }

    [Fact]
    public void The_file_is_kept_to_its_limit_with_one_earlier_copy()
    {
        var path = _folder.File("spotless.log");
        var earlier = path + Log.EarlierCopySuffix;
        // Put there to be replaced: its text does not fit the line pattern, so the check on the
        // kept lines would fail if any of it survived.
        File.WriteAllText(earlier, "the copy before the last\n");
        using var log = new Log { FileLimit = 1000 };
        Assert.True(log.OpenFile(path));
        // A line is 89 bytes: 24 for the stamp, 5 for 0.000, 8 for the words log info, 48 of text,
        // three spaces and the line break. Eleven make 979 and a twelfth would pass 1000, which is
        // why the full earlier copy must measure between 900 and 1000.
        for (var i = 0; i < 40; i++) log.Info($"line {i:00} {new string('x', 40)}");

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(earlier).Length, 900, 1000);
        var kept = ReadLines(earlier).Concat(ReadLines(path)).ToList();
        Assert.All(kept, line => Assert.Matches(LinePattern(), line));
        // The newest lines, in order and none missing, from wherever the copy begins.
        Assert.EndsWith("line 39 " + new string('x', 40), kept[^1]);
        // Split at spaces, the parts are stamp, game time, log, info, line and then the number, at
        // index 5.
        var numbers = kept.Select(line => int.Parse(line.Split(' ')[5], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);

        // A file found over the limit at the start of a run is set aside whole before the run writes.
        log.Dispose();
        File.WriteAllText(path, new string('y', 1500) + "\n");
        using var next = new Log { FileLimit = 1000 };
        Assert.True(next.OpenFile(path));
        next.Info("new run");
        Assert.Single(ReadLines(path));
        // 1500 letters and a line break: the oversized file is moved as it is, not cut to the
        // limit, and it replaces the earlier copy.
        Assert.Equal(1501, new FileInfo(earlier).Length);
    }

    [Fact]
    public void Dispose_closes_the_file_and_logging_goes_on()
    {
        var path = _folder.File("spotless.log");
        var log = new Log();
        var heard = 0;
        log.AddListener((_, _) => heard++);
        Assert.True(log.OpenFile(path));
        log.Info("before");
        log.Dispose();
        // The listener still hears this, giving two in all, while the file keeps its one line. The
        // second Dispose must do no harm.
        log.Info("after");
        log.Dispose();
        Assert.Equal(2, heard);
        Assert.Single(ReadLines(path));
        File.Delete(path);
    }

    [Fact]
    public void Open_file_again_moves_to_the_new_file()
    {
        using var log = new Log();
        Assert.True(log.OpenFile(_folder.File("one.log")));
        log.Info("one");
        // Opening the second file ends writing to the first: each must hold exactly one line.
        Assert.True(log.OpenFile(_folder.File("two.log")));
        log.Info("two");
        Assert.EndsWith("one", Assert.Single(ReadLines(_folder.File("one.log"))));
        Assert.EndsWith("two", Assert.Single(ReadLines(_folder.File("two.log"))));
    }

    private static string[] ReadLines(string path)
    {
        // The log may still have the file open, so the reader has to permit other writers. A
        // stricter share mode could be refused while the writer holds it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        // An entry ends in a line break, so a missing one at the end means that a write was caught
        // half done.
        Assert.True(text.Length == 0 || text.EndsWith('\n'), "the last line is not complete");
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Trace can be called from any thread, hence the lock around both adding and reading.
    /// </summary>
    private sealed class RecordingTraceListener(string filter) : TraceListener
    {
        private readonly List<string> _lines = new();

        public IReadOnlyList<string> Lines
        {
            // Hands out a copy, so a caller can go through it while further messages arrive.
            get { lock (_lines) return _lines.ToList(); }
        }

        public override void Write(string? message) { }

        public override void WriteLine(string? message)
        {
            if (message is not null && message.Contains(filter)) lock (_lines) _lines.Add(message);
        }
    }
}
