namespace Spotless.Engine.Persistence;

/// <summary>
/// A worker thread that runs one write job whenever it is asked, so the caller never waits on
/// the disk. Requests made while the job runs fold into one more run after it: the job writes
/// the latest state each time, so the last request is always the last thing written, in order.
/// <see cref="Drain"/> waits until nothing is left to write (the quit path). A request
/// allocates nothing. The job must not throw; an exception is swallowed so the worker lives on.
/// </summary>
public sealed class BackgroundWrites : IDisposable
{
    private readonly object _gate = new();
    private readonly Action _job;
    private readonly Thread _thread;
    private bool _requested;
    private bool _running;
    private bool _stopping;

    /// <summary>Starts the worker, named <paramref name="name"/>, that runs <paramref name="job"/> on request.</summary>
    public BackgroundWrites(string name, Action job)
    {
        _job = job;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>Asks for one more run of the job; returns at once.</summary>
    public void Request()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _requested = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>True while a run is asked for or under way.</summary>
    public bool Busy
    {
        get { lock (_gate) return _requested || _running; }
    }

    /// <summary>Waits until every request made so far has been run, or <paramref name="timeout"/> passes; false then.</summary>
    public bool Drain(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_requested || _running)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return !(_requested || _running);
            }
            return true;
        }
    }

    /// <summary>Runs what is asked for still, then ends the worker.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _thread) _thread.Join();
    }

    private void Loop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_requested && !_stopping) Monitor.Wait(_gate);
                if (!_requested) return;
                _requested = false;
                _running = true;
            }
            try
            {
                _job();
            }
            catch (Exception)
            {
                // The job reports its own failures; the worker must outlive any it did not.
            }
            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
