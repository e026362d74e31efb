namespace Spotless.Game.Levels.Mode_1;

/// <summary>Every item sorted into the basket of its kind finishes the level.</summary>
public sealed class Mode_1_0 : Counting_Level
{
    /// <inheritdoc/>
    protected override int Target => Tools.Count;
}
