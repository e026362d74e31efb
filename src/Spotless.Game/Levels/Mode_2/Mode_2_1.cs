using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Sound;

namespace Spotless.Game.Levels.Mode_2;

/// <summary>
/// Tap to pop: every child but the last is a crushable tool with a button; each click pops the
/// tool (it swells, pays a coin with a burst, shrinks away) and the last pop brings, behind the
/// fade, the final cover tool, child N − 1, named "Tool_0".
/// </summary>
public sealed class Mode_2_1 : Level_Script
{
    /// <summary>Error logged at scene start for a crushable tool that cannot be clicked.</summary>
    public const string NoButtonMessage = "Cruesd tool has not button component";

    /// <summary>The hint (a pointing hand) hidden on the first click.</summary>
    public SceneObject? hand_Indication;

    /// <summary>Crushed tools so far; in the cover stage, the index of the final tool.</summary>
    public int count;

    // Clicked tools stay clickable while they pop; each counts once.
    private readonly HashSet<SceneObject> crushed = new();

    /// <summary>Gathers the tools and hooks every crushable one's button; no slide-in, no attention yet.</summary>
    protected override void OnSceneStart()
    {
        Gather_Tools();
        for (var i = 0; i < Tools.Count - 1; i++)
        {
            var button = Tools[i].GetComponent<Button>();
            if (button is not null) button.AddListener(Crushed);
            else Log.Error(NoButtonMessage);
        }
        Opening_Fade();
    }

    /// <summary>Nothing to get ready: the crushable tools wait where they are.</summary>
    public override void Ready_For_Work() { }

    /// <summary>
    /// A crushable tool was clicked (it is the selected object): the hint goes, the pop starts,
    /// and the last pop fades to the cover stage at once. Each tool counts once: clicks on it
    /// during its pop do nothing.
    /// </summary>
    public void Crushed()
    {
        var tool = World.Pointer.Selected;
        hand_Indication?.SetActive(false);
        if (tool is null || !Tools.Contains(tool) || !crushed.Add(tool)) return;
        count++;
        Zem_SoundManager.Of(World).Instance?.Task_Complete();
        new Pop(this, tool).Start();
        if (count >= Tools.Count - 1) Crushed_0();
    }

    /// <summary>Whether <paramref name="tool"/> is one of the crushable tools and has not been clicked yet.</summary>
    public bool Is_Waiting(SceneObject tool)
    {
        var i = Tools.IndexOf(tool);
        return i >= 0 && i < Tools.Count - 1 && !crushed.Contains(tool);
    }

    /// <summary>The last crushable tool is popping: fade to black, then <see cref="Crushed_00"/>.</summary>
    public void Crushed_0() => Closing_Fade(Crushed_00);

    /// <summary>Behind the black screen the final cover tool appears, and the scene fades back in.</summary>
    public void Crushed_00()
    {
        Tools[count].SetActive(true);
        Fade_Back_In();
        Start_Attention(Tools[count]);
    }

    /// <summary>The final cover tool's cover is gone.</summary>
    public void Tool_0(SceneObject obj) => Cover_Task_Done(obj, nameof(Tool_00));

    private void Tool_00() => Reward(count, Tool_000);

    private void Tool_000() => Finish(count, mode_Complete: false);

    /// <summary>One clicked tool's pop, shared by the completions of its two tweens.</summary>
    private sealed class Pop(Mode_2_1 level, SceneObject tool)
    {
        public void Start() =>
            level.World.Tweens.Scale(tool, new Vector3(1.1f), 0.2f).SetEase(Ease.OutBack).OnComplete(Burst);

        private void Burst()
        {
            ParticleManager.Of(level.World).Instance?.PlayParticle(ParticleNames.Achievement, tool, true, 3f, null);
            level.Spawn_Coin(tool);
            level.World.Tweens.Scale(tool, Vector3.Zero, 0.3f).SetEase(Ease.InBack).OnComplete(Gone);
        }

        private void Gone() => level.World.Destroy(tool);
    }
}
