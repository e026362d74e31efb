using Spotless.Engine;

namespace Spotless.Game.Levels.Mode_3;

/// <summary>Two cover tools, one after the other, the first ready from the start; the level then moves on.</summary>
public sealed class Mode_3_1 : Level_Script
{
    /// <summary>Gathers the tools, fades in and tool 0 asks for attention at once.</summary>
    protected override void OnSceneStart()
    {
        Gather_Tools();
        Opening_Fade();
        Ready_For_Work();
    }

    /// <summary>Tool 0's cover is gone.</summary>
    public void Tool_0(SceneObject obj) => Cover_Task_Done(obj, "Tool_00");

    private void Tool_00() => Reward(0, Tool_000);

    private void Tool_000() => Switch_Tool(0);

    /// <summary>Tool 1's cover is gone.</summary>
    public void Tool_1(SceneObject obj) => Cover_Task_Done(obj, "Tool_11");

    private void Tool_11() => Reward(1, Tool_111);

    private void Tool_111() => Finish(1, mode_Complete: false);
}
