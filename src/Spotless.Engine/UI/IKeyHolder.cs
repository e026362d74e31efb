namespace Spotless.Engine.UI;

/// <summary>
/// Something shown above the game (an advert, an overlay that holds the game) that, while it is
/// up, takes the frame's key presses: the game beneath sees none.
/// </summary>
public interface IKeyHolder
{
    /// <summary>Whether it is up and takes the keys now.</summary>
    bool HoldsKeys { get; }

    /// <summary>The frame's presses, taken from the game; called only while <see cref="HoldsKeys"/>.</summary>
    void TakeKeys(KeyPresses keys);
}
