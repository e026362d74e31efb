using Spotless.Engine;

namespace Spotless.Game.Levels.Mode_2;

/// <summary>The mode's last level: two cover tools where the scene puts them, then the win panel.</summary>
public sealed class Mode_2_2 : Level_Script
{
    /// <summary>No slide-in: tool 0 asks for attention from the first frame.</summary>
    protected override void OnSceneStart()
    {
        Gather_Tools();
        Opening_Fade();
        Ready_For_Work();
    }

    /// <summary>Tool 0's cover is gone.</summary>
    public void Tool_0(SceneObject obj) => Cover_Task_Done(obj, nameof(Tool_00));

    private void Tool_00() => Reward(0, Tool_000);

    private void Tool_000() => Switch_Tool(0);

    /// <summary>Tool 1's cover is gone.</summary>
    public void Tool_1(SceneObject obj) => Cover_Task_Done(obj, nameof(Tool_11));

    private void Tool_11() => Reward(1, Tool_111);

    private void Tool_111() => Finish(1, mode_Complete: true);
}
