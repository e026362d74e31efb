using System.Globalization;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Coins;

/// <summary>
/// A coin counter: a label that shows the balance and, when coins are added, counts up to the
/// new balance in 101 small steps.
/// </summary>
public sealed class Zem_Coins_Holder : Component
{
    /// <summary>The label showing the number.</summary>
    public Label? text;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        Zem_Game_Balance.Of(World).Instance?.coins_holder.Add(this);
        Update_Coins_Direct();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Zem_Game_Balance.Of(World).Instance?.coins_holder.Remove(this);

    /// <summary>Shows the balance at once.</summary>
    public void Update_Coins_Direct()
    {
        if (text is not null) text.Text = Zem_Game_Balance.Of(World).current_coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts up from the number shown to the balance.</summary>
    public void Update_Coins() => StartRoutine(Update_Coins_2());

    private void Update_Coins_1() => StartRoutine(Update_Coins_2());

    private IEnumerator<Wait> Update_Coins_2()
    {
        // A label that does not hold a plain number counts up from 0.
        var start = int.TryParse(text?.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var shown) ? shown : 0;
        var target = Zem_Game_Balance.Of(World).current_coins;
        var k = 0f;
        do
        {
            yield return Wait.Seconds(0.01f);
            k += 0.01f;
            var value = (int)(start + (target - start) * Math.Clamp(k, 0f, 1f));
            if (text is not null) text.Text = value.ToString(CultureInfo.InvariantCulture);
        }
        while (k < 1f);
    }
}
