/*
 * Gives tests a scratch folder on disk and a log whose lines can be asserted on. The constructor
 * creates the folder and Dispose removes it, swallowing the exceptions that a locked or read-only
 * file raises, so a failed cleanup does not fail the test.
 */
namespace Spotless.Engine.Tests.Persistence;

/// <summary>A fresh folder under the temp folder, deleted with its contents on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "spotless-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A log that remembers its lines, for assertions.</summary>
internal sealed class RecordingLog
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public RecordingLog() => Log.AddListener((level, text) => { lock (_lines) _lines.Add((level, text)); });

    public Log Log { get; } = new();

    public IReadOnlyList<string> Lines(LogLevel level)
    {
        // ToList copies inside the lock, because the query is lazy and the listener may be adding
        // lines meanwhile.
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }
}
