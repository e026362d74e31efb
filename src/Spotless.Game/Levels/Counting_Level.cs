using Spotless.Game.Flow;

namespace Spotless.Game.Levels;

/// <summary>
/// A level that only counts the <c>Tool</c> messages of its senders (the baskets of sorted
/// items, the snapped items) and, once <see cref="Target"/> of them have come, fades to black
/// and finishes. It completes once: messages after the target only count.
/// </summary>
public abstract class Counting_Level : Level_Script
{
    /// <summary>Messages counted so far.</summary>
    public int count;

    private bool completing;

    /// <summary>How many messages finish the level.</summary>
    protected abstract int Target { get; }

    /// <summary>Gathers the tools and fades the scene in; nothing slides in and nothing asks for attention.</summary>
    protected override void OnSceneStart()
    {
        Gather_Tools();
        Opening_Fade();
    }

    /// <summary>Nobody calls it in a counting level.</summary>
    public override void Ready_For_Work() { }

    /// <summary>One more item is where it belongs.</summary>
    public void Tool()
    {
        count++;
        if (completing || count < Target) return;
        completing = true;
        Tool_00();
    }

    private void Tool_00() => Closing_Fade(Tool_0000);

    private void Tool_0000() => GameHandler.Of(World).instance?.On_Level_Complete();
}
