using System.Collections.Concurrent;
using System.Diagnostics;

namespace Spotless.Desktop.Tests.Support;

/// <summary>
/// A program the test started, with its output collected as it comes. Disposing ends it (by
/// its own id) if it is still running.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _out = new();
    private readonly ConcurrentQueue<string> _err = new();

    private ChildProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _out.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _err.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public IReadOnlyList<string> Output => _out.ToArray();

    public IReadOnlyList<string> Errors => _err.ToArray();

    public static ChildProcess Start(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Nothing a test starts reaches the user's desktop: the display and sound server it
        // should use are the ones the test names in env.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        return new ChildProcess(Process.Start(info)!);
    }

    /// <summary>Starts the built game executable.</summary>
    public static ChildProcess StartGame(IEnumerable<string> args, IDictionary<string, string?>? env = null) =>
        Start("dotnet", new[] { GameBuild.Dll }.Concat(args), env);

    /// <summary>Starts the built measurement and check tool (bench/Spotless.Checks).</summary>
    public static ChildProcess StartChecks(IEnumerable<string> args, IDictionary<string, string?>? env = null) =>
        Start("dotnet", new[] { GameBuild.ChecksDll }.Concat(args), env);

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the output readers
        return true;
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    public bool WaitForOutput(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (_out.Any(match)) return true;
            if (_process.HasExited) return _out.Any(match);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Sends SIGINT, so recorders finish their files.</summary>
    public void Interrupt() => Signal("INT");

    /// <summary>Sends the signal of that name ("TERM", "KILL") to this process, by its id.</summary>
    public void Signal(string name)
    {
        if (_process.HasExited) return;
        using var kill = Process.Start("kill", new[] { "-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        kill.WaitForExit();
    }

    public string Transcript => string.Join('\n', Output) + "\n--- stderr ---\n" + string.Join('\n', Errors);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}

/// <summary>Where the built executable is: the desktop project's own output, which has the native libraries beside it.</summary>
internal static class GameBuild
{
    public static string Dll { get; } = Find(Path.Combine("src", "Spotless.Desktop"), "Spotless.dll");

    /// <summary>The measurement and check tool, built beside the tests.</summary>
    public static string ChecksDll => Tool.Value;

    private static readonly Lazy<string> Tool = new(() => Find(Path.Combine("bench", "Spotless.Checks"), "Spotless.Checks.dll"));

    private static string Find(string project, string file)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // bin/<configuration>/net10.0[/<runtime>]
        var bin = here;
        while (bin.Parent is not null && bin.Parent.Name != "bin") bin = bin.Parent;
        var configuration = bin.Name;
        var repo = here;
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Spotless.slnx"))) repo = repo.Parent;
        if (repo is null) throw new InvalidOperationException("repository root not found above " + here.FullName);
        var dll = Path.Combine(repo.FullName, project, "bin", configuration, "net10.0", "linux-x64", file);
        if (!File.Exists(dll)) throw new FileNotFoundException($"{project} is not built", dll);
        return dll;
    }
}
