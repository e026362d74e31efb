namespace Spotless.Game.Tests.Support;

/// <summary>
/// Classes that count the bytes a loop allocates on its thread run alone, after the parallel
/// ones, so that nothing else in the process is loading types, starting paths for the first
/// time or keeping the runtime busy while they count. (A collection another thread sets off
/// leaves this thread's count as it was: that was measured, and it is not the reason.)
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}
