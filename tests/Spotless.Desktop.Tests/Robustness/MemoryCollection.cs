namespace Spotless.Desktop.Tests.Robustness;

/// <summary>Tests that read the process's memory run alone: other tests' allocations would be counted in it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryCollection
{
    public const string Name = "Process memory";
}
