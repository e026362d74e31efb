using Spotless.Engine;
using Spotless.Game.Flow;

namespace Spotless.Game.Levels.Mode_1;

/// <summary>
/// The mode's last level: its children but the last are cover tools, all named "Tool_0",
/// worked one after the other by index; after the last of them the final child and its work
/// piece come on show and the mode is complete.
/// </summary>
public sealed class Mode_1_4 : Level_Script
{
    /// <summary>Index of the tool at work.</summary>
    public int count;

    /// <summary>Gathers the tools, fades in and readies the first one; nothing slides in.</summary>
    protected override void OnSceneStart()
    {
        Gather_Tools();
        Opening_Fade();
        Ready_For_Work();
    }

    /// <summary>Fades in without delay and the current tool asks for attention.</summary>
    public override void Ready_For_Work()
    {
        World.Tweens.Alpha(Fade_Image(), 0f, Fade_Duration);
        Start_Attention(Tools[count]);
    }

    /// <summary>The current tool's cover is gone.</summary>
    public void Tool_0(SceneObject obj) => Cover_Task_Done(obj, "Tool_00");

    private void Tool_00() => Reward(count, Tool_000);

    private void Tool_000()
    {
        Tools[count].SetActive(false);
        Work_Piece(count).SetActive(false);
        count++;
        Work_Piece(count).SetActive(true);
        Tools[count].SetActive(true);
        Clear_Holes();
        if (count < Tools.Count - 1)
        {
            Ready_For_Work();
            return;
        }
        Log.Info("Hello");
        GameHandler.Of(World).instance?.On_Mode_Complete();
    }
}
