namespace Spotless.Engine.Analytics;

/// <summary>Whether the analytics client can run.</summary>
public enum DependencyStatus
{
    /// <summary>Everything it needs is there.</summary>
    Available,
    /// <summary>What it needs was switched off.</summary>
    UnavailableDisabled,
    /// <summary>What it needs is present but unusable.</summary>
    UnavailableInvalid,
    /// <summary>What it needs is missing.</summary>
    UnavailableMissing,
    /// <summary>It may not use what it needs.</summary>
    UnavailablePermission,
    /// <summary>What it needs is being updated.</summary>
    UnavailableUpdating,
    /// <summary>Any other failure.</summary>
    UnavailableOther,
}

/// <summary>Names of the standard user properties.</summary>
public static class UserProperties
{
    /// <summary>How the player signed up.</summary>
    public const string SignUpMethod = "sign_up_method";
}

/// <summary>
/// Records named events. <see cref="CheckAndFixDependenciesAsync"/> may complete on any thread;
/// every other call is safe from any thread.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Checks (and where it can, fixes) what the client needs to run.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Switches event collection on or off.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Sets a user property sent with later events.</summary>
    void SetUserProperty(string name, string value);

    /// <summary>How long without an event before a new session starts.</summary>
    void SetSessionTimeoutDuration(TimeSpan timeout);

    /// <summary>Records an event by name, without parameters.</summary>
    void LogEvent(string name);
}
