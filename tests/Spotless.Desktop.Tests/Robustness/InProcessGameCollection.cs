namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// Tests that run the whole game in this process, one at a time: the game's managers still keep
/// some run-long state at class level (the preference object, the balance), which two games at
/// once would share.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessGameCollection
{
    public const string Name = "Whole game in process";
}
