using System.ComponentModel;
using System.Diagnostics;

namespace Spotless.Engine.Services;

/// <summary>Starts real processes through <see cref="Process.Start(ProcessStartInfo)"/>.</summary>
public sealed class SystemProcessStarter : IProcessStarter
{
    /// <summary>The shared starter.</summary>
    public static readonly SystemProcessStarter Instance = new();

    /// <inheritdoc/>
    public bool Start(ProcessStartInfo info)
    {
        try
        {
            // The runtime reaps the child when it exits; the handle is not needed.
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
