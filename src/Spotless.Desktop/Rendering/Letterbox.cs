using System.Numerics;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Where the 16:9 game viewport sits in the window: as large as fits, centred, with black bars
/// on the other sides. The viewport keeps window pixels (no scaling), so the world's screen size
/// is the viewport's size and pointer positions only need moving and flipping.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>Width over height of the game.</summary>
    public const float Aspect = 16f / 9f;

    /// <summary>The viewport for a window (render area) of the given size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight));
        int width, height;
        if (windowWidth >= windowHeight * Aspect)
        {
            height = windowHeight;
            width = Math.Max(1, (int)MathF.Round(windowHeight * Aspect));
        }
        else
        {
            width = windowWidth;
            height = Math.Max(1, (int)MathF.Round(windowWidth / Aspect));
        }
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
    }

    /// <summary>The viewport's size, the world's screen size.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>A window point (origin top left, y down) to a viewport point (origin bottom left, y up).</summary>
    public Vector2 WindowToViewport(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A viewport point (origin bottom left, y up) to a window point (origin top left, y down).</summary>
    public Vector2 ViewportToWindow(Vector2 viewport) => new(X + viewport.X, Y + Height - viewport.Y);
}
