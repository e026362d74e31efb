using System.Text;
using System.Text.Json;

namespace Spotless.Engine.Analytics;

/// <summary>
/// Analytics kept on this machine: each event is one JSON line appended to
/// <c>analytics.jsonl</c> in the data folder, with its UTC time, the session id, its name and the
/// user properties set so far. Nothing is sent anywhere. The file is created by the first event
/// (never by the dependency check) and never written through a link. Safe from any thread.
/// </summary>
public sealed class LocalAnalyticsClient : IAnalyticsClient
{
    /// <summary>The event file's name in the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly string _folder;
    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly SortedDictionary<string, string> _properties = new(StringComparer.Ordinal);
    private bool _enabled;
    private TimeSpan _sessionTimeout = TimeSpan.FromMinutes(30);
    private string? _session;
    private DateTime _lastEvent;
    private bool _refusedLogged;

    /// <summary>Creates the client for <paramref name="dataFolder"/>.</summary>
    /// <param name="dataFolder">The game's data folder.</param>
    /// <param name="log">Where write failures are reported.</param>
    /// <param name="utcNow">The clock (the system's UTC time when null).</param>
    public LocalAnalyticsClient(string dataFolder, Log log, Func<DateTime>? utcNow = null)
    {
        _folder = Path.GetFullPath(dataFolder);
        _log = log;
        _utcNow = utcNow ?? (static () => DateTime.UtcNow);
        FilePath = Path.Combine(_folder, FileName);
    }

    /// <summary>The event file.</summary>
    public string FilePath { get; }

    /// <summary>The current session's id, or null before the first event.</summary>
    public string? SessionId
    {
        get { lock (_gate) return _session; }
    }

    /// <inheritdoc/>
    /// <remarks>Available when the data folder exists and a file can be made in it (the probe file is removed again).</remarks>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckFolder);

    private DependencyStatus CheckFolder()
    {
        try
        {
            if (!Directory.Exists(_folder)) return DependencyStatus.UnavailableMissing;
            var probe = Path.Combine(_folder, $".analytics-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    /// <inheritdoc/>
    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate) _enabled = enabled;
    }

    /// <inheritdoc/>
    public void SetUserProperty(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate) _properties[name] = value ?? "";
    }

    /// <inheritdoc/>
    public void SetSessionTimeoutDuration(TimeSpan timeout)
    {
        lock (_gate) _sessionTimeout = timeout > TimeSpan.Zero ? timeout : TimeSpan.Zero;
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Dropped while collection is off. A gap longer than the session timeout since the last
    /// event starts a new session id. A line that cannot be written is reported once as a warning
    /// and the game goes on.
    /// </remarks>
    public void LogEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (!_enabled) return;
            var now = _utcNow();
            if (_session is null || now - _lastEvent > _sessionTimeout) _session = Guid.NewGuid().ToString("N");
            _lastEvent = now;
            Append(Line(now, name));
        }
    }

    private string Line(DateTime now, string name)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", now.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("session", _session);
            json.WriteString("name", name);
            json.WriteStartObject("user_properties");
            foreach (var (key, value) in _properties) json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private void Append(string line)
    {
        try
        {
            // A link planted where the file should be would send our writes elsewhere: say so
            // plainly, and open without following one anyway, in case it appears meanwhile.
            if (Persistence.NoFollowFile.IsLink(FilePath))
            {
                Refuse($"analytics file {FilePath} is a link; events are not written");
                return;
            }
            // One write per line, in append mode: a crash leaves whole earlier lines behind.
            using var stream = Persistence.NoFollowFile.OpenAppend(FilePath);
            var bytes = Utf8.GetBytes(line);
            stream.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"analytics event not written to {FilePath}: {e.Message}");
        }
    }

    private void Refuse(string message)
    {
        if (_refusedLogged) return;
        _refusedLogged = true;
        _log.Warning(message);
    }
}
