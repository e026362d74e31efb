using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Text;

namespace Spotless.Game.Shop;

/// <summary>
/// One look's card in the shop: its picture and name, and a line that says what a press does:
/// its price, "Wear" once bought, "Worn" while worn, and for a moment "Not enough coins" when the
/// purse does not reach.
/// </summary>
public sealed class Shop_Card : Component
{
    /// <summary>The look's place in <see cref="Tool_Looks.All"/>.</summary>
    public int index;

    /// <summary>The look's picture.</summary>
    public Image? picture;

    /// <summary>The look's name.</summary>
    public Label? title;

    /// <summary>The line under the picture.</summary>
    public Label? line;

    /// <summary>The coin beside a price (hidden once bought).</summary>
    public SceneObject? coin;

    /// <summary>The tick on a worn look.</summary>
    public SceneObject? worn_Mark;

    /// <summary>Seconds "Not enough coins" stays up.</summary>
    public float tooDearSeconds = 2f;

    private float _tooDear;
    private int _shown = -1;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        if ((uint)index < (uint)Tool_Looks.All.Count && picture is not null) picture.Sprite = World.Assets.GetSprite(Tool_Looks.All[index].Sprite);
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_tooDear > 0f)
        {
            _tooDear -= Time.DeltaTime;
            if (_tooDear <= 0f) Refresh();
        }
        else if (_shown != Strings.Version(World))
        {
            Refresh();
        }
    }

    /// <summary>Says "Not enough coins" for a moment.</summary>
    public void Too_Dear()
    {
        _tooDear = tooDearSeconds;
        if (line is not null) line.Text = Strings.Get(World, "shop.too_dear");
        coin?.SetActive(false);
    }

    /// <summary>Shows the look's state as the store has it.</summary>
    public void Refresh()
    {
        _shown = Strings.Version(World);
        _tooDear = 0f;
        if ((uint)index >= (uint)Tool_Looks.All.Count) return;
        var look = Tool_Looks.All[index];
        var owned = Tool_Looks.IsOwned(World, index);
        var worn = Tool_Looks.IsChosen(World, index);
        if (title is not null) title.Text = Strings.Get(World, look.NameKey);
        if (line is not null)
            line.Text = worn ? Strings.Get(World, "shop.worn") : owned ? Strings.Get(World, "shop.wear") : Strings.Format(World, "shop.price", look.Price);
        coin?.SetActive(!owned);
        worn_Mark?.SetActive(worn);
    }
}
