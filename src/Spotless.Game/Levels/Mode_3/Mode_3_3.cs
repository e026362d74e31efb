using Spotless.Engine;

namespace Spotless.Game.Levels.Mode_3;

/// <summary>One cover tool slid into place; the level then moves on.</summary>
public sealed class Mode_3_3 : Level_Script
{
    /// <summary>Tool 0's cover is gone.</summary>
    public void Tool_0(SceneObject obj) => Cover_Task_Done(obj, "Tool_00");

    private void Tool_00() => Reward(0, Tool_000);

    private void Tool_000() => Finish(0, mode_Complete: false);
}
