using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Spotless.Engine.Services;

public sealed partial class SystemAppServices
{
    private readonly Func<bool> _probe;
    private readonly Action _runCheck;
    private readonly TimeSpan _cacheTime;
    private volatile bool _reachable;
    private long _checkedAt = long.MinValue;
    private int _checking;

    /// <inheritdoc/>
    /// <remarks>
    /// Never waits: returns the last answer (at first, whether a network interface is up) and,
    /// when that answer is older than the cache time, starts a fresh check on a background thread.
    /// </remarks>
    public bool IsInternetReachable
    {
        get
        {
            var checkedAt = Interlocked.Read(ref _checkedAt);
            var stale = checkedAt == long.MinValue || Stopwatch.GetElapsedTime(checkedAt) >= _cacheTime;
            if (stale && Interlocked.CompareExchange(ref _checking, 1, 0) == 0) Task.Run(_runCheck);
            return _reachable;
        }
    }

    private void RunReachabilityCheck()
    {
        try
        {
            _reachable = _probe();
        }
        catch (Exception e)
        {
            _reachable = false;
            _log.Warning($"internet check failed: {e.Message}");
        }
        finally
        {
            Interlocked.Exchange(ref _checkedAt, Stopwatch.GetTimestamp());
            Volatile.Write(ref _checking, 0);
        }
    }

    private static bool InterfaceUp()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private static bool DefaultProbe(string host, TimeSpan timeout)
    {
        if (!InterfaceUp()) return false;
        using var cancel = new CancellationTokenSource(timeout);
        using var client = new TcpClient();
        try
        {
            client.ConnectAsync(host, 443, cancel.Token).AsTask().GetAwaiter().GetResult();
            return client.Connected;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
