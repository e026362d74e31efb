using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game;
using Spotless.Game.Flow;
using Spotless.Game.Settings;
using Spotless.Game.Shop;

namespace Spotless.Autoplay;

/// <summary>
/// A player that plays the game by pointer alone. Before each frame it looks at the scene
/// (read-only) and gives the frame's input, as a finger would: it presses Play in the menu,
/// picks the first mode it has not cleared in this run, works each tool by the touch its
/// reader plans (<see cref="IToolReader"/>: scrubs a cover tool over its picture, holds a zone
/// tool over its zone, taps a bubble, carries a dish), and
/// leaves each win panel by Retry, which leads back to the selection; an exit question left
/// open over a level it answers No. When the last mode's win
/// panel shows it asks the game to quit (or, with <see cref="QuitWhenDone"/> off or no app
/// services, idles there). It logs an info line for each thing it does, and an error line
/// when it has made no progress for a minute of game time in one scene.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Modes, played in this order.</summary>
    public const int ModeCount = 5;

    /// <summary>Game seconds without progress in one scene before the player says it is stuck.</summary>
    public const float StuckSeconds = 60f;

    /// <summary>Visits to the selection for one mode that mean its levels never let the player through.</summary>
    private const int MaxSelectionVisits = 3;

    /// <summary>Frames a target must hold still before it is pressed (fades, slides and glides end first).</summary>
    private const int SteadyFrames = 12;

    /// <summary>Game seconds before a button that was pressed and stayed is pressed again (the tap may have missed).</summary>
    private const float RetapSeconds = 5f;

    private const string FadePanelName = ObjectNames.Black_Fade_Panel;
    private const string Idle = "waiting for the scene to change";
    private const string NoTool = "waiting for a tool to work with";
    private const string NoInternet = "waiting behind the no-internet overlay";
    private const string Done = "every mode cleared";
    private const string ExitPanelNo = "No on the exit panel";
    private const string SettingsGear = "the settings gear, to close the settings";
    private const string SettingsClose = "the settings screen's close button";
    private const string SettingsResetNo = "No on the reset question";
    private const string ShopBack = "Back in the shop";

    private static readonly string[] ModeCards = ["the card of mode 0", "the card of mode 1", "the card of mode 2", "the card of mode 3", "the card of mode 4"];

    private readonly World _world;
    private readonly IReadOnlyList<IToolReader> _readers;
    private readonly ScreenLook _look = new();
    private readonly PointerGesture _gesture = new();
    private readonly AdvertCloser _adverts = new();
    private readonly ToolPlan _plan;
    private readonly List<Component> _components = new(256);
    private readonly bool[] _cleared = new bool[ModeCount];

    private string? _scene;
    private int _sceneMode = -1;
    private readonly StuckWatch _stuck = new(StuckSeconds);
    private readonly Stillness _still = new(SteadyFrames);

    private readonly Dictionary<Type, IToolReader[]> _readersOf = new();
    private readonly Type[] _readTypes;
    private Button? _pressed;
    private double _sincePress;

    private bool _working;
    private ToolTask _task;
    private IToolReader? _taskReader;
    private Component? _lastDrag;
    private int _passes;
    private bool _finished;
    private int _selectionMode = -1;
    private int _selectionVisits;

    /// <summary>A player for the game's own tools.</summary>
    public AutoPlayer(World world) : this(world, GameTools.Readers) { }

    /// <summary>A player that knows the tools <paramref name="readers"/> recognise.</summary>
    internal AutoPlayer(World world, IReadOnlyList<IToolReader> readers)
    {
        _world = world;
        _readers = readers;
        // What the readers read: a reader of any component makes every component a candidate.
        _readTypes = readers.Any(static r => r.Reads == typeof(Component))
            ? [typeof(Component)]
            : readers.Select(static r => r.Reads).Distinct().ToArray();
        _plan = new ToolPlan(world, _gesture);
        LearnTypes();
    }

    /// <summary>How many modes, from mode 0, to play; the others are left alone. Default: all of them.</summary>
    public int ModesToPlay { get; init; } = ModeCount;

    /// <summary>Ask the game to quit once every mode is cleared (default); false idles on the last win panel.</summary>
    public bool QuitWhenDone { get; init; } = true;

    /// <summary>Whether the player has seen the win panel of <paramref name="mode"/> in this run.</summary>
    public bool HasCleared(int mode) => mode >= 0 && mode < ModeCount && _cleared[mode];

    /// <summary>What the player is doing or waiting for, in a few words.</summary>
    public string Doing => _stuck.Doing;

    /// <summary>The input for the coming frame.</summary>
    public InputSnapshot NextInput()
    {
        Watch();
        // The no-internet overlay stops the game and takes no input: nothing to do but wait,
        // on the watch's clock, which runs on real time while game time stands still.
        if (NoInternetOverlayShowing())
        {
            Focus(NoInternet, NoInternet);
            return _gesture.NextFrame();
        }
        if (_adverts.Handle(_world, _gesture, ref _working)) return _gesture.NextFrame();
        if (_gesture.Active)
        {
            if (_working && TaskOver()) FinishTask();
            return _gesture.NextFrame();
        }
        _working = false;
        Decide();
        return _gesture.NextFrame();
    }

    private void Decide()
    {
        // The settings screen left open covers its scene: answer its reset question No, then close it.
        if (Settings_Panel.OpenIn(_world) is { } settings)
        {
            if (settings.reset_Question is { ActiveInHierarchy: true } question) Tap(nameof(Settings_Panel.Reset_No), null, question, SettingsResetNo);
            else Tap(nameof(Settings_Panel.Close), null, settings.SceneObject, SettingsClose);
            return;
        }
        switch (_scene)
        {
            case SceneNames.Shop:
                Tap(nameof(Shop_Controller.Back), null, null, ShopBack);
                return;
            case SceneNames.MainMenu:
                // The quit question left open covers Play: answer it No first.
                if (_world.FindComponent<Exit_Question>() is { IsLive: true } question)
                    Tap(nameof(Exit_Question.Exit_No), null, question.SceneObject, ExitPanelNo);
                else Tap("Play", null, null, "Play");
                return;
            case SceneNames.Selection:
                var mode = FirstModeToPlay();
                if (mode < 0)
                {
                    Focus(Done, Done);
                    _stuck.Resting = true;
                }
                else Tap("Select_Mode", mode, null, ModeCards[mode]);
                return;
        }
        if (_sceneMode < 0)
        {
            Focus(Idle, Idle);
            return;
        }
        var handler = _world.FindComponent<GameHandler>();
        if (handler?.win_Panel is { ActiveInHierarchy: true } winPanel)
        {
            OnWinPanel(winPanel);
            return;
        }
        // An exit question left open covers the level: answer it No and play on.
        if (handler?.exit_Panel is { ActiveInHierarchy: true } exitPanel)
        {
            Tap(nameof(GameHandler.Exit_No), null, exitPanel, ExitPanelNo);
            return;
        }
        // Settings buttons left open may cover a tool (the duck of "Mode_3_0" sits under Rate):
        // close them first.
        if (handler is { IsSettingsOpen: true })
        {
            Tap(nameof(GameHandler.Settings), null, null, SettingsGear);
            return;
        }
        if (FindTask(out var task, out var reader)) Work(task, reader);
        else Focus(NoTool, NoTool);
    }

    private void OnWinPanel(SceneObject winPanel)
    {
        if (!_cleared[_sceneMode])
        {
            _cleared[_sceneMode] = true;
            _world.Log.Info($"autoplay: mode {_sceneMode} cleared (win panel in {_scene})");
        }
        if (FirstModeToPlay() < 0)
        {
            Focus(Done, Done);
            _stuck.Resting = true;
            if (_finished) return;
            _finished = true;
            if (QuitWhenDone && _world.App is { } app)
            {
                _world.Log.Info($"autoplay: {PlayedModes} cleared; asking the game to quit");
                app.Quit();
            }
            else _world.Log.Info($"autoplay: {PlayedModes} cleared; idling");
            return;
        }
        if (_look.FindButton(_world, "Retry", null, winPanel) is not null) Tap("Retry", null, winPanel, "Retry on the win panel");
        else Tap("Home", null, winPanel, "Home on the win panel");
    }

    private string PlayedModes => ModesToPlay >= ModeCount ? "every mode" : ModesToPlay == 1 ? "mode 0" : $"the first {ModesToPlay} modes";

    private int FirstModeToPlay()
    {
        for (var m = 0; m < Math.Min(ModesToPlay, ModeCount); m++)
            if (!_cleared[m]) return m;
        return -1;
    }

    // ----- buttons -----

    private void Tap(string operation, int? argument, SceneObject? within, string label)
    {
        var button = _look.FindButton(_world, operation, argument, within);
        if (button is null || button.GetComponent<UiRect>() is not { } rect)
        {
            _stuck.Focus(label, "looking for ", label);
            return;
        }
        _stuck.Focus(button, "trying to press ", label);
        var at = ScreenLook.ScreenRect(_world, rect).Center;
        if (button == _pressed && _sincePress < RetapSeconds) return;
        if (!_still.Holds(button.SceneObject, at) || FadeShowing() || !ScreenLook.Reaches(_world, at, button.SceneObject)) return;
        _world.Log.Info($"autoplay: pressing {label} in {_scene}{(button == _pressed ? " again" : "")}");
        _pressed = button;
        _sincePress = 0;
        _gesture.Begin(at);
    }

    // ----- tools -----

    // Over the components some reader can take, in creation order: an idle frame used to look
    // at every live component, and most of them (images, rects, labels) no reader takes.
    private bool FindTask(out ToolTask task, out IToolReader reader)
    {
        _components.Clear();
        _world.FindComponents(_readTypes, _components);
        for (var i = 0; i < _components.Count; i++)
        {
            var readers = ReadersOf(_components[i].GetType());
            for (var r = 0; r < readers.Length; r++)
            {
                if (!readers[r].TryRead(_components[i], out task)) continue;
                if (readers[r].IsDone(task) || !task.Tool.ActiveInHierarchy) break;
                reader = readers[r];
                _components.Clear();
                return true;
            }
        }
        _components.Clear();
        task = default;
        reader = null!;
        return false;
    }

    // The readers that can accept a component of this type, in the readers' order. Learnt for a
    // scene's candidate types when the player first sees it, so idle frames allocate nothing.
    private void LearnTypes()
    {
        _components.Clear();
        _world.FindComponents(_readTypes, _components);
        foreach (var c in _components) ReadersOf(c.GetType());
        _components.Clear();
    }

    private IToolReader[] ReadersOf(Type type) =>
        _readersOf.TryGetValue(type, out var readers) ? readers : Learn(type);

    // Apart from the lookup: a lambda capturing the type would cost every lookup its closure.
    private IToolReader[] Learn(Type type)
    {
        var readers = _readers.Where(r => r.Reads.IsAssignableFrom(type)).ToArray();
        _readersOf[type] = readers;
        return readers;
    }

    private void Work(in ToolTask task, IToolReader reader)
    {
        var tool = task.Tool;
        _stuck.Focus(task.Drag, "trying to work ", tool.Name);
        var at = ToolPoint(tool);
        if (!_still.Holds(tool, at) || FadeShowing() || !CanvasGroup.AllowsInteraction(tool) || !ScreenLook.Reaches(_world, at, tool)) return;

        _passes = task.Drag == _lastDrag ? _passes + 1 : 0;
        _lastDrag = task.Drag;
        _task = task;
        _taskReader = reader;
        _working = true;

        _plan.Start(at, _passes);
        var doing = reader.Plan(task, _plan);
        _world.Log.Info($"autoplay: {doing} in {_scene}");
    }

    private bool TaskOver() =>
        !_task.Drag.IsAlive || !_task.Drag.IsLive || !_task.Tool.ActiveInHierarchy || _taskReader!.IsDone(_task);

    private void FinishTask()
    {
        _working = false;
        _gesture.ReleaseNow();
        _world.Log.Info($"autoplay: {_task.Tool.Name} done in {_scene}");
    }

    private Vector2 ToolPoint(SceneObject tool) =>
        tool.GetComponent<UiRect>() is { } rect
            ? ScreenLook.ScreenRect(_world, rect).Center
            : _world.Camera.WorldToScreen(tool.Transform.Position);

    // ----- waiting -----

    private bool NoInternetOverlayShowing() =>
        _world.FindComponent<Spotless.Game.Ads.AdsManager>()?.InterIsNotAvailImg is { ActiveInHierarchy: true };

    private bool FadeShowing() =>
        _world.Find(FadePanelName)?.GetComponent<Image>() is { IsLive: true } image && image.Alpha > 0.1f;

    private void Focus(object key, string doing) => _stuck.Focus(key, "", doing);

    private void Watch()
    {
        var scene = _world.Scenes.Current;
        if (scene != _scene)
        {
            _scene = scene;
            _sceneMode = ModeOf(scene);
            if (scene == SceneNames.Selection) NoteSelection();
            _stuck.Reset();
            _still.Reset();
            _pressed = null;
            LearnTypes();
            if (_gesture.Active)
            {
                _working = false;
                _gesture.ReleaseNow();
            }
            return;
        }
        var seconds = _world.Time.DeltaTime;
        _sincePress += seconds;
        // Real time: a game held with time stopped is as stuck as any.
        if (!_stuck.Tick(_world.Time.RealDeltaTime)) return;
        Stuck($"in scene {_scene ?? "(none)"}: {(_working ? "still working " + _stuck.What : _stuck.Doing)} for {StuckSeconds:0} s");
    }

    // Each mode is picked from the selection once: back there for the same mode again and again,
    // its level keeps sending the player away (a level that cannot be built lands on the menu).
    private void NoteSelection()
    {
        var mode = FirstModeToPlay();
        if (mode < 0 || mode != _selectionMode)
        {
            _selectionMode = mode;
            _selectionVisits = 1;
            return;
        }
        if (++_selectionVisits < MaxSelectionVisits || IsStuck) return;
        Stuck($"in {SceneNames.Selection} {_selectionVisits} times without clearing mode {mode}");
    }

    private void Stuck(string why)
    {
        IsStuck = true;
        StuckReason = why;
        _world.Log.Error($"autoplay stuck {why}");
    }

    /// <summary>Whether the player has reported being stuck (a headless run then ends with an error).</summary>
    public bool IsStuck { get; private set; }

    /// <summary>Why the player is stuck ("in scene Selection: ..."), once it is.</summary>
    public string StuckReason { get; private set; } = "";

    /// <summary>The mode of a level scene "Mode_m_l", or -1 for any other scene.</summary>
    internal static int ModeOf(string? scene)
    {
        if (scene is null || !scene.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal)) return -1;
        var parts = scene.Split('_');
        return parts.Length == 3 && int.TryParse(parts[1], out var m) && m >= 0 && m < ModeCount
            && int.TryParse(parts[2], out _) ? m : -1;
    }
}
