using Spotless.Engine;

namespace Spotless.Game.Levels.Mode_4;

/// <summary>The game's last level: one cover tool slides in, then the win panel.</summary>
public sealed class Mode_4_2 : Level_Script
{
    /// <summary>Tool 0's cover is gone.</summary>
    public void Tool_0(SceneObject obj) => Cover_Task_Done(obj, nameof(Tool_00));

    private void Tool_00() => Reward(0, Tool_000);

    private void Tool_000() => Finish(0, mode_Complete: true);
}
