using System.Net.NetworkInformation;

namespace Spotless.Engine.Services;

public sealed partial class SystemAppServices
{
    private readonly Func<bool> _probe;
    private readonly Action _runCheck;
    private readonly TimeSpan _cacheTime;
    private readonly bool _offline;
    private readonly bool _pinnedReachable;
    private volatile bool _reachable;
    private readonly Task? _firstCheck;
    private long _checkedAt = long.MinValue;
    private int _checking;

    /// <summary>Whether a check started by a read is still running (its answer and its time not yet in).</summary>
    internal bool IsChecking => Volatile.Read(ref _checking) == 1;

    /// <inheritdoc/>
    /// <remarks>
    /// Returns the last answer (at first, that of the check started at construction, waited for
    /// if it is still running) and, when that answer is older than the cache time, starts a
    /// fresh check on a background thread, never waiting for that one. Offline, always false;
    /// pinned, always the pinned answer.
    /// </remarks>
    public bool IsInternetReachable
    {
        get
        {
            if (_offline) return false;
            if (_pinnedReachable) return true;
            if (_firstCheck is { IsCompleted: false } first) first.Wait();
            var checkedAt = Interlocked.Read(ref _checkedAt);
            var stale = checkedAt == long.MinValue || Clock.GetElapsedTime(checkedAt) >= _cacheTime;
            if (stale && Interlocked.CompareExchange(ref _checking, 1, 0) == 0) Task.Run(_runCheck);
            return _reachable;
        }
    }

    // The answer at construction is the machine's interfaces', whatever probe the checks use.
    private void FirstCheck() => Check(NonLoopbackInterfaceUp);

    private void RunReachabilityCheck()
    {
        try
        {
            Check(_probe);
        }
        finally
        {
            Interlocked.Exchange(ref _checkedAt, Clock.GetTimestamp());
            Volatile.Write(ref _checking, 0);
        }
    }

    private void Check(Func<bool> probe)
    {
        try
        {
            _reachable = probe();
        }
        catch (Exception e)
        {
            _reachable = false;
            _log.Warning($"internet check failed: {e.Message}");
        }
    }

    /// <summary>Whether a network interface other than loopback is up: the machine's own state, no packet sent.</summary>
    public static bool NonLoopbackInterfaceUp()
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
