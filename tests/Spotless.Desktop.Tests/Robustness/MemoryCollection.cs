namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// Tests that read the process's memory, or count the bytes a loop allocates, run alone: other
/// tests' allocations would be counted in the one, and their work would share the process with the other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryCollection
{
    public const string Name = "Process memory";
}
