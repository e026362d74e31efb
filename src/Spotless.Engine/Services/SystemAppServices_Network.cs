using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Spotless.Engine.Services;

public sealed partial class SystemAppServices
{
    private readonly Func<bool> _probe;
    private readonly Action _runCheck;
    private readonly TimeSpan _cacheTime;
    private readonly bool _offline;
    private volatile bool _reachable;
    private long _checkedAt = long.MinValue;
    private int _checking;

    /// <inheritdoc/>
    /// <remarks>
    /// Never waits: returns the last answer (at first, the check's answer at construction) and,
    /// when that answer is older than the cache time, starts a fresh check on a background thread.
    /// Offline, always false.
    /// </remarks>
    public bool IsInternetReachable
    {
        get
        {
            if (_offline) return false;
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

    /// <summary>Whether a network interface other than loopback is up: the machine's own state, no packet sent.</summary>
    internal static bool NonLoopbackInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (nic.OperationalStatus == OperationalStatus.Up) return true;
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
