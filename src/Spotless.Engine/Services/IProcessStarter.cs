using System.Diagnostics;

namespace Spotless.Engine.Services;

/// <summary>Starts helper programs (the browser opener, the screensaver tool); tests swap in a recorder.</summary>
public interface IProcessStarter
{
    /// <summary>
    /// Starts a program as described, without waiting for it. Returns false when it could not
    /// be started (not installed, not executable); never throws for that.
    /// </summary>
    bool Start(ProcessStartInfo info);
}
