using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Coins;

namespace Spotless.Game.Flow;

/// <summary>Every text a postcard and its button show, in one place.</summary>
public static class PostcardText
{
    /// <summary>The win panel's button.</summary>
    public const string Button = "Save picture";

    /// <summary>The captions over the two pictures.</summary>
    public const string Before = "Before", After = "After";

    /// <summary>The card's title: the mode and the level's "Level n of m".</summary>
    public static string Title(int mode, string level) => level.Length == 0 ? $"Mode {mode + 1}" : $"Mode {mode + 1} \u00B7 {level}";

    /// <summary>The card's second line: what the level paid, and the day.</summary>
    public static string Paid(int coins, DateTime day) =>
        $"{coins} {(coins == 1 ? "coin" : "coins")} \u00B7 {day.ToString("d MMMM yyyy", System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>The panel's line once the picture is saved.</summary>
    public static string Saved(string where) => $"Saved to {where}";

    /// <summary>The panel's line when it could not be.</summary>
    public static string NotSaved(string why) => $"The picture could not be saved: {why}";
}

/// <summary>What a postcard says besides its two pictures.</summary>
/// <param name="Scene">The level scene's name (the file is named by it).</param>
/// <param name="Title">The card's title.</param>
/// <param name="Paid">Its second line: coins and day.</param>
/// <param name="Taken">When it was saved (the file is named by it too).</param>
public sealed record PostcardCard(string Scene, string Title, string Paid, DateTime Taken);

/// <summary>
/// The host's side of postcards: a window pictures the frames it draws when asked, and saves a
/// postcard of them. A run with no window has none, and its win panels offer no picture.
/// </summary>
public interface IPostcardCamera
{
    /// <summary>Pictures the frame being drawn as the level's first look (before) or its latest clean one (after).</summary>
    void Take(bool after);

    /// <summary>Forgets the pictures of the level before.</summary>
    void Clear();

    /// <summary>Saves the postcard of the pictures taken: the place written (as the player should read it), or null with <paramref name="problem"/> set.</summary>
    string? Save(PostcardCard card, out string? problem);
}

/// <summary>
/// The postcard of the level being played: its first look once the opening fade is over, its
/// latest look when a task's closing fade begins (the last one shows the level clean), and the
/// coins it has paid since it started.
/// </summary>
public sealed class Postcards
{
    private int _coinsAtStart;
    private bool _hasAfter;

    /// <summary>The world's postcards.</summary>
    public static Postcards Of(World world) => world.Slot<Postcards>();

    /// <summary>The window's camera; null in a run with no window.</summary>
    public IPostcardCamera? Camera { get; set; }

    /// <summary>The level has opened: its coins so far are noted and its first look pictured.</summary>
    public void FirstLook(World world)
    {
        _coinsAtStart = Zem_Game_Balance.Of(world).current_coins;
        _hasAfter = false;
        Camera?.Clear();
        Camera?.Take(after: false);
    }

    /// <summary>A task is done and the screen is about to fade: this is the level's latest look.</summary>
    public void CleanLook()
    {
        _hasAfter = true;
        Camera?.Take(after: true);
    }

    /// <summary>The level is finished: a level with no closing fade is pictured as it ends.</summary>
    public void Finished()
    {
        if (!_hasAfter) CleanLook();
    }

    /// <summary>Coins paid since the level opened.</summary>
    public int Paid(World world) => Math.Max(0, Zem_Game_Balance.Of(world).current_coins - _coinsAtStart);
}

/// <summary>
/// The win panel's "Save picture": shown only where there is a camera, it saves the level's
/// postcard and then gives its place to <see cref="Line"/>, which says where the picture went
/// (or why it could not be saved).
/// </summary>
public sealed class Postcard_Button : Component
{
    /// <summary>The label that says where the picture went; hidden until then.</summary>
    public SceneObject? Line;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        Line?.SetActive(false);
        if (Postcards.Of(World).Camera is null)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (SceneObject.ChildCount > 0 && SceneObject.GetChild(0).GetComponent<Label>() is { } label) label.Text = PostcardText.Button;
    }

    /// <summary>The button's click: the postcard is saved, and the line takes the button's place.</summary>
    public void Save()
    {
        var postcards = Postcards.Of(World);
        if (postcards.Camera is not { } camera) return;
        var scene = World.Scenes.Current ?? "";
        var mode = Preferences.Of(World).Instance.SceneLoadName1;
        var now = World.LocalNow();
        var card = new PostcardCard(scene, PostcardText.Title(mode, Level_Number.TextFor(World, scene)), PostcardText.Paid(postcards.Paid(World), now), now);
        var where = camera.Save(card, out var problem);
        var text = where is not null ? PostcardText.Saved(where) : PostcardText.NotSaved(problem ?? "");
        if (where is not null) Log.Info($"postcard saved to {where}");
        else Log.Warning($"postcard not saved: {problem}");
        SceneObject.SetActive(false);
        if (Line is null) return;
        Line.SetActive(true);
        if (Line.GetComponent<Label>() is { } line) line.Text = text;
    }
}
