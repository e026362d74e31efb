namespace Spotless.Game.Levels.Mode_3;

/// <summary>Every item carried to its place finishes the level.</summary>
public sealed class Mode_3_0 : Counting_Level
{
    /// <inheritdoc/>
    protected override int Target => Tools.Count;
}
