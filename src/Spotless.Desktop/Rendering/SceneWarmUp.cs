using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Uploads the textures and makes the font atlases a scene will need as soon as the scene is
/// loaded, hidden panels included, so that a win panel's first appearance does not stall its
/// frame on uploads (milliseconds and megabytes each).
/// </summary>
internal sealed class SceneWarmUp
{
    private readonly List<Label> _labels = new(64);
    private readonly List<Image> _images = new(128);
    private bool _pending = true;

    /// <summary>Watches <paramref name="world"/>'s scene loads.</summary>
    public SceneWarmUp(World world) => world.Scenes.Loaded += _ =>
    {
        _pending = true;
        Loads++;
    };

    /// <summary>Scene loads seen so far.</summary>
    public int Loads { get; private set; }

    /// <summary>After a scene load, asks the renderer for every image's texture and every label's atlas.</summary>
    public void Run(World world, RaylibRenderer renderer)
    {
        if (!_pending) return;
        _pending = false;
        foreach (var root in world.Roots)
        {
            _images.Clear();
            root.GetComponentsInChildren(_images, includeInactive: true);
            foreach (var image in _images)
                if (image.Sprite is { } sprite) renderer.PrepareSprite(sprite);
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
        _images.Clear();
    }
}
