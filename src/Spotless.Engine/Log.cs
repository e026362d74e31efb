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
public sealed class Log
{
    private readonly object _gate = new();
    private readonly List<Action<LogLevel, string>> _listeners = new();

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
            foreach (var listener in _listeners) listener(level, text);
        }
    }
}
