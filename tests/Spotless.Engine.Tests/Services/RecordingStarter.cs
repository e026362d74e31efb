using System.Collections.Concurrent;
using System.Diagnostics;
using Spotless.Engine.Services;

namespace Spotless.Engine.Tests.Services;

/// <summary>Records what would have been started; starts nothing.</summary>
internal sealed class RecordingStarter : IProcessStarter
{
    public ConcurrentQueue<ProcessStartInfo> Started { get; } = new();

    /// <summary>What <see cref="Start"/> reports, as if the program were (not) installed.</summary>
    public bool Succeeds { get; set; } = true;

    public bool Start(ProcessStartInfo info)
    {
        Started.Enqueue(info);
        return Succeeds;
    }
}
