using System.Numerics;
using Spotless.Engine;

namespace Spotless.Game.Flow;

/// <summary>
/// The level HUD: the settings button with its two sliding button groups, the exit panel,
/// home, retry and rate-us, and the level's two ways out (level and mode completion). Level
/// scripts reach it through <see cref="RunState.instance"/> and spawn the reward coin from
/// <see cref="coin_Prefab"/>.
/// </summary>
public sealed class GameHandler : Component
{
    /// <summary>The HUD of one world.</summary>
    public sealed class RunState
    {
        /// <summary>The world's most recently created HUD.</summary>
        public GameHandler? instance;
    }

    /// <summary>The HUD's run-long state in <paramref name="world"/>.</summary>
    public static RunState Of(World world) => world.Slot<RunState>();

    /// <summary>Holder of the sliding buttons: lower group, its open marker, right group, its open marker.</summary>
    public SceneObject? animate_Btns;

    /// <summary>Shown on mode completion.</summary>
    public SceneObject? win_Panel;

    /// <summary>The exit confirmation panel.</summary>
    public SceneObject? exit_Panel;

    /// <summary>The reward coin.</summary>
    public ObjectTemplate? coin_Prefab;

    private SceneObject? animate_Lower_Btns;
    private SceneObject? animate_Lower_Btns_Pos;
    private SceneObject? animate_Right_Btns;
    private SceneObject? animate_Right_Btns_Pos;
    private Vector3 animate_Lower_Btns_Start_Pos;
    private Vector3 animate_Right_Btns_Start_Pos;
    private bool is_Settings_Btn_On;
    private const float btns_animation_Duration = 0.7f;
    private RoutineHandle btns_Animation_Routine;
    private SceneObject? black_Fade_Panel;

    /// <summary>Whether the button groups are open or opening.</summary>
    public bool IsSettingsOpen => is_Settings_Btn_On;

    /// <inheritdoc/>
    protected override void OnCreate() => Of(World).instance = this;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        var run = Of(World);
        if (run.instance == this) run.instance = null;
    }

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        StartRoutine(Prepare_Transition());
        if (animate_Btns is not null)
        {
            animate_Btns.SetActive(false);
            if (animate_Btns.ChildCount >= 4)
            {
                animate_Lower_Btns = animate_Btns.GetChild(0);
                animate_Lower_Btns_Pos = animate_Btns.GetChild(1);
                animate_Right_Btns = animate_Btns.GetChild(2);
                animate_Right_Btns_Pos = animate_Btns.GetChild(3);
                animate_Lower_Btns_Start_Pos = animate_Lower_Btns.Transform.Position;
                animate_Right_Btns_Start_Pos = animate_Right_Btns.Transform.Position;
            }
            else
            {
                Log.Error($"{SceneObject.Path}: animate_Btns needs four children (lower group, its marker, right group, its marker)");
            }
        }
        black_Fade_Panel = World.Find(ObjectNames.Black_Fade_Panel);
        btns_Animation_Routine = RoutineHandle.None;
        is_Settings_Btn_On = false;
    }

    /// <summary>Next level of the mode, through the transition scene.</summary>
    public void On_Level_Complete()
    {
        var prefs = Preferences.Of(World).Instance;
        prefs.GotoMenu = 0;
        prefs.SceneLoadName2 = prefs.SceneLoadName2 + 1;
        World.Scenes.Load(SceneNames.Fake_Loading);
    }

    /// <summary>The mode is done: it is marked cleared, and the win panel replaces the black screen (or, with no fade panel, on to "Selection").</summary>
    public void On_Mode_Complete()
    {
        Cleared_Modes.Mark(World, Preferences.Of(World).Instance.SceneLoadName1);
        if (black_Fade_Panel is not null && !black_Fade_Panel.IsDestroyed)
        {
            black_Fade_Panel.SetActive(false);
        }
        else
        {
            Preferences.Of(World).Instance.GotoMenu = Preferences.RouteSelection;
            World.Scenes.Load(SceneNames.Fake_Loading);
        }
        win_Panel?.SetActive(true);
    }

    // Every level leaves through the transition scene: its pictures go up during the level. In
    // the frame after the load, which has the time, not in the load's own.
    private IEnumerator<Wait> Prepare_Transition()
    {
        yield return Wait.Frame;
        Fake_Loading.PrepareAhead(World);
    }

    /// <summary>Settings button: slides the button groups open, or closed.</summary>
    public void Settings()
    {
        if (btns_Animation_Routine.IsSet)
        {
            StopRoutine(btns_Animation_Routine);
            btns_Animation_Routine = RoutineHandle.None;
        }
        btns_Animation_Routine = StartRoutine(Animate_Btns_On_Off());
    }

    private IEnumerator<Wait> Animate_Btns_On_Off()
    {
        if (!is_Settings_Btn_On)
        {
            is_Settings_Btn_On = true;
            animate_Btns?.SetActive(true);
            Slide(animate_Lower_Btns, animate_Lower_Btns_Pos?.Transform.Position);
            Slide(animate_Right_Btns, animate_Right_Btns_Pos?.Transform.Position);
            yield return Wait.Seconds(0.1f);
        }
        else
        {
            is_Settings_Btn_On = false;
            Slide(animate_Lower_Btns, animate_Lower_Btns_Start_Pos);
            Slide(animate_Right_Btns, animate_Right_Btns_Start_Pos);
            yield return Wait.Seconds(btns_animation_Duration);
            animate_Btns?.SetActive(false);
        }
    }

    private void Slide(SceneObject? group, Vector3? to)
    {
        if (group is null || to is null) return;
        World.Tweens.Move(group, to.Value, btns_animation_Duration);
    }

    /// <summary>Exit button: asks for confirmation.</summary>
    public void Exit() => exit_Panel?.SetActive(true);

    /// <summary>Exit confirmed: the game closes (the host flushes the preferences).</summary>
    public void Exit_Yes() => World.App?.Quit();

    /// <summary>Exit cancelled: the panel closes after a short moment.</summary>
    public void Exit_No()
    {
        if (exit_Panel is not null) StartRoutine(Close_Panel_After_Delay(exit_Panel, 0.25f));
    }

    /// <summary>Hides <paramref name="panel"/> after <paramref name="duration"/> seconds.</summary>
    public IEnumerator<Wait> Close_Panel_After_Delay(SceneObject panel, float duration)
    {
        yield return Wait.Seconds(duration);
        panel.SetActive(false);
    }

    /// <summary>Home button: on to "MainMenu".</summary>
    public void Home()
    {
        Preferences.Of(World).Instance.GotoMenu = Preferences.RouteMainMenu;
        World.Scenes.Load(SceneNames.Fake_Loading);
    }

    /// <summary>Retry button: on to "Selection".</summary>
    public void Retry()
    {
        Preferences.Of(World).Instance.GotoMenu = Preferences.RouteSelection;
        World.Scenes.Load(SceneNames.Fake_Loading);
    }

    /// <summary>Rate-us button: opens the stored address when it is a real page (the app services accept only http/https); else nothing.</summary>
    public void Rate_US()
    {
        var link = Preferences.Of(World).Instance.RateUsLink;
        if (Rate_Button.IsRealPage(link)) World.App?.OpenUrl(link);
    }

    /// <summary>The sound toggle handles its own clicks; this button operation does nothing.</summary>
    public void Sound_On_Off() { }
}
