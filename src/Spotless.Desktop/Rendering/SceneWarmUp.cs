using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Right after a scene loads, uploads every texture the objects in play can draw (see
/// <see cref="SceneSprites"/>: hidden panels, particles and what templates spawn included) and
/// makes their font atlases, so no later frame stalls on an upload; then unloads the textures
/// no object in play can draw any more.
/// </summary>
internal sealed class SceneWarmUp
{
    private readonly List<Label> _labels = new(64);
    private readonly HashSet<Sprite> _sprites = new();
    private readonly SceneSprites _finder = new();
    private readonly PictureLoader? _pictures;
    private bool _pending = true;

    /// <summary>Pictures that came in between scene loads get this long a frame to go up.</summary>
    public const double ArrivalBudgetMs = 4;

    /// <summary>Watches <paramref name="world"/>'s scene loads; uploads what <paramref name="pictures"/> delivers in between.</summary>
    public SceneWarmUp(World world, PictureLoader? pictures = null)
    {
        _pictures = pictures;
        world.Scenes.Loaded += _ =>
        {
            _pending = true;
            Loads++;
        };
    }

    /// <summary>Scene loads seen so far.</summary>
    public int Loads { get; private set; }

    /// <summary>
    /// After a scene load, uploads what it can draw and lets go of what it cannot; in other
    /// frames uploads, within <see cref="ArrivalBudgetMs"/>, the pictures that came in (those of a
    /// scene being prepared), so the next load finds them up.
    /// </summary>
    public void Run(World world, RaylibRenderer renderer)
    {
        if (!_pending)
        {
            if (_pictures is not null) renderer.UploadArrivals(_pictures, ArrivalBudgetMs);
            return;
        }
        _pending = false;
        _sprites.Clear();
        _finder.Collect(world, _sprites);
        // All requested before any is waited for, so their pixels come in on every worker at once.
        foreach (var sprite in _sprites) renderer.RequestSprite(sprite);
        foreach (var sprite in _sprites) renderer.PrepareSprite(sprite);
        renderer.UnloadAllBut(_sprites);
        _sprites.Clear();
        foreach (var root in world.Roots)
        {
            _labels.Clear();
            root.GetComponentsInChildren(_labels, includeInactive: true);
            foreach (var label in _labels)
            {
                // The canvas's scale factor: screen height over the reference height.
                var reference = Canvas.Enclosing(label.SceneObject)?.ReferenceResolution.Y ?? 1080f;
                renderer.PrepareText(label.FontSize * world.ScreenSize.Y / reference);
            }
        }
        _labels.Clear();
    }
}
