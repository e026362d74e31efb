namespace Spotless.Game.Tests.Support;

/// <summary>
/// Classes that count the bytes a loop allocates on its thread run alone, after the parallel
/// ones, so that no other test's work shares the process while they count. (A collection
/// another thread sets off was measured and leaves this thread's count as it was.)
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}
