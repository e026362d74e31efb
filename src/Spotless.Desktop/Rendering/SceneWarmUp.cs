using System.Diagnostics;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Right after a scene loads, gets every texture the objects in play can draw (see
/// <see cref="SceneSprites"/>: hidden panels, particles and what templates spawn included) and
/// the font atlases of every label ready, so no later frame stalls on an upload; then unloads
/// the textures no object in play can draw any more. What the load's first frame draws goes up
/// at once; the rest (a hidden panel, a coin still to fly) goes up over the next frames within
/// <see cref="ArrivalBudgetMs"/> a frame, as its pixels come in from the workers, so the load's
/// own frame carries only what the player sees in it.
/// </summary>
internal sealed class SceneWarmUp
{
    private readonly List<Label> _labels = new(64);
    private readonly HashSet<Sprite> _sprites = new();
    private readonly List<Sprite> _laterSprites = new(64);
    private readonly List<float> _laterText = new(16);
    private readonly SceneSprites _finder;
    private readonly PictureLoader? _pictures;
    private bool _pending = true;
    private bool _announced = true;
    private bool _pipelinesWarmed;
    private bool _giveBack;
    private long _loadFrame;
    private int _uploadedAtLoad, _picturesAtLoad;

    /// <summary>Pictures and atlases still to go up get this long a frame.</summary>
    public const double ArrivalBudgetMs = 4;

    /// <summary>
    /// Watches <paramref name="world"/>'s scene loads; uploads what <paramref name="pictures"/>
    /// delivers in between. <paramref name="finder"/> may have walked a copy of the first scene
    /// already. <paramref name="warmPipelines"/>: the first scene is a loading screen, under which
    /// the driver's programs for glows and masks are made (see <see cref="RaylibRenderer.WarmPipelinesInNextDraw"/>).
    /// </summary>
    public SceneWarmUp(World world, PictureLoader? pictures = null, SceneSprites? finder = null, bool warmPipelines = false)
    {
        _pictures = pictures;
        _finder = finder ?? new SceneSprites(world.Assets.SoftDot);
        _pipelinesWarmed = !warmPipelines;
        world.Scenes.Loaded += _ =>
        {
            _pending = true;
            Loads++;
        };
    }

    /// <summary>Scene loads seen so far.</summary>
    public int Loads { get; private set; }

    /// <summary>Pictures and font sizes of the last load still to go up.</summary>
    public int Deferred => _laterSprites.Count + _laterText.Count;

    /// <summary>
    /// After a scene load, uploads what <paramref name="list"/> (this frame's drawing) holds,
    /// sets the rest of what the scene can draw going, and lets go of what it cannot draw; in
    /// other frames uploads, within <see cref="ArrivalBudgetMs"/>, the rest as it comes in and
    /// then the pictures of a scene being prepared, so the next load finds them up.
    /// </summary>
    public void Run(World world, RaylibRenderer renderer, DrawList list)
    {
        if (!_pending)
        {
            var start = Stopwatch.GetTimestamp();
            if (Deferred > 0) UploadDeferred(renderer, start);
            if (Deferred == 0 && !_announced) Announce(world);
            // In a frame of its own, not the load's: the C allocator gives back what the
            // workers' pixels left free in its heaps.
            else if (_giveBack)
            {
                _giveBack = false;
                Hosting.MallocTuning.GiveBackFreeMemory();
            }
            // Once a run, when the first scene (a loading screen) is up: it covers the programs'
            // making, which a level would otherwise wait for when it first draws a mask.
            if (_announced && !_pipelinesWarmed)
            {
                _pipelinesWarmed = true;
                renderer.WarmPipelinesInNextDraw();
            }
            if (_pictures is not null)
                renderer.UploadArrivals(_pictures, ArrivalBudgetMs - Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            return;
        }
        _pending = false;
        _sprites.Clear();
        _laterSprites.Clear();
        _laterText.Clear();
        _finder.Collect(world, _sprites);
        // All asked for before any is waited on, so pixels and atlases come in on every worker at once.
        foreach (var sprite in _sprites) renderer.RequestSprite(sprite);
        CollectTextSizes(world);
        renderer.UnloadTextAllBut(_laterText);
        foreach (var size in _laterText) renderer.PrefetchText(size);
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Sprite is { } sprite) renderer.PrepareSprite(sprite);
            else if (c.Kind == DrawKind.Text) renderer.PrepareText(c.FontSize);
        }
        foreach (var sprite in _sprites)
            if (!renderer.IsUploaded(sprite)) _laterSprites.Add(sprite);
        for (var i = _laterText.Count - 1; i >= 0; i--)
            if (renderer.IsTextMade(_laterText[i])) _laterText.RemoveAt(i);
        _picturesAtLoad = _sprites.Count;
        _uploadedAtLoad = _sprites.Count - _laterSprites.Count;
        renderer.UnloadAllBut(_sprites);
        _sprites.Clear();
        _loadFrame = world.Time.Frame;
        _announced = false;
        if (Deferred == 0) Announce(world);
    }

    // One line a load, once the last of what it can draw is up: a maintainer sees how long the
    // warm-up ran on past the load's own frame.
    private void Announce(World world)
    {
        _announced = true;
        _giveBack = true;
        world.Log.Info($"scene {world.Scenes.Current} warmed up {world.Time.Frame - _loadFrame} frames after its load: "
            + $"{_uploadedAtLoad} of its {_picturesAtLoad} pictures were up by its first frame");
    }

    private void CollectTextSizes(World world)
    {
        foreach (var root in world.Roots) TextSizes(root, world.ScreenSize.Y, _laterText, _labels);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the size on a screen <paramref name="screenHeight"/>
    /// pixels high of every label in <paramref name="root"/>'s tree, hidden ones included, each
    /// size once: a canvas scales its text by the screen's height over its reference height.
    /// </summary>
    public static void TextSizes(SceneObject root, float screenHeight, List<float> into, List<Label>? scratch = null)
    {
        var labels = scratch ?? new List<Label>();
        labels.Clear();
        root.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var label in labels)
        {
            var reference = Canvas.Enclosing(label.SceneObject)?.ReferenceResolution.Y ?? 1080f;
            var size = label.FontSize * screenHeight / reference;
            if (size > 0 && !into.Contains(size)) into.Add(size);
        }
        labels.Clear();
    }

    // Those whose pixels or glyphs are in go up, oldest first; none is waited for.
    private void UploadDeferred(RaylibRenderer renderer, long start)
    {
        for (var i = 0; i < _laterText.Count && Stopwatch.GetElapsedTime(start).TotalMilliseconds < ArrivalBudgetMs; i++)
        {
            if (!renderer.IsTextReady(_laterText[i])) continue;
            renderer.PrepareText(_laterText[i]);
            _laterText.RemoveAt(i--);
        }
        for (var i = 0; i < _laterSprites.Count && Stopwatch.GetElapsedTime(start).TotalMilliseconds < ArrivalBudgetMs; i++)
        {
            var sprite = _laterSprites[i];
            if (!renderer.IsUploaded(sprite))
            {
                if (!RaylibRenderer.IsReadyToUpload(sprite)) continue;
                renderer.PrepareSprite(sprite);
            }
            _laterSprites.RemoveAt(i--);
        }
    }
}
