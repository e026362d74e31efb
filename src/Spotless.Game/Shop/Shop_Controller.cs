using Spotless.Engine;
using Spotless.Game.Flow;
using Spotless.Game.Sound;

namespace Spotless.Game.Shop;

/// <summary>
/// The shop of tool looks: a press on a card buys the look (the purse counts down), wears one
/// already bought or takes it off; with too few coins the card says so and nothing changes.
/// Back (and Esc) return to the main menu.
/// </summary>
public sealed class Shop_Controller : Component
{
    private readonly List<Shop_Card> _cards = new();

    /// <inheritdoc/>
    protected override void OnSceneStart() => Fake_Loading.PrepareAhead(World);

    /// <summary>A card: what pressing look <paramref name="index"/> does (see <see cref="Tool_Looks.Press"/>).</summary>
    public void Press(int index)
    {
        if ((uint)index >= (uint)Tool_Looks.All.Count) return;
        var outcome = Tool_Looks.Press(World, index);
        _cards.Clear();
        World.FindComponents(_cards);
        var sound = Zem_SoundManager.Of(World).Instance;
        foreach (var card in _cards)
        {
            if (outcome == Tool_Looks.Outcome.TooDear)
            {
                if (card.index == index) card.Too_Dear();
            }
            else
            {
                card.Refresh();
            }
        }
        if (outcome == Tool_Looks.Outcome.TooDear) sound?.Wrong();
        else if (outcome == Tool_Looks.Outcome.Bought) sound?.Task_Complete();
        else sound?.Bubble();
    }

    /// <summary>Back button: on to "MainMenu".</summary>
    public void Back()
    {
        Preferences.Of(World).Instance.GotoMenu = Preferences.RouteMainMenu;
        World.Scenes.Load(SceneNames.Fake_Loading);
    }
}
