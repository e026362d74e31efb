/*
 * Plants something unfit at the path of a game data file, runs the game as a child process on that
 * folder, and checks the exit code, standard error and what is on disk afterwards. In the first
 * theory the fault's name drives two switches, one that plants and one that checks, so a new row
 * has to suit both. FIFOs are made through libc and recognised by running stat. The other tests
 * cover folder names that are not UTF-8, and a pair of window runs in which the first fills a
 * picture cache and the second finds its entries turned into FIFOs.
 */
using System.Runtime.InteropServices;
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Tests.Support;

namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// The real executable with something other than its own file planted at each of its data files:
/// a FIFO (which once hung the game on open), a link to a device, a file far too long, JSON
/// values of the wrong type. Each run ends by itself with its exit code, says what it found in
/// one line on standard error, and leaves the data folder in the state the line describes.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class GameFileTests : IDisposable
{
    /// <summary>
    /// The runs are told to last three seconds at most, so reaching this limit means a run is
    /// stuck, for instance in opening a FIFO.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// xUnit builds a new instance for each theory row, so each row starts with an empty folder of
    /// its own.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spotless-game-files-");

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Not created up front: the UTF-8 test needs _root to be empty at its end, so the tests that
    /// use this folder make it themselves.
    /// </summary>
    private string Data => Path.Combine(_root.FullName, "data");

    private string At(string name) => Path.Combine(Data, name);

    /// <summary>
    /// Attribute arguments must be constants, so {data} stands in the text until the test puts the
    /// real folder there. The quoted-share row stops at its open bracket; the rest of that message
    /// is checked by the word "Number" further down.
    /// </summary>
    [Theory]
    [InlineData("FIFO at prefs.json", 0, "Preferences file {data}/prefs.json is a FIFO, not a regular file; starting from the defaults, it was kept as prefs.json.corrupt.")]
    [InlineData("FIFO at ads.json", 0, "house ads: {data}/ads.json not used (it is a FIFO, not a regular file, and is not opened); the default policy applies")]
    [InlineData("FIFO at spotless.log", 0, "the log file {data}/spotless.log cannot be opened (not a regular file, or out of reach); log lines go to the terminal only")]
    [InlineData("FIFO at analytics.jsonl", 0, "analytics event not written to {data}/analytics.jsonl: it is a FIFO, a socket or a device, not a regular file, and is not opened")]
    [InlineData("FIFO at spotless.lock", 74, "Spotless: the data folder {data} cannot be used (it is a FIFO, not a regular file, and is not opened)")]
    [InlineData("ads.json linked to /dev/zero", 0, "house ads: {data}/ads.json not used (it is a symbolic link, not a regular file, and is not opened); the default policy applies")]
    [InlineData("ads.json of a gigabyte", 0, "house ads: {data}/ads.json not used (it is 1073741824 bytes long, more than the 65536 it may be); the default policy applies")]
    [InlineData("ads.json with a quoted share", 0, "house ads: {data}/ads.json not used (")]
    [InlineData("prefs.json with a quoted number", 0, "Preferences file {data}/prefs.json holds a string (\"12\") for key \"Current_Coins\", where a 32-bit integer belongs; that value starts from its default, it was kept as prefs.json.corrupt.")]
    [InlineData("prefs.json with null", 0, "Preferences file {data}/prefs.json holds null (null) for key \"Current_Coins\", which is neither a 32-bit integer nor a string; starting from the defaults, it was kept as prefs.json.corrupt.")]
    public void A_bad_game_file_ends_the_run_with_its_code_and_one_line_and_leaves_the_folder_as_it_says(string fault, int code, string line)
    {
        Directory.CreateDirectory(Data);
        switch (fault)
        {
            // Reading /dev/zero does not come to an end, so a game that followed the link and read
            // to the end of the file would not finish.
            case "ads.json linked to /dev/zero": File.CreateSymbolicLink(At("ads.json"), "/dev/zero"); break;
            case "ads.json of a gigabyte":
                // 1L << 30 is 1073741824, the length quoted in this row's expected line; the check
                // after the run uses it as well.
                using (var big = File.Create(At("ads.json"))) big.SetLength(1L << 30); // sparse: no disk taken
                break;
            case "ads.json with a quoted share": File.WriteAllText(At("ads.json"), "{ \"fill\": \"0.5\" }"); break;
            case "prefs.json with a quoted number": File.WriteAllText(At("prefs.json"), "{\"Current_Coins\": \"12\"}"); break;
            case "prefs.json with null": File.WriteAllText(At("prefs.json"), "{\"Current_Coins\": null}"); break;
            // Cutting the eight characters of "FIFO at " from "FIFO at ads.json" leaves
            // "ads.json". A fault name that does not begin that way needs a case of its own above.
            default: MakeFifo(At(fault["FIFO at ".Length..])); break;
        }

        using var game = ChildProcess.StartGame(["--headless", "--seconds", "3", "--data-dir", Data]);

        Assert.True(game.WaitForExit(Patience), $"{fault}: the run did not end\n{game.Transcript}");
        Assert.True(code == game.ExitCode, $"{fault}: exit {game.ExitCode}\n{game.Transcript}");
        var expected = line.Replace("{data}", Data, StringComparison.Ordinal);
        // Fails on no line as well as on two, so a second complaint about the same fault is caught
        // too.
        var said = Assert.Single(game.Errors);
        // Contains rather than Equal leaves room for text around the message, such as a level in
        // front of it.
        Assert.Contains(expected, said);

        // The files after: nothing planted was opened, written through or lost; the game's own
        // files are regular ones, written anew where the game keeps going.
        var kept = Path.Combine(Data, "prefs.json.corrupt");
        switch (fault)
        {
            case "FIFO at prefs.json":
                // Still a FIFO under its new name, so it was moved aside as it was, with a fresh
                // prefs.json written in its place.
                Assert.True(IsFifo(kept));
                Assert.Contains("GotoMenu", File.ReadAllText(At("prefs.json")));
                break;
            case "FIFO at spotless.lock":
                Assert.True(IsFifo(At("spotless.lock")));
                // The game gives up at the lock with exit 74, before it has saved any preferences.
                Assert.False(File.Exists(At("prefs.json")));
                break;
            case "ads.json linked to /dev/zero":
                // LinkTarget reads the link itself, which shows that it was not replaced by a
                // regular file.
                Assert.Equal("/dev/zero", new FileInfo(At("ads.json")).LinkTarget);
                break;
            case "ads.json of a gigabyte":
                Assert.Equal(1L << 30, new FileInfo(At("ads.json")).Length);
                break;
            case "ads.json with a quoted share":
                Assert.Contains("Number", said); // the type that was wanted
                break;
            case "prefs.json with a quoted number":
            case "prefs.json with null":
                // The copy set aside still has the key that was planted, whether one value or all
                // of them fell back to defaults.
                Assert.Contains("Current_Coins", File.ReadAllText(kept));
                Assert.Contains("GotoMenu", File.ReadAllText(At("prefs.json")));
                break;
            default:
                Assert.True(IsFifo(At(fault["FIFO at ".Length..])));
                Assert.Contains("GotoMenu", File.ReadAllText(At("prefs.json")));
                break;
        }
    }

    /// <summary>
    /// The same bad name arrives by two routes: as an option it is a usage error, 64, and from the
    /// environment an unusable folder, 74.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", 64, "--data-dir needs a path in UTF-8 text")]
    [InlineData("XDG_DATA_HOME", 74, "cannot be used (its name holds bytes that are not UTF-8 text; name another with --data-dir)")]
    public void A_data_folder_named_with_bytes_that_are_not_UTF_8_is_refused_rather_than_made_under_another_name(string given, int code, string line)
    {
        // The bytes go through a shell: a string of this process could only pass valid UTF-8.
        var script = given == "--data-dir"
            ? "exec dotnet \"$0\" --headless --seconds 1 --data-dir \"$1/bad$(printf '\\377')name\""
            : "XDG_DATA_HOME=\"$1/bad$(printf '\\377')name\" exec dotnet \"$0\" --headless --seconds 1";
        // With sh -c the arguments after the script become $0 and $1, here the game's dll and
        // _root. The printf writes byte 0xFF, which does not occur in UTF-8, and exec puts dotnet
        // in the shell's place, so the exit code is the game's own.
        using var game = ChildProcess.Start("/bin/sh", ["-c", script, GameBuild.Dll, _root.FullName]);

        Assert.True(game.WaitForExit(Patience), game.Transcript);
        Assert.True(code == game.ExitCode, game.Transcript);
        Assert.StartsWith("Spotless: ", game.Errors[0]);
        Assert.Contains(line, game.Errors[0]);
        Assert.Equal(code == 64 ? 2 : 1, game.Errors.Count); // 64 adds the pointer to --help
        Assert.Empty(_root.GetFileSystemInfos()); // no folder made under a replaced name
    }

    [WindowFact]
    public void A_window_run_takes_a_wrong_typed_window_json_and_FIFOs_at_it_and_at_every_picture_entry_in_its_stride()
    {
        using var display = VirtualDisplay.Start();
        var cache = Path.Combine(_root.FullName, "cache");
        // The cache goes below _root, so the entries found later come from this test's first run,
        // and the sound server's address leads nowhere.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:/nonexistent", ["XDG_CACHE_HOME"] = cache };
        // Lines about the missing audio device are left out, so the exact counts below concern the
        // planted files alone.
        static List<string> Said(ChildProcess game) => game.Errors.Where(e => !e.Contains("no audio device", StringComparison.Ordinal)).ToList();
        var placement = At(WindowPlacement.FileName);
        Directory.CreateDirectory(Data);
        // Just x has the wrong type. The width and height are valid, yet the expected warning says
        // that the default size is used.
        File.WriteAllText(placement, "{ \"x\": \"10\", \"y\": 20, \"width\": 1000, \"height\": 600, \"fullScreen\": false }");

        // The block disposes the first game before its files are replaced and the second starts on
        // the same folders.
        using (var first = ChildProcess.StartGame(["--seconds", "2", "--data-dir", Data, "--scene", "MainMenu"], env))
        {
            Assert.True(first.WaitForExit(Patience), first.Transcript);
            Assert.True(first.ExitCode == 0, first.Transcript);
            Assert.Equal([$"[Warning] {placement} holds a string for \"x\", where a whole number of pixels belongs; the window opens at its default size"], Said(first));
            Assert.NotNull(WindowPlacement.Load(Data, new Engine.Log())); // saved anew at quit
        }

        var entries = Directory.GetFiles(cache, "*.pixels", SearchOption.AllDirectories);
        // With no entries the loops and counts below would pass without testing a single picture.
        Assert.NotEmpty(entries);
        File.Delete(placement);
        // mkfifo fails on a path that exists, hence the delete before it, here and in the loop.
        MakeFifo(placement);
        foreach (var entry in entries)
        {
            File.Delete(entry);
            MakeFifo(entry);
        }

        using var second = ChildProcess.StartGame(["--seconds", "2", "--data-dir", Data, "--scene", "MainMenu"], env);
        Assert.True(second.WaitForExit(Patience), second.Transcript);
        Assert.True(second.ExitCode == 0, second.Transcript);
        Assert.Contains($"[Warning] {placement} cannot be read (it is a FIFO, not a regular file, and is not opened); the window opens at its default size", Said(second));
        var unusable = Said(second).Where(e => e.Contains("picture cache entry for", StringComparison.Ordinal)).ToList();
        Assert.Equal(entries.Length, unusable.Count);
        Assert.All(unusable, e => Assert.Contains("is unusable (it is a FIFO, not a regular file, and is not opened); drawing it again", e));
        // One line for the window's place and one for each picture: five entries would give six
        // lines, and any further complaint fails.
        Assert.Equal(1 + entries.Length, Said(second).Count);
        // Drawn again, every entry is a regular file once more, and so is the window's place.
        Assert.All(entries, e => Assert.False(IsFifo(e), e));
        Assert.NotNull(WindowPlacement.Load(Data, new Engine.Log()));
    }

    /// <summary>
    /// 0x1B6 is octal 666, read and write for everyone, less what the process's umask takes away.
    /// The message is built even on success, after the call has run, so the error number it reads
    /// belongs to this mkfifo.
    /// </summary>
    private static void MakeFifo(string path) =>
        Assert.True(mkfifo(path, 0x1B6) == 0, $"mkfifo {path}: {Marshal.GetLastPInvokeError()}");

    // Asked of stat(1), apart from the code under test.
    private static bool IsFifo(string path)
    {
        // %F prints the file type in words. Without -L, stat describes a link itself and not its
        // target. A missing path prints nothing on standard output and so gives false.
        using var stat = ChildProcess.Start("/usr/bin/stat", ["-c", "%F", path]);
        Assert.True(stat.WaitForExit(TimeSpan.FromSeconds(20)), stat.Transcript);
        return stat.Output.SequenceEqual(["fifo"]);
    }

    /// <summary>
    /// SetLastError keeps errno for MakeFifo's message, and the path is handed over as UTF-8 bytes.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
