using Spotless.Engine;
using Spotless.Game.Flow;

namespace Spotless.Game.Levels.Mode_4;

/// <summary>
/// A counting level: every tool (a dish, say) sends "Tool" once when its task is done and pays
/// its own reward; when every tool has reported, the level fades out and moves on.
/// </summary>
public sealed class Mode_4_0 : Level_Script
{
    /// <summary>The hint (a pointing hand) hidden at the first message.</summary>
    public SceneObject? hand_Indication;

    /// <summary>Tools that have reported so far.</summary>
    public int count;

    /// <summary>Gathers the tools and fades in; no slide-in and no attention.</summary>
    protected override void OnSceneStart()
    {
        Gather_Tools();
        Opening_Fade();
    }

    /// <summary>Nothing to get ready: the tools wait where they are.</summary>
    public override void Ready_For_Work() { }

    /// <summary>A tool is done (the argument is not used): the hint goes and the count grows; the last one ends the level, once.</summary>
    public void Tool(SceneObject? obj)
    {
        hand_Indication?.SetActive(false);
        count++;
        if (count == Tools.Count) Tool_00();
    }

    private void Tool_00() => Closing_Fade(Tool_0000);

    private void Tool_0000() => GameHandler.Of(World).instance?.On_Level_Complete();
}
