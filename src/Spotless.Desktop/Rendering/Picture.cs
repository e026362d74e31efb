using Raylib_cs;
using Spotless.Engine.Assets;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// A loader-made sprite's renderer state: where its pixels come from, the pixels while they are
/// on their way, and its texture once uploaded. The pixels are let go once uploaded; a texture
/// that is unloaded (no scene in play uses it) asks for them again when next needed.
/// Touched by the main thread only, apart from the pixel task itself.
/// </summary>
internal sealed class Picture : IPrefetch
{
    private Task<PixelLevels?>? _pixels;

    public Picture(PictureLoader loader, string name, string text, byte[] key, int width, int height)
    {
        Loader = loader;
        Name = name;
        Text = text;
        Key = key;
        Width = width;
        Height = height;
    }

    public PictureLoader Loader { get; }

    public string Name { get; }

    /// <summary>The SVG text, kept to draw again on a cache miss.</summary>
    public string Text { get; }

    public byte[] Key { get; }

    /// <summary>The size the pixels are drawn at (the sprite keeps its natural size for layout).</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The uploaded texture; Id 0 while there is none.</summary>
    public Texture2D Texture;

    /// <summary>The average colour of the picture's border, noted at upload (the letterbox bars take it).</summary>
    public Raylib_cs.Color? Edge;

    /// <summary>Whether <see cref="Texture"/> is the renderer's shared stand-in (not to be unloaded).</summary>
    public bool IsPlaceholder;

    /// <summary>Whether the pixels are ready to take without waiting.</summary>
    public bool IsReady => _pixels is { IsCompleted: true };

    /// <summary>What the pixels take while they wait for their upload, every level included.</summary>
    public long Bytes => (long)Width * Height * 4 * 4 / 3;

    /// <summary>Starts getting the pixels, if they are not on their way already.</summary>
    public void Request() => _pixels ??= Loader.Start(this);

    /// <summary>
    /// Gets the pixels ahead of need unless the texture is up or they are on their way: at once
    /// while the loader has room for pixels waiting to go up, else once it has.
    /// </summary>
    public void Prefetch()
    {
        if (Texture.Id == 0 && _pixels is null) Loader.Ahead(this);
    }

    /// <summary>The pixels, waiting for them if need be; the picture lets go of them.</summary>
    public PixelLevels? Take()
    {
        Request();
        var pixels = _pixels!.GetAwaiter().GetResult();
        _pixels = null;
        Loader.Taken(this);
        return pixels;
    }
}
