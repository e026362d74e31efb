using Spotless.Engine;

namespace Spotless.Game.Levels.Mode_0;

/// <summary>
/// The first level: a zone tool held over its target until the gauge is full, then two cover
/// tools, then on to the next level.
/// </summary>
public sealed class Mode_0_0 : Level_Script
{
    /// <summary>Working time the zone tool has gathered, seconds.</summary>
    public float triggerd_Time;

    /// <summary>Working time the zone tool needs, seconds.</summary>
    public float total_Time = 0.3f;

    /// <summary>
    /// The zone tool overlaps its target during a pointer move: the frame's time counts, the
    /// pour sounds for the first 0.15 s, the gauge follows, and when the time is reached the task
    /// is rewarded and the tool goes home.
    /// </summary>
    public void Tool_0(SceneObject obj)
    {
        if (Zone_Work(obj, ref triggerd_Time, total_Time, coin_At: Tools[0])) Tool_00();
    }

    // Made with the level: the task is finished in the middle of a drag, a frame that allocates nothing.
    private readonly Action tool_000;

    /// <summary>Makes the level's script.</summary>
    public Mode_0_0() => tool_000 = Tool_000;

    private void Tool_00() => Zone_Return(tool_000);

    private void Tool_000() => Closing_Fade(Tool_0000);

    // Work piece 1 is on show from the start and the zone tool leaves no holes, so this switch
    // neither shows a piece nor clears the brush canvas.
    private void Tool_0000()
    {
        Tools[0].SetActive(false);
        Tools[1].SetActive(true);
        Work_Piece(0).SetActive(false);
        Fade_Back_In();
        Start_Attention(Tools[1]);
    }

    /// <summary>Tool 1's cover is gone.</summary>
    public void Tool_1(SceneObject obj) => Cover_Task_Done(obj, nameof(Tool_11));

    private void Tool_11() => Reward(1, Tool_111);

    private void Tool_111() => Switch_Tool(1);

    /// <summary>Tool 2's cover is gone.</summary>
    public void Tool_2(SceneObject obj) => Cover_Task_Done(obj, nameof(Tool_22));

    private void Tool_22() => Reward(2, Tool_222);

    private void Tool_222() => Finish(2, mode_Complete: false);
}
