using Spotless.Engine;
using Spotless.Game.Flow;

namespace Spotless.Game.Levels.Mode_4;

/// <summary>
/// A room cleaned piece by piece: child 0 is a zone tool, children 1 to N − 2 are cover tools
/// all named "Tool_1", child N − 1 the finished picture shown at the end. Every tool stands on
/// its spot from creation. After every second cover task one thing of <see cref="bg_Things"/>
/// vanishes behind the black screen, from its last child towards the first.
/// </summary>
public sealed class Mode_4_1 : Level_Script
{
    /// <summary>Holder of the background things that vanish as the room is cleaned.</summary>
    public SceneObject? bg_Things;

    /// <summary>The current cover tool's index (from 1).</summary>
    public int count = 1;

    /// <summary>True before the first cover task of each pair: its end hides nothing.</summary>
    public bool is_First_Tool = true;

    /// <summary>Index of the next background thing to hide.</summary>
    public int bg_Things_Count;

    /// <summary>Working time the zone tool has gathered, seconds.</summary>
    public float triggerd_Time;

    /// <summary>Working time the zone tool needs, seconds.</summary>
    public float total_Time = 0.3f;

    /// <summary>Before the scene starts: gathers the tools onto their spots, starts the fade in, and counts the background things.</summary>
    protected override void OnCreate()
    {
        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            Tools.Add(SceneObject.GetChild(i));
            Tools[i].Transform.Position = Tool_Spot(i).Transform.Position;
        }
        Opening_Fade();
        bg_Things_Count = (bg_Things?.ChildCount ?? 0) - 1;
    }

    /// <summary>No slide-in: tool 0 asks for attention when the scene starts.</summary>
    protected override void OnSceneStart() => Ready_For_Work();

    /// <summary>The zone tool works over its target; the coin of the finished task comes at work piece 0.</summary>
    public void Tool_0(SceneObject obj)
    {
        if (Zone_Work(obj, ref triggerd_Time, total_Time, coin_At: Work_Piece(0))) Tool_00();
    }

    // Made with the level: the task is finished in the middle of a drag, a frame that allocates nothing.
    private readonly Action tool_000;

    /// <summary>Makes the level's script.</summary>
    public Mode_4_1() => tool_000 = Tool_000;

    private void Tool_00() => Zone_Return(tool_000);

    private void Tool_000() => Closing_Fade(Tool_0000);

    // The zone tool leaves no holes, so the brush canvas is not cleared here.
    private void Tool_0000()
    {
        Tools[0].SetActive(false);
        Tools[1].SetActive(true);
        Work_Piece(0).SetActive(false);
        Work_Piece(1).SetActive(true);
        Fade_Back_In();
        Start_Attention(Tools[1]);
    }

    /// <summary>The current cover tool's cover is gone.</summary>
    public void Tool_1(SceneObject obj) => Cover_Task_Done(obj, nameof(Tool_11));

    private void Tool_11() => Reward(count, Tool_111);

    private void Tool_111()
    {
        Tools[count].SetActive(false);
        Tools[count + 1].SetActive(true);
        Work_Piece(count).SetActive(false);
        Work_Piece(count + 1).SetActive(true);
        if (is_First_Tool) is_First_Tool = false;
        else
        {
            is_First_Tool = true;
            Hide_Background_Thing();
        }
        Clear_Holes();
        count++;
        if (count >= Tools.Count - 1)
        {
            // The finished room is shown behind the opaque panel; the HUD takes it from there.
            GameHandler.Of(World).instance?.On_Level_Complete();
            return;
        }
        Fade_Back_In();
        Start_Attention(Tools[count]);
    }

    // A room with fewer things than its pairs of cover tasks is a fault of the scene: it is
    // logged and the cleaning goes on, rather than the chain stopping behind a black screen.
    private void Hide_Background_Thing()
    {
        if (bg_Things is null || bg_Things_Count < 0 || bg_Things_Count >= bg_Things.ChildCount)
            Log.Error($"{SceneObject.Path}: no background thing {bg_Things_Count} to hide in {bg_Things?.Path ?? "(no bg_Things)"}");
        else bg_Things.GetChild(bg_Things_Count).SetActive(false);
        bg_Things_Count--;
    }
}
