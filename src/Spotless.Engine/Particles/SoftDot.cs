using Spotless.Engine.Assets;

namespace Spotless.Engine.Particles;

/// <summary>
/// The picture a particle system draws when it has none of its own: a white dot whose alpha
/// falls off smoothly to the rim, so tinted particles look like soft round sparks. Each world
/// has its own (<see cref="AssetLibrary.SoftDot"/>): a renderer uploads the sprite it is given
/// and keeps its texture on it, so a dot shared across worlds would carry one renderer's
/// texture into another.
/// </summary>
public static class SoftDot
{
    /// <summary>Width and height of the dot in pixels.</summary>
    public const int Size = 32;

    /// <summary>A new dot.</summary>
    public static Sprite Make()
    {
        var pixels = new byte[Size * Size * 4];
        const float radius = Size / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = (x + 0.5f - radius) / radius;
                var dy = (y + 0.5f - radius) / radius;
                var d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                // Smoothstep from the centre to the rim: full in the middle, no hard edge.
                var fade = 1f - d * d * (3f - 2f * d);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(fade * 255f);
            }
        }
        return new Sprite("Particles/soft-dot", Size, Size, pixels);
    }
}
