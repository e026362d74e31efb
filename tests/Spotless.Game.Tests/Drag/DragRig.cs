using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Drag;

/// <summary>
/// A level-like scene on a 1920 x 1080 screen whose camera makes one canvas unit one pixel and
/// 1/64 of a world unit, so every conversion of the whole-number points used here is exact.
/// The canvas holds the working object "Level" (the tools' parent) and whatever a test adds;
/// a sound manager with a message log and a particle manager that counts its effects stand by.
/// Points given to the finger are canvas units from the screen's centre.
/// </summary>
internal sealed class DragRig : IDisposable
{
    public DragRig()
    {
        World.ScreenSize = new Vector2(1920, 1080);
        World.Camera.Height = 1080f / 64f;

        var sounds = new SceneObject("Sounds");
        sounds.AddComponent<Zem_SoundManager>();
        Sounds = sounds.AddComponent<SoundLog>();
        World.AddRootAndAttach(sounds);

        var particles = new SceneObject("Particles");
        particles.AddComponent(new ParticleManager
        {
            particleList =
            [
                new NamedParticle { name = "Pickup", prefab = Counted("Pickup") },
                new NamedParticle { name = "Soap", prefab = Counted("Soap") },
                new NamedParticle { name = "Shower", prefab = Counted("Shower") },
                new NamedParticle { name = "Liquid", prefab = Counted("Liquid") },
            ],
        });
        World.AddRootAndAttach(particles);

        CanvasObject = World.CreateObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
        Level = Rect("Level", Vector2.Zero, new Vector2(1920, 1080), CanvasObject, image: false);
        LevelLog = Level.AddComponent<LevelLog>();
        F.World.Log.AddListener((level, text) => { if (level >= LogLevel.Error) Errors.Add(text); });
    }

    public FlowFixture F { get; } = new();

    public World World => F.World;

    public HeadlessHost Host => F.Host;

    public SceneObject CanvasObject { get; }

    public SceneObject Level { get; }

    public LevelLog LevelLog { get; }

    public SoundLog Sounds { get; }

    public List<string> Errors { get; } = new();

    /// <summary>Effects the particle manager played, by name (a copy it plays again counts again).</summary>
    public Dictionary<string, int> Effects { get; } = new();

    public int EffectCount(string name) => Effects.GetValueOrDefault(name);

    private ObjectTemplate Counted(string name) =>
        new(name, () =>
        {
            var effect = new SceneObject(name + "_Effect");
            effect.AddComponent(new PlayCounter { Plays = Effects, Name = name });
            return effect;
        });

    // Effects go back to their template and are played again, so plays are counted as they come on.
    private sealed class PlayCounter : Component
    {
        public Dictionary<string, int> Plays = new();
        public string Name = "";

        protected override void OnEnable() => Plays[Name] = Plays.GetValueOrDefault(Name) + 1;
    }

    /// <summary>A rectangle with point anchors at its parent's centre, placed at <paramref name="position"/>.</summary>
    public SceneObject Rect(string name, Vector2 position, Vector2 size, SceneObject? parent = null, bool image = true)
    {
        var o = World.CreateObject(name, parent ?? CanvasObject);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>A template of one square hole image of the given size (null: no rectangle at all).</summary>
    public static ObjectTemplate Hole(Vector2? size) =>
        new("Hole", () =>
        {
            var o = new SceneObject("Hole");
            if (size is { } s) o.AddComponent(new UiRect { SizeDelta = s });
            o.AddComponent(new Image { RaycastTarget = false });
            return o;
        });

    /// <summary>Screen pixels of a canvas point.</summary>
    public static Vector2 Screen(Vector2 canvas) => new Vector2(960, 540) + canvas;

    /// <summary>The world position of a canvas point.</summary>
    public Vector3 WorldOf(Vector2 canvas) => World.Camera.ScreenToWorld(Screen(canvas));

    public void Press(Vector2 canvas) => Host.Press(Screen(canvas));

    public void MoveTo(Vector2 canvas) => Host.MoveTo(Screen(canvas));

    public void Release() => Host.Release();

    /// <summary>Lets the scene start (objects built this frame start in the next).</summary>
    public void Start() => Host.StepFrames(2);

    public void Dispose()
    {
        F.Dispose();
    }
}

/// <summary>Listens on the sound manager's object for the work-sound messages.</summary>
internal sealed class SoundLog : Component
{
    public List<(string Name, double At)> Calls { get; } = new(64);

    public List<string> Names => Calls.ConvertAll(c => c.Name);

    private void Add(string name) => Calls.Add((name, Time.GameClock));

    private void Soap() => Add("Soap");
    private void Soap_Stop() => Add("Soap_Stop");
    private void Shower() => Add("Shower");
    private void Shower_Stop() => Add("Shower_Stop");
    private void Liquid() => Add("Liquid");
    private void Liquid_Stop() => Add("Liquid_Stop");
}

/// <summary>Stands in for a level script: records the messages of "Tool_0" without allocating.</summary>
internal sealed class LevelLog : Component
{
    public int Count;

    public SceneObject? LastArgument;

    public double LastAt;

    private void Tool_0(SceneObject obj)
    {
        Count++;
        LastArgument = obj;
        LastAt = Time.GameClock;
    }
}
