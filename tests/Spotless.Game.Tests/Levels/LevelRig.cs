/*
 * Builds a small level around one level script, so that a test can call the script's tool methods
 * and watch their effects in simulated time. The constructor sets up sound and particles, Build
 * then creates the HUD and the stage, attaches both and runs the first frame, and Step and Run
 * move time forward. World, audio device and fixture come from the inner SoundRig and are shared
 * by everything here. Tests read the results from the exposed objects and from counts of spawned
 * objects and started clips. The scene properties are null until Build has run.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Rendering;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Levels;
using Spotless.Game.Tests.Flow;
using Spotless.Game.Tests.Sound;

namespace Spotless.Game.Tests.Levels;

/// <summary>
/// A level built in code around one level script: tool spots, work pieces (piece 0 and every
/// tool with a fill image on its first child), a brush canvas holding some holes, the fade panel,
/// a HUD with a coin template and win panel, a sound manager and a particle manager.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    /// <summary>
    /// The templates below give these names to what they spawn, and the counters find the objects
    /// by them.
    /// </summary>
    public const string BurstName = "Task_Complete_Burst";
    public const string AchievementName = "Achievement_Burst";
    public const string CoinName = "Reward_Coin";

    private readonly SoundRig _sound = new();

    public LevelRig()
    {
        _sound.Build(phrases: 0);
        var particles = new SceneObject("Particles");
        var manager = new ParticleManager();
        // The particle's name is the key it is listed under; the object it spawns carries the
        // separate burst name, which is what Bursts counts.
        manager.particleList.Add(new NamedParticle { name = "Task_Complete", prefab = new ObjectTemplate(BurstName, () => new SceneObject(BurstName)) });
        manager.particleList.Add(new NamedParticle { name = "Achievement", prefab = new ObjectTemplate(AchievementName, () => new SceneObject(AchievementName)) });
        particles.AddComponent(manager);
        // Attached before Build runs, so the particle manager is in the world when the level
        // script starts.
        World.AddRootAndAttach(particles);
    }

    public World World => _sound.World;

    public FakeAudioDevice Audio => _sound.Audio;

    public FlowFixture F => _sound.F;

    public Image Fade { get; private set; } = null!;

    public SceneObject WinPanel { get; private set; } = null!;

    public SceneObject Holes { get; private set; } = null!;

    public SceneObject Pieces { get; private set; } = null!;

    public SceneObject Spots { get; private set; } = null!;

    /// <summary>
    /// Filled by Build in tool order and never emptied, so one rig is for one Build call.
    /// </summary>
    public List<SceneObject> Tools { get; } = new();

    /// <summary>
    /// Builds the level with <paramref name="tools"/> tools (only tool 0, pieces 0 and those in
    /// <paramref name="shownPieces"/> shown) and starts it. Tools rest 3 units left of their spots.
    /// </summary>
    public T Build<T>(int tools, bool attention = true, int[]? shownPieces = null, Action<SceneObject>? dressTool = null, Action<T>? setup = null)
        where T : Level_Script, new()
    {
        var hud = new SceneObject("HUD");
        var fadeObject = Child(hud, "Black_Fade_Panel");
        Fade = fadeObject.AddComponent<Image>();
        Fade.Color = Color.Black;
        WinPanel = Child(hud, "Win_Panel");
        // Starts hidden, so an active win panel later can only come from the script.
        WinPanel.SetActive(false);
        hud.AddComponent(new GameHandler { win_Panel = WinPanel, coin_Prefab = new ObjectTemplate(CoinName, () => new SceneObject(CoinName)) });

        var stage = new SceneObject("Stage");
        Spots = Child(stage, "Spots");
        Pieces = Child(stage, "Pieces");
        Holes = Child(stage, "Holes");
        for (var i = 0; i < 3; i++) Child(Holes, "Hole");
        var level = Child(stage, "Level");
        // The script gets its references before it is attached to the world, so they are in place
        // when it starts.
        var script = new T
        {
            Tool_Working_Objects_Position = Spots,
            Tool_Working_Objects_Fixed_Position = Pieces,
            black_Fade_Panel = fadeObject,
            hole_Canvas = Holes,
        };
        // Runs before the script joins its object and before any tool exists; changes to tools
        // belong in dressTool.
        setup?.Invoke(script);
        level.AddComponent(script);
        for (var i = 0; i < tools; i++)
        {
            var spot = Child(Spots, "Spot_" + i);
            // Spots and tools hang under parents at the origin, so local positions are world
            // positions: x -7 for the tool against -4 for its spot gives the 3 units of slide.
            spot.Transform.LocalPosition = new Vector3(-4f, i, 0f);
            var piece = Child(Pieces, "Piece_" + i);
            // Added first, so that it is child 0, where FillOf looks for it.
            Child(piece, "Fill").AddComponent(new Image { FillMethod = FillMethod.Horizontal, FillAmount = 0f });
            piece.SetActive(i == 0 || (shownPieces?.Contains(i) ?? false));
            var tool = Child(level, "Tool_" + i);
            tool.Transform.LocalPosition = new Vector3(-7f, i, 0f);
            Child(tool, "Fill").AddComponent(new Image { FillMethod = FillMethod.Horizontal, FillAmount = 0f });
            if (attention) tool.AddComponent<ToolAttentionAnimation>();
            // The tool already has its fill image and its place under the level here, so the
            // callback can tell tools apart by name or by SiblingIndex.
            dressTool?.Invoke(tool);
            tool.SetActive(i == 0);
            Tools.Add(tool);
        }
        // The HUD goes in ahead of the stage, so its GameHandler is already in the world when the
        // level script starts.
        World.AddRootAndAttach(hud);
        World.AddRootAndAttach(stage);
        // Runs the first frame, so callers get a level that has started and already used 1/60 s of
        // its opening.
        Step();
        return script;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // The child takes its position relative to the parent, starting at the parent's own place.
        o.SetParent(parent, keepWorldPosition: false);
        return o;
    }

    public SceneObject Piece(int i) => Pieces.GetChild(i);

    /// <summary>
    /// The owner's first child must carry an Image, as the Fill of the rig's pieces and tools does.
    /// </summary>
    public static float FillOf(SceneObject owner) => owner.GetChild(0).GetComponent<Image>()!.FillAmount;

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    public void Step(float seconds = 1f / 60f) => World.Step(InputSnapshot.Idle, seconds);

    /// <summary>Frames of 1/60 s until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds) => F.Host.StepSeconds(seconds);

    /// <summary>
    /// Bursts are looked for among the world's roots only.
    /// </summary>
    public int Bursts => CountRoots(BurstName);

    public int Achievements => CountRoots(AchievementName);

    public SceneObject Stage => Spots.Parent!;

    /// <summary>
    /// Coins can hang below the stage, so this searches the whole tree and not just the roots.
    /// </summary>
    public int Coins => CountAll(CoinName);

    /// <summary>
    /// Counts starts since the rig was built, so a clip that has ended still counts.
    /// </summary>
    public int Plays(string clip) => Audio.Started.Count(c => c == clip);

    private int CountRoots(string name) => World.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    private int CountAll(string name)
    {
        var n = 0;
        foreach (var root in World.Roots) n += Count(root, name);
        return n;
    }

    private static int Count(SceneObject o, string name)
    {
        // Inactive objects count too; only destroyed ones are left out.
        var n = o.Name == name && !o.IsDestroyed ? 1 : 0;
        for (var i = 0; i < o.ChildCount; i++) n += Count(o.GetChild(i), name);
        return n;
    }

    public void Dispose()
    {
        // The sound rig made the world and the fixture, so disposing it is enough.
        _sound.Dispose();
    }
}
