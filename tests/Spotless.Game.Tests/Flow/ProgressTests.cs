/*
 * Boots the shipped scenes through ShippedGame and checks progress at both ends: the objects a
 * player sees and the value kept in the store. xUnit makes a new instance of the class for each
 * test case, so every case gets its own world and store folder, which Dispose deletes.
 */
using Spotless.Game.Flow;

namespace Spotless.Game.Tests.Flow;

/// <summary>Progress a player can see: the cleared mark on a mode's card and the level number in the HUD.</summary>
public sealed class ProgressTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_modes_win_panel_marks_its_card_on_the_selection_and_the_mark_is_kept_in_the_store()
    {
        _game.Open("Selection");
        for (var mode = 0; mode <= 4; mode++) Assert.False(_game.Find($"Canvas/Modes/Mode_{mode}/Cleared_Mark").ActiveSelf);

        // The mark follows the stored mode number and not the open scene: with 2 stored,
        // completing inside Mode_0_0 marks card 2.
        Preferences.Of(_game.World).Instance.SceneLoadName1 = 2;
        _game.Open("Mode_0_0");
        _game.World.FindComponent<GameHandler>()!.On_Mode_Complete();
        Assert.True(_game.World.FindComponent<GameHandler>()!.win_Panel!.ActiveSelf);
        // The store holds one bit per mode, so mode 2 alone gives 1 << 2 = 4.
        Assert.Equal(1 << 2, _game.Store.GetInt(Cleared_Modes.StoreKey));
        Assert.False(_game.Store.HasUnflushedWrites);

        _game.Open("Selection");
        for (var mode = 0; mode <= 4; mode++) Assert.Equal(mode == 2, _game.Find($"Canvas/Modes/Mode_{mode}/Cleared_Mark").ActiveSelf);
        Assert.Empty(_game.Problems);
    }

    /// <summary>
    /// Scene numbers start at zero and the text at one, so Mode_0_3 is level 4. Number 4 lies past
    /// the last level and gives no text, as do names that are not a mode and a level number.
    /// </summary>
    [Theory]
    [InlineData("Mode_0_0", "Level 1 of 4")]
    [InlineData("Mode_0_3", "Level 4 of 4")]
    [InlineData("Mode_0_4", "")]
    [InlineData("Selection", "")]
    [InlineData("Mode_x_1", "")]
    public void The_level_number_counts_the_modes_level_scenes(string scene, string text) =>
        Assert.Equal(text, Level_Number.TextFor(_game.World, scene));

    [Fact]
    public void The_level_hud_shows_the_level_number()
    {
        _game.Open("Mode_0_1");
        Assert.Equal("Level 2 of 4", _game.Find("HUD/Level_Number/Text").GetComponent<Spotless.Engine.UI.Label>()!.Text);
    }
}
