/*
 * Drives GameHandler through its button and completion methods and checks the panels, the sliding
 * buttons and the scene routes that follow. LoadLevel builds a small HUD by hand and fills the
 * three panel fields, so it has to run before anything reads them. Timed behaviour is observed by
 * stepping the headless host to just before and just after the expected moment. Most routes are
 * checked without loading the target: the handler writes Preferences, and Fake_Loading.RoutedScene
 * turns them into a scene name.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Game.Flow;

namespace Spotless.Game.Tests.Flow;

public sealed class GameHandlerTests : IDisposable
{
    /// <summary>
    /// Closed is where a button starts, open is where its _Pos marker stands: Lower slides up by 2
    /// units, Right slides left by 2.
    /// </summary>
    private static readonly Vector3 LowerClosed = new(0, -6, 0);
    private static readonly Vector3 LowerOpen = new(0, -4, 0);
    private static readonly Vector3 RightClosed = new(9, 0, 0);
    private static readonly Vector3 RightOpen = new(7, 0, 0);

    private readonly FlowFixture _f = new();
    private SceneObject _buttons = null!;
    private SceneObject _exitPanel = null!;
    private SceneObject _winPanel = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The setup runs while the scene is being built, inside Load, so the handler has its fields
    /// before it starts. The order of the children matters: Lower is 0, Lower_Pos 1, Right 2 and
    /// Right_Pos 3, and the tests read positions by these indexes.
    /// </summary>
    private GameHandler LoadLevel(string scene, bool withFadePanel = true) =>
        _f.Load<GameHandler>(scene, hud =>
        {
            var root = hud.SceneObject;
            // Left active here, so the hidden state seen right after loading comes from the
            // handler.
            _buttons = Child(root, "Animate_Btns");
            Child(_buttons, "Lower").Transform.LocalPosition = LowerClosed;
            Child(_buttons, "Lower_Pos").Transform.LocalPosition = LowerOpen;
            Child(_buttons, "Right").Transform.LocalPosition = RightClosed;
            Child(_buttons, "Right_Pos").Transform.LocalPosition = RightOpen;
            _exitPanel = Child(root, "Exit_Panel");
            _exitPanel.SetActive(false);
            _winPanel = Child(root, "Win_Panel");
            _winPanel.SetActive(false);
            if (withFadePanel) Child(root, "Black_Fade_Panel");
            hud.animate_Btns = _buttons;
            hud.exit_Panel = _exitPanel;
            hud.win_Panel = _winPanel;
        });

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // The local position is kept as it is. With the parents at the origin, world positions can
        // be compared directly with the constants above.
        o.SetParent(parent, keepWorldPosition: false);
        return o;
    }

    private Vector3 Lower => _buttons.GetChild(0).Transform.Position;

    [Fact]
    public void Settings_opens_in_0_7_seconds_and_a_second_press_closes_and_hides()
    {
        var hud = LoadLevel("Mode_0_0");
        Assert.False(_buttons.ActiveSelf);

        hud.Settings();
        Assert.True(_buttons.ActiveSelf);
        _f.Host.StepSeconds(0.75);
        Assert.Equal(LowerOpen, Lower);
        Assert.Equal(RightOpen, _buttons.GetChild(2).Transform.Position);

        hud.Settings();
        // The buttons stay visible while they slide back and are hidden once the slide is over:
        // still active at 0.6 seconds, inactive at 0.75.
        _f.Host.StepSeconds(0.6);
        Assert.True(_buttons.ActiveSelf);
        _f.Host.StepSeconds(0.15);
        Assert.False(_buttons.ActiveSelf);
        Assert.Equal(LowerClosed, Lower);
    }

    [Fact]
    public void Second_press_within_a_tenth_still_closes_and_hides()
    {
        var hud = LoadLevel("Mode_0_0");
        hud.Settings();
        _f.Host.StepSeconds(0.05);
        hud.Settings();
        // The open flag flips at once, although the opening slide has run for just 0.05 seconds.
        Assert.False(hud.IsSettingsOpen);
        _f.Host.StepSeconds(0.8);
        Assert.False(_buttons.ActiveSelf);
    }

    [Fact]
    public void Press_during_the_closing_slide_keeps_the_buttons_and_opens_again()
    {
        var hud = LoadLevel("Mode_0_0");
        hud.Settings();
        _f.Host.StepSeconds(0.8);
        hud.Settings();
        _f.Host.StepSeconds(0.3);
        hud.Settings();
        // Long enough for the interrupted close to have hidden the buttons, had its pending hide
        // not been dropped by the third press.
        _f.Host.StepSeconds(1.0);

        Assert.True(_buttons.ActiveSelf);
        Assert.True(hud.IsSettingsOpen);
        Assert.Equal(LowerOpen.Y, Lower.Y, 3);
    }

    [Fact]
    public void Exit_no_closes_after_a_quarter_second_even_when_exit_is_pressed_again_and_yes_quits()
    {
        var hud = LoadLevel("Mode_0_0");
        hud.Exit();
        Assert.True(_exitPanel.ActiveSelf);
        hud.Exit_No();
        _f.Host.StepSeconds(0.1);
        // Pressed 0.1 seconds into the quarter-second wait. The panel is still gone at 0.3, so a
        // new Exit does not cancel the pending close.
        hud.Exit();
        Assert.True(_exitPanel.ActiveSelf);
        _f.Host.StepSeconds(0.2);
        Assert.False(_exitPanel.ActiveSelf);

        hud.Exit_Yes();
        Assert.True(_f.App.QuitRequested);
    }

    [Fact]
    public void Level_completion_in_mode_4_0_routes_to_mode_4_1()
    {
        // The level number stays at its default 0, so the route must move from level 0 to level 1
        // of mode 4.
        Preferences.Of(_f.World).Instance.SceneLoadName1 = 4;
        var hud = LoadLevel("Mode_4_0");
        hud.On_Level_Complete();
        _f.Host.StepFrame();
        Assert.Equal("Fake_Loading", _f.World.Scenes.Current);
        Assert.Equal("Mode_4_1", Fake_Loading.RoutedScene(Preferences.Of(_f.World).Instance));
    }

    /// <summary>
    /// The win panel appears in both cases. With a fade panel the level stays loaded; without one
    /// the transition scene is loaded by the next frame, with GotoMenu 2 standing for the
    /// selection.
    /// </summary>
    [Theory]
    [InlineData(true, "Mode_1_4", false)]
    [InlineData(false, "Fake_Loading", true)]
    public void Mode_completion_shows_the_win_panel_or_routes_to_selection_without_a_fade_panel(bool fadePanel, string sceneAfter, bool routedToSelection)
    {
        var hud = LoadLevel("Mode_1_4", fadePanel);
        hud.On_Mode_Complete();
        Assert.True(_winPanel.ActiveSelf);
        Assert.Null(_f.World.Find("Black_Fade_Panel"));
        _f.Host.StepFrame();

        Assert.Equal(sceneAfter, _f.World.Scenes.Current);
        Assert.Equal(routedToSelection, Preferences.Of(_f.World).Instance.GotoMenu == 2);
    }

    [Fact]
    public void Home_retry_and_rate_us()
    {
        var hud = LoadLevel("Mode_0_0");
        hud.Rate_US();                          // no page configured: nothing opens
        Assert.Empty(_f.App.Opened);
        Preferences.Of(_f.World).Instance.RateUsLink = "https://rate.spotless.test/game";
        hud.Rate_US();
        Assert.Equal(["https://rate.spotless.test/game"], _f.App.Opened);

        hud.Retry();
        Assert.Equal("Selection", Fake_Loading.RoutedScene(Preferences.Of(_f.World).Instance));
        hud.Home();
        Assert.Equal("MainMenu", Fake_Loading.RoutedScene(Preferences.Of(_f.World).Instance));
    }

    /// <summary>
    /// Rejected are empty text, schemes other than https, and hosts under the reserved example
    /// names, subdomains included. The last row merely ends in the same letters as a reserved host
    /// and passes, so whole host labels have to be compared.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("https://spotless.example.org/rate", false)]
    [InlineData("https://example.com/", false)]
    [InlineData("http://shop.example/rate", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://rate.spotless.test/game", true)]
    [InlineData("https://notexample.org/rate", true)]
    public void Only_a_real_web_page_counts_as_a_place_to_rate_the_game(string link, bool real) =>
        Assert.Equal(real, Rate_Button.IsRealPage(link));
}
