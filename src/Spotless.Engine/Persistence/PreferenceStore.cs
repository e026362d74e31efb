namespace Spotless.Engine.Persistence;

/// <summary>Placeholder until the store lands.</summary>
public sealed class PreferenceStore
{
    /// <summary>Flushes when unflushed writes are older than about two seconds.</summary>
    public void FlushIfStale(double realTimeSeconds) { _ = realTimeSeconds; }
}
