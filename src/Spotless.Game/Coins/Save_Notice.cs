using Spotless.Engine;
using Spotless.Engine.Persistence;
using Spotless.Engine.UI;

namespace Spotless.Game.Coins;

/// <summary>
/// The purse's note while progress cannot be saved (a full disk, a folder that cannot be
/// written, or one another copy of the game has taken): a small pill beside the purse that
/// says why, shown for as long as saving fails and gone once a save succeeds. It sits on the
/// side of the purse towards the middle of the screen, in the strip the purse shares with the
/// corner buttons, and takes no clicks, so it never stands in the way of a button.
/// </summary>
public sealed class Save_Notice : Component
{
    /// <summary>The pill, shown while saving fails.</summary>
    public SceneObject? notice;

    /// <summary>The pill's text.</summary>
    public Label? text;

    private SaveTrouble _shown = SaveTrouble.None;

    /// <summary>What the pill says for <paramref name="trouble"/>; empty when all is well.</summary>
    public static string Message(SaveTrouble trouble) => trouble switch
    {
        SaveTrouble.DiskFull => "Progress can't be saved: the disk is full",
        SaveTrouble.CannotWrite => "Progress can't be saved right now",
        SaveTrouble.FolderTaken => "Progress isn't saved: the game runs twice",
        _ => "",
    };

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        // A purse in the right half of the screen gets its note on its left.
        if (SceneObject.Parent?.GetComponent<UiRect>() is { AnchorMin.X: >= 0.5f } && notice?.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0, 0.5f);
            rect.AnchoredPosition = new System.Numerics.Vector2(-rect.AnchoredPosition.X, rect.AnchoredPosition.Y);
        }
        Show(World.Prefs?.Trouble ?? SaveTrouble.None);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var trouble = World.Prefs?.Trouble ?? SaveTrouble.None;
        if (trouble != _shown) Show(trouble);
    }

    private void Show(SaveTrouble trouble)
    {
        _shown = trouble;
        if (text is not null) text.Text = Message(trouble);
        notice?.SetActive(trouble != SaveTrouble.None);
    }
}
