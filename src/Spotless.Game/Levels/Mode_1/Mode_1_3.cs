namespace Spotless.Game.Levels.Mode_1;

/// <summary>Every item hung in its place on the line finishes the level.</summary>
public sealed class Mode_1_3 : Counting_Level
{
    /// <inheritdoc/>
    protected override int Target => Tools.Count;
}
