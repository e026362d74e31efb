using System.Globalization;
using System.Text;

namespace Spotless.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing.</summary>
    Info,
    /// <summary>Something went wrong and was worked around.</summary>
    Warning,
    /// <summary>Something went wrong and the step was skipped.</summary>
    Error,
}

/// <summary>
/// The game's log: information, warning and error lines, sent to the host's trace, to any
/// listeners (the command line's --trace) and, when a file is set, appended to that file.
/// Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Action<LogLevel, string>> _listeners = new();
    private StreamWriter? _file;
    private string? _filePath;

    /// <summary>The file lines are appended to, or null when there is none.</summary>
    public string? FilePath
    {
        get { lock (_gate) return _filePath; }
    }

    /// <summary>
    /// Appends every later line to the file at <paramref name="path"/> (created with its folder
    /// if missing), as <c>yyyy-MM-ddTHH:mm:ss.fff [Level] text</c>, each line flushed as it is
    /// written. A file opened before is closed. A symbolic link at that path is not followed: the
    /// file is not opened. Never throws: returns false (and traces why)
    /// when the file cannot be opened, and logging goes on without it.
    /// </summary>
    public bool OpenFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_gate)
        {
            CloseFileLocked();
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                // A link where the log should be is refused, never appended through.
                var stream = Persistence.NoFollowFile.OpenAppend(path);
                _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true, NewLine = "\n" };
                _filePath = path;
                return true;
            }
            catch (Exception e)
            {
                System.Diagnostics.Trace.WriteLine($"[{LogLevel.Error}] log file {path} cannot be opened: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Closes the log file, if any. Lines still go to the trace and the listeners.</summary>
    public void Dispose()
    {
        lock (_gate) CloseFileLocked();
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public void AddListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Add(listener);
    }

    /// <summary>Removes a listener added earlier.</summary>
    public void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (_gate) _listeners.Remove(listener);
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes one line at the given level.</summary>
    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            System.Diagnostics.Trace.WriteLine($"[{level}] {text}");
            if (_file is not null) WriteFileLocked(level, text);
            foreach (var listener in _listeners) listener(level, text);
        }
    }

    private void WriteFileLocked(LogLevel level, string text)
    {
        try
        {
            var stamp = DateTime.Now.ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture);
            // One call per line, so that a line reaches the file whole.
            _file!.Write($"{stamp} [{level}] {text}\n");
        }
        catch (Exception e)
        {
            // A log that cannot be written must not take the game down: say so once, then stop using the file.
            System.Diagnostics.Trace.WriteLine($"[{LogLevel.Error}] log file {_filePath} cannot be written, no longer writing it: {e.Message}");
            CloseFileLocked();
        }
    }

    private void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception) { /* The file was failing already; closing it must not throw either. */ }
    }
}
