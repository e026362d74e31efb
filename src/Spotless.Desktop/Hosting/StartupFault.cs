namespace Spotless.Desktop.Hosting;

/// <summary>A fault that ends the run before it starts: one line naming what and where, and the exit code.</summary>
public sealed class StartupFault(string message, int exitCode) : Exception(message)
{
    /// <summary>The code the process exits with (see <see cref="ExitCodes"/>).</summary>
    public int ExitCode { get; } = exitCode;
}
