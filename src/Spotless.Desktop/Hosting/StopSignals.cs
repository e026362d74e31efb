using System.Runtime.InteropServices;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to quit: the frame loop ends and the normal shutdown
/// flush keeps the last writes. A second signal of the same kind is left to the system, so a
/// run that does not stop can still be ended.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly GameHost _host;
    private int _received;

    private StopSignals(GameHost host) => _host = host;

    public static StopSignals Register(GameHost host)
    {
        var signals = new StopSignals(host);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
        return signals;
    }

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return; // Already stopping: let the system end it.
        context.Cancel = true;
        _host.RequestStop($"{Name(context.Signal)} received");
    }

    private static string Name(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(),
    };

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
