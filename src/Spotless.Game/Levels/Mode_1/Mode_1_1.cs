namespace Spotless.Game.Levels.Mode_1;

/// <summary>The fourth item in its place finishes the level, however many the scene holds.</summary>
public sealed class Mode_1_1 : Counting_Level
{
    /// <inheritdoc/>
    protected override int Target => 4;

    /// <summary>Only fades in: the level needs no list of its tools.</summary>
    protected override void OnSceneStart() => Opening_Fade();
}
