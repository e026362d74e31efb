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
    private bool _pending = true;

    /// <summary>Watches <paramref name="world"/>'s scene loads.</summary>
    public SceneWarmUp(World world) => world.Scenes.Loaded += _ =>
    {
        _pending = true;
        Loads++;
    };

    /// <summary>Scene loads seen so far.</summary>
    public int Loads { get; private set; }

    /// <summary>After a scene load, uploads what it can draw and lets go of what it cannot.</summary>
    public void Run(World world, RaylibRenderer renderer)
    {
        if (!_pending) return;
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
