using Raylib_cs;
using Spotless.Engine;
using Spotless.Engine.Persistence;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// The window's icon: the same pictures the install puts in the menu's icon theme (the
/// <c>Icons</c> folder beside the executable, one PNG per size), handed to the window system
/// together so it picks the size it shows (on X11 they become the window's _NET_WM_ICON).
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>The folder of the icon's pictures below the executable's folder.</summary>
    public const string Folder = "Icons";

    /// <summary>The sizes given to the window; the larger hicolor ones are for the menu only.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    // The largest picture is about 22 KB; anything past this is not one of ours.
    private const int MaxBytes = 1 << 20;

    /// <summary>Sets the icon of the open window; a missing or unreadable picture is logged and left out.</summary>
    public static void Set(Log log)
    {
        var images = new Image[Sizes.Length];
        var count = 0;
        foreach (var size in Sizes)
        {
            var path = Path.Combine(AppContext.BaseDirectory, Folder, $"{size}x{size}.png");
            try
            {
                var bytes = NoFollowFile.ReadAll(path, MaxBytes);
                var image = Raylib.LoadImageFromMemory(".png", bytes);
                if (image.Width != size || image.Height != size)
                {
                    if (image.Data != null) Raylib.UnloadImage(image);
                    log.Warning($"window icon {path} is not a {size} x {size} picture; left out");
                    continue;
                }
                // The window system takes 8-bit RGBA only.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images[count++] = image;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"window icon {path} cannot be read ({e.Message}); left out");
            }
        }
        if (count == 0) return;
        fixed (Image* first = images) Raylib.SetWindowIcons(first, count);
        for (var i = 0; i < count; i++) Raylib.UnloadImage(images[i]);
    }
}
