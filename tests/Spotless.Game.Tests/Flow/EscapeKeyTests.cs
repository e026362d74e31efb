using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;
using Spotless.Engine.UI;
using Spotless.Game.Flow;

namespace Spotless.Game.Tests.Flow;

/// <summary>Esc in the shipped scenes: it closes what is open, else steps back or asks to quit.</summary>
[Collection(PreferencesCollection.Name)]
public sealed class EscapeKeyTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spotless-escape-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new();
    private readonly FakeApp _app = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _problems = new();

    public EscapeKeyTests()
    {
        GameStatics.ResetManagers();
        _world.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) _problems.Add(text); });
        SpotlessGame.Boot(_world, new PreferenceStore(_folder, _world.Log));
        _world.App = _app;
        _host = new HeadlessHost(_world);
    }

    public void Dispose()
    {
        GameStatics.ResetManagers();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private void Open(string scene)
    {
        Assert.True(SpotlessGame.Start(_world, scene));
        _host.StepSeconds(1);
    }

    private SceneObject Find(string path)
    {
        var names = path.Split('/');
        var o = _world.Roots.Single(r => r.Name == names[0]);
        foreach (var n in names.Skip(1)) o = o.FindChild(n)!;
        return o;
    }

    private void Escape()
    {
        _host.PressKey(Key.Escape);
        _host.StepSeconds(0.5);
    }

    [Fact]
    public void On_the_main_menu_Esc_and_the_quit_button_ask_before_quitting()
    {
        Open("MainMenu");
        var panel = Find("Canvas/Exit_Panel");
        Assert.False(panel.ActiveSelf);

        Escape();
        Assert.True(panel.ActiveSelf);
        Escape();
        Assert.False(panel.ActiveSelf);
        Assert.False(_app.QuitRequested);

        Find("Canvas/Quit").GetComponent<Button>()!.Click();
        Assert.True(panel.ActiveSelf);
        Find("Canvas/Exit_Panel/Panel/Yes").GetComponent<Button>()!.Click();
        Assert.True(_app.QuitRequested);
        Assert.Empty(_problems);
    }

    [Fact]
    public void In_a_level_Esc_closes_the_settings_or_the_exit_panel_and_otherwise_opens_the_exit_panel()
    {
        Open("Mode_0_0");
        var hud = _world.FindComponent<GameHandler>()!;
        var exit = hud.exit_Panel!;

        Find("HUD/Settings").GetComponent<Button>()!.Click();
        _host.StepSeconds(1);
        Assert.True(hud.IsSettingsOpen);
        Escape();
        Assert.False(hud.IsSettingsOpen);
        Assert.False(exit.ActiveSelf);

        Escape();
        Assert.True(exit.ActiveSelf);
        Escape();
        Assert.False(exit.ActiveSelf);
        Assert.Equal("Mode_0_0", _world.Scenes.Current);
        Assert.False(_app.QuitRequested);
        Assert.Empty(_problems);
    }

    [Fact]
    public void On_the_selection_Esc_goes_back_to_the_menu()
    {
        Open("Selection");
        Escape();
        Assert.Equal("Fake_Loading", _world.Scenes.Current);
        Assert.Equal(Preferences.RouteMainMenu, Preferences.Instance.GotoMenu);
    }
}
