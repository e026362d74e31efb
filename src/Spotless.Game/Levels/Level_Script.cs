using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Sound;

namespace Spotless.Game.Levels;

/// <summary>
/// What every level script shares: the scene's tools, tool spots, work pieces, fade panel and
/// brush canvas, and the steps a level is chained from (gather, open, slide in, reward, switch,
/// finish). Each level's own class names its chain's operations and calls these steps in order.
/// </summary>
public abstract class Level_Script : Component, IPreparesOnLoad
{
    /// <summary>Seconds of the fades to and from black.</summary>
    protected const float Fade_Duration = 1.5f;

    /// <summary>The level's tools, tool i at index i; gathered from this object's children at scene start.</summary>
    public List<SceneObject> Tools = new();

    /// <summary>Holder of the tool spots: child i is where tool i rests.</summary>
    public SceneObject? Tool_Working_Objects_Position;

    /// <summary>Holder of the work pieces: child i is the picture tool i works on.</summary>
    public SceneObject? Tool_Working_Objects_Fixed_Position;

    /// <summary>The full-screen black image faded in and out between tasks (the HUD's "Black_Fade_Panel").</summary>
    public SceneObject? black_Fade_Panel;

    /// <summary>The brush canvas whose hole images are cleared when the next cover tool comes.</summary>
    public SceneObject? hole_Canvas;

    /// <summary>Gathers the tools, fades the scene in and slides the first tool onto its spot.</summary>
    protected override void OnSceneStart()
    {
        Gather_Tools();
        Opening_Fade();
        Slide_In();
    }

    /// <summary>The first tool is in place: it starts asking for attention.</summary>
    public virtual void Ready_For_Work() => Start_Attention(Tools[0]);

    /// <summary>Appends child i of this object to <see cref="Tools"/>, for every child.</summary>
    protected void Gather_Tools()
    {
        for (var i = 0; i < SceneObject.ChildCount; i++) Tools.Add(SceneObject.GetChild(i));
    }

    /// <summary>Fades the panel to clear over 1.5 s; the level's first look is its postcard's "before".</summary>
    protected void Opening_Fade() => World.Tweens.Alpha(Fade_Image(), 0f, Fade_Duration).OnComplete(First_Look);

    private void First_Look() => Postcards.Of(World).FirstLook(World);

    /// <summary>Moves tool 0 onto tool spot 0 in 1 s (out-quad), then <see cref="Ready_For_Work"/>.</summary>
    protected void Slide_In() =>
        World.Tweens.Move(Tools[0], Tool_Spot(0).Transform.Position, 1f).SetEase(Ease.OutQuad).OnComplete(Ready_For_Work);

    /// <summary>
    /// A cover tool finished: a drag of it under way ends, its drag goes, the task particle plays at once and
    /// <paramref name="reward_Step"/> is called by name 0.1 s later.
    /// </summary>
    protected void Cover_Task_Done(SceneObject obj, string reward_Step)
    {
        Let_Go(obj);
        var drag = obj.GetComponent<Drag_And_Hide>();
        if (drag is not null) World.Destroy(drag);
        ParticleManager.Of(World).Instance?.PlayParticle(ParticleNames.Task_Complete, obj, true, 2f, null);
        CallLater(reward_Step, 0.1f);
    }

    /// <summary>The reward of tool n: the task sound, a coin at the tool, then the fade to black before <paramref name="next"/>.</summary>
    protected void Reward(int n, Action next)
    {
        Zem_SoundManager.Of(World).Instance?.Task_Complete();
        Spawn_Coin(Tools[n]);
        Closing_Fade(next);
    }

    /// <summary>Makes a reward coin ahead for each tool (the tools are this object's children), so a reward builds nothing.</summary>
    public void PrepareOnLoad()
    {
        if (GameHandler.Of(World).instance?.coin_Prefab is { } coin) World.ReserveSpawns(coin, SceneObject.ChildCount, SceneObject.Parent);
    }

    /// <summary>A reward coin at <paramref name="at"/>, unrotated, beside this object.</summary>
    protected void Spawn_Coin(SceneObject at)
    {
        var coin = GameHandler.Of(World).instance?.coin_Prefab;
        if (coin is not null) World.Spawn(coin, at.Transform.Position, SceneObject.Parent);
    }

    /// <summary>Fades the panel to black over 1.5 s, then <paramref name="next"/>; the look as it begins is the postcard's latest "after".</summary>
    protected void Closing_Fade(Action next)
    {
        Postcards.Of(World).CleanLook();
        World.Tweens.Alpha(Fade_Image(), 1f, Fade_Duration).OnComplete(next);
    }

    /// <summary>Behind the black screen: tool n and its work piece make way for tool n+1 and its, the brush canvas is cleared, and the scene fades back in.</summary>
    protected void Switch_Tool(int n)
    {
        Tools[n].SetActive(false);
        Tools[n + 1].SetActive(true);
        Work_Piece(n).SetActive(false);
        Work_Piece(n + 1).SetActive(true);
        Clear_Holes();
        Fade_Back_In();
        Start_Attention(Tools[n + 1]);
    }

    /// <summary>Fades the panel to clear over 1.5 s after 0.3 s.</summary>
    protected void Fade_Back_In() => World.Tweens.Alpha(Fade_Image(), 0f, Fade_Duration).SetDelay(0.3f);

    /// <summary>Destroys every hole image in the brush canvas.</summary>
    protected void Clear_Holes()
    {
        if (hole_Canvas is null) return;
        // Destruction lands at the end of the frame, so the count holds through the loop.
        for (var i = 0; i < hole_Canvas.ChildCount; i++) World.Destroy(hole_Canvas.GetChild(i));
    }

    /// <summary>The last tool is done: it is hidden and the HUD finishes the level, or the mode.</summary>
    protected void Finish(int n, bool mode_Complete)
    {
        Tools[n].SetActive(false);
        Postcards.Of(World).Finished();
        var hud = GameHandler.Of(World).instance;
        if (hud is null) return;
        if (mode_Complete) hud.On_Mode_Complete();
        else hud.On_Level_Complete();
    }

    /// <summary>
    /// One work message of the zone tool 0: the frame's time adds to <paramref name="triggerd_Time"/>,
    /// the pour sounds while it is under 0.15 s, and work piece 0's gauge follows. Once the time
    /// reaches <paramref name="total_Time"/> the tool's own gauge fills, the drag under way ends and its drag goes, the looping
    /// pour sound (which also stops when the tool is let go earlier) stops, the task sound and a coin at <paramref name="coin_At"/> reward it, the task particle plays at work
    /// piece 0 and the tool stops asking for attention; true then, and the caller goes on.
    /// </summary>
    protected bool Zone_Work(SceneObject obj, ref float triggerd_Time, float total_Time, SceneObject coin_At)
    {
        triggerd_Time += Time.DeltaTime;
        if (triggerd_Time < 0.15f)
        {
            Zem_SoundManager.Of(World).Instance?.Liquid();
            if (pouring_Tool is null)
            {
                pouring_Tool = obj;
                CallLater(nameof(Watch_Pour), Pour_Watch_Seconds);
            }
        }
        Fill(Work_Piece(0), Math.Min(triggerd_Time / total_Time, 1f));
        if (triggerd_Time < total_Time) return false;

        Fill(Tools[0], 1f);
        Let_Go(obj);
        var drag = obj.GetComponent<Drag_With_Area>();
        if (drag is not null) World.Destroy(drag);
        Stop_Pour();
        Zem_SoundManager.Of(World).Instance?.Task_Complete();
        Spawn_Coin(coin_At);
        ParticleManager.Of(World).Instance?.PlayParticle(ParticleNames.Task_Complete, Work_Piece(0), true, 2f, null);
        Stop_Attention(Tools[0]);
        return true;
    }

    // The pour sound loops: it plays while the zone tool that started it is held, and stops
    // when it is let go or its task is done. Checked a few times a second by a delayed call.
    private const float Pour_Watch_Seconds = 0.1f;
    private SceneObject? pouring_Tool;

    private void Watch_Pour()
    {
        if (pouring_Tool is null) return;
        if (pouring_Tool.ActiveInHierarchy && World.Pointer.Holds(pouring_Tool)) CallLater(nameof(Watch_Pour), Pour_Watch_Seconds);
        else Stop_Pour();
    }

    private void Stop_Pour()
    {
        pouring_Tool = null;
        Zem_SoundManager.Of(World).Instance?.Liquid_Stop();
    }

    /// <summary>
    /// A tool whose task is done lets go of the finger: a drag of it under way ends here (the tool
    /// hears its drag end), and nothing of that touch reaches the tool, or the next one shown
    /// under the finger, until the player presses again.
    /// </summary>
    protected void Let_Go(SceneObject tool)
    {
        if (World.Pointer.Holds(tool)) World.Pointer.Cancel();
    }

    /// <summary>The zone tool goes home: onto tool spot 0 in 1 s (out-sine), then <paramref name="next"/>.</summary>
    protected void Zone_Return(Action next) =>
        World.Tweens.Move(Tools[0], Tool_Spot(0).Transform.Position, 1f).SetEase(Ease.OutSine).OnComplete(next);

    // Each message starts a new 0.1 s fill tween of the image on the object's first child.
    private void Fill(SceneObject owner, float amount)
    {
        var image = owner.GetChild(0).GetComponent<Image>();
        if (image is not null) World.Tweens.Fill(image, amount, 0.1f);
    }

    /// <summary>Tool spot i.</summary>
    protected SceneObject Tool_Spot(int i) => Tool_Working_Objects_Position!.GetChild(i);

    /// <summary>Work piece i.</summary>
    protected SceneObject Work_Piece(int i) => Tool_Working_Objects_Fixed_Position!.GetChild(i);

    /// <summary>Starts the tool's attention animation, if it has one.</summary>
    protected static void Start_Attention(SceneObject tool) => tool.GetComponent<ToolAttentionAnimation>()?.StartAttention();

    /// <summary>Stops the tool's attention animation, if it has one.</summary>
    protected static void Stop_Attention(SceneObject tool) => tool.GetComponent<ToolAttentionAnimation>()?.StopAttention();

    /// <summary>The fade panel's image.</summary>
    protected Image Fade_Image() =>
        black_Fade_Panel!.GetComponent<Image>() ?? throw new InvalidOperationException($"{SceneObject.Path}: black_Fade_Panel has no image");
}
