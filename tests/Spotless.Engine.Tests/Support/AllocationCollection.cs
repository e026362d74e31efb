namespace Spotless.Engine.Tests.Support;

/// <summary>
/// Classes that count the bytes a loop allocates on its thread run alone, after the parallel
/// ones: a collection another test's thread sets off meanwhile charges the rest of this
/// thread's allocation block to it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}
