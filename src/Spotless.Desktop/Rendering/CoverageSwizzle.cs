using System.Runtime.InteropServices;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Makes a one-channel texture read as white with that channel for alpha, as a font atlas's
/// coverage must be drawn. raylib sets a one-channel texture to read as opaque grey and has no
/// call for another swizzle, so the two GL calls are taken from the GL library the window has
/// loaded (GL 1.1 entry points every GL library exports); where they are missing the atlas goes
/// up as raylib's own two-channel kind instead (see <see cref="FontCache"/>).
/// </summary>
internal static unsafe class CoverageSwizzle
{
    private const int Texture2D = 0x0DE1;         // GL_TEXTURE_2D
    private const int TextureSwizzleRgba = 0x8E46; // GL_TEXTURE_SWIZZLE_RGBA
    private const int One = 1;                     // GL_ONE
    private const int Red = 0x1903;                // GL_RED

    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv;

    static CoverageSwizzle()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameter))
        {
            BindTexture = (delegate* unmanaged<int, uint, void>)bind;
            TexParameteriv = (delegate* unmanaged<int, int, int*, void>)parameter;
        }
    }

    /// <summary>Whether <see cref="Apply"/> can set the swizzle on this machine.</summary>
    public static bool Available => TexParameteriv != null;

    /// <summary>Sets texture <paramref name="id"/> to read (1, 1, 1, red). Main thread, with the window's context current.</summary>
    public static void Apply(uint id)
    {
        if (!Available) return;
        var mask = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, id);
        TexParameteriv(Texture2D, TextureSwizzleRgba, mask);
        BindTexture(Texture2D, 0);
    }
}
