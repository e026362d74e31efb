namespace Spotless.Engine.Assets;

/// <summary>
/// A picture by name, with its natural size in pixels. Pixels are straight-alpha RGBA when a
/// rasteriser produced them (the window host), null in headless runs that need only sizes.
/// </summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite.</summary>
    public Sprite(string name, int width, int height, byte[]? pixels = null, bool isPlaceholder = false)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        IsPlaceholder = isPlaceholder;
    }

    /// <summary>Asset name, e.g. "Items/shirt".</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA pixels, row 0 at the top, or null.</summary>
    public byte[]? Pixels { get; }

    /// <summary>True for the stand-in drawn where a picture was missing.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>The renderer's texture for this sprite, made on first draw.</summary>
    public object? RendererHandle { get; set; }

    /// <summary>Asks for the pixels to be made ready ahead of drawing, when the renderer makes them in the background.</summary>
    public void Prefetch() => (RendererHandle as IPrefetch)?.Prefetch();

    /// <inheritdoc/>
    public override string ToString() => Name;
}

/// <summary>A renderer's state for a sprite whose pixels are made in the background: it can be asked to start.</summary>
public interface IPrefetch
{
    /// <summary>Starts getting the pixels ready, if they are not ready or on their way.</summary>
    void Prefetch();
}
