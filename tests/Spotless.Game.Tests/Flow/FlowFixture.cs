using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;
using Spotless.Engine.Services;
using Spotless.Game.Flow;

namespace Spotless.Game.Tests.Flow;

/// <summary>A world with a fresh store in a temporary folder and every flow scene registered as an empty stand-in.</summary>
internal sealed class FlowFixture : IDisposable
{
    public static readonly string[] Scenes = ["MainMenu", "Selection", "Fake_Loading", "Mode_0_0", "Mode_1_4", "Mode_2_0", "Mode_3_0", "Mode_4_0", "Mode_4_1"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spotless-flow-" + Guid.NewGuid().ToString("N"));

    public FlowFixture()
    {
        World = new World();
        World.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) Problems.Add(text); });
        Store = new PreferenceStore(_folder, World.Log);
        World.Prefs = Store;
        App = new FakeApp();
        World.App = App;
        Host = new HeadlessHost(World);
        foreach (var name in Scenes) World.Scenes.Register(name, _ => new SceneObject(name + "_Root"));
    }

    public World World { get; }

    public PreferenceStore Store { get; }

    public FakeApp App { get; }

    public HeadlessHost Host { get; }

    public List<string> Problems { get; } = new();

    /// <summary>Builds a scene root with one component and makes it the running scene.</summary>
    public T Load<T>(string scene, Action<T>? setup = null) where T : Component, new()
    {
        World.Scenes.Register(scene, _ =>
        {
            var root = new SceneObject(scene + "_Root");
            var c = root.AddComponent<T>();
            setup?.Invoke(c);
            return root;
        });
        World.Scenes.Load(scene);
        Host.StepFrame(); // the scene is built at the end of this frame...
        Host.StepFrame(); // ...and starts at the beginning of the next
        return World.FindComponent<T>() ?? throw new InvalidOperationException("not loaded");
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

internal sealed class FakeApp : IAppServices
{
    public List<string> Opened { get; } = new();

    public bool QuitRequested { get; private set; }

    public bool IsInternetReachable => false;

    public int SystemMemoryMB => 4096;

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string address)
    {
        Opened.Add(address);
        return false;
    }

    public void KeepScreenAwake(bool awake) { }
}
