/*
 * Boots the shipped game headless through ShippedGame and checks what the level HUD shows once a
 * level is won. Both tests open a scene, find its GameHandler and switch on the win panel by hand
 * instead of playing the level. They then let frames run, read the objects by their paths and
 * require that nothing at warning level or above was logged.
 */
using Spotless.Engine.UI;
using Spotless.Game.Flow;

namespace Spotless.Game.Tests.Flow;

/// <summary>The level HUD as it ships: the win panel's line, its buttons and the rate-us button.</summary>
public sealed class WinPanelTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("Mode_0_3", "Every spot is gone. Sparkling!")]
    [InlineData("Mode_1_4", "The laundry is sorted and fresh!")]
    [InlineData("Mode_2_2", "The kitchen shines like new!")]
    [InlineData("Mode_3_4", "Bath time is done. Squeaky clean!")]
    [InlineData("Mode_4_2", "Everything is in its place!")]
    public void The_win_panel_says_the_line_of_the_mode_just_played(string scene, string line)
    {
        _game.Open(scene);
        var panel = _game.World.FindComponent<GameHandler>()!.win_Panel!;
        panel.SetActive(true);
        _game.Host.StepFrame();

        Assert.Equal(line, _game.Find("HUD/Win_Panel/Panel/Message").GetComponent<Label>()!.Text);
        Assert.Empty(_game.Problems);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("https://rate.spotless.test/game", true)]
    public void The_rate_buttons_are_there_only_with_a_real_page_and_the_rest_close_up(string link, bool shown)
    {
        // The link is stored before the scene opens, so the HUD starts up with it already in
        // place.
        Preferences.Of(_game.World).Instance.RateUsLink = link;
        _game.Open("Mode_0_0");
        var hud = _game.World.FindComponent<GameHandler>()!;
        hud.Settings();
        hud.win_Panel!.SetActive(true);
        _game.Host.StepSeconds(1);

        foreach (var row in new[] { "HUD/Win_Panel/Panel/Buttons", "HUD/Animate_Btns/Lower_Btns" })
        {
            var buttons = _game.Find(row);
            Assert.Equal(shown, buttons.FindChild("Rate")!.ActiveSelf);
            // The shown buttons sit evenly about the row's centre.
            var xs = Enumerable.Range(0, buttons.ChildCount).Select(buttons.GetChild).Where(b => b.ActiveSelf)
                .Select(b => b.GetComponent<UiRect>()!.AnchoredPosition.X).ToArray();
            // Positions mirrored about the centre cancel out, so the sum is zero to three
            // decimals; a row still spaced for a hidden end button would be off balance.
            Assert.Equal(0f, xs.Sum(), 3);
            // With Rate shown the win row has 3 buttons and Lower_Btns 4; without it they have 2
            // and 3.
            Assert.Equal(shown ? 3 + (row.EndsWith("Lower_Btns") ? 1 : 0) : 2 + (row.EndsWith("Lower_Btns") ? 1 : 0), xs.Length);
        }
        Assert.Equal("UI/button_modes", _game.Find("HUD/Win_Panel/Panel/Buttons/Retry").GetComponent<Image>()!.Sprite!.Name);
        Assert.Empty(_game.Problems);
    }
}
