/*
 * Holds the sprites and moving geometry that a drawing pass reads. The constructor rasterises the
 * four sprites once, and Update rewrites the arrays in place, so moving the shapes creates no new
 * arrays. Positions depend only on the time and screen size passed in, so equal inputs give an
 * equal picture. Until the first Update every rectangle is empty.
 */
using System.Numerics;
using Spotless.Desktop.Rendering;
using Spotless.Engine.Assets;

namespace Spotless.Checks.Bench;

/// <summary>
/// The benchmark's picture, the same for both passes: a full-screen dirty picture, 300 item
/// pictures, 400 mask stamps revealing a full-screen clean picture, and 200 small quads standing
/// in for particles. Positions move with time so nothing is cached by accident.
/// </summary>
internal sealed class BenchLoad
{
    public const int Images = 300, Stamps = 400, Particles = 200;

    public readonly Vector4[] ImageRects = new Vector4[Images];   // left, bottom, right, top (viewport px)
    public readonly Vector4[] StampRects = new Vector4[Stamps];
    public readonly Vector2[] ParticleCentres = new Vector2[Particles];
    public readonly float[] ParticleAngles = new float[Particles];

    public BenchLoad()
    {
        Dirty = Make("Bench/dirty", 1280, 720, "#8a7a5c", "#5c4f3a");
        Clean = Make("Bench/clean", 1280, 720, "#bfe8ff", "#4aa3df");
        Item = Make("Bench/item", 96, 96, "#ffcc00", "#e07000");
        Dot = SvgRasterizer.Rasterize("Bench/dot",
            """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="64"><circle cx="32" cy="32" r="31" fill="#fff"/></svg>""")!;
    }

    public Sprite Dirty { get; }
    public Sprite Clean { get; }
    public Sprite Item { get; }
    public Sprite Dot { get; }

    public void Update(float t, Vector2 screen)
    {
        for (var i = 0; i < Images; i++)
        {
            // A grid of 20 columns by 15 rows, which matches Images at 300. On a 1280 x 720 screen
            // item 45 falls in column 5, row 2, centred on (352, 120) and swaying up to 8 pixels
            // each way.
            var x = (i % 20 + 0.5f) / 20f * screen.X + MathF.Sin(t + i) * 8f;
            var y = (i / 20 + 0.5f) / 15f * screen.Y + MathF.Cos(t + i) * 8f;
            ImageRects[i] = new Vector4(x - 30, y - 30, x + 30, y + 30);
        }
        for (var i = 0; i < Stamps; i++)
        {
            // Each stamp trails the next along one winding curve, with centres kept between 10%
            // and 90% of the screen.
            var a = t * 0.5f + i * 0.05f;
            var x = screen.X * (0.5f + 0.4f * MathF.Sin(a * 1.3f));
            var y = screen.Y * (0.5f + 0.4f * MathF.Cos(a * 0.7f));
            StampRects[i] = new Vector4(x - 24, y - 24, x + 24, y + 24);
        }
        for (var i = 0; i < Particles; i++)
        {
            var a = t * 2f + i * 0.1f;
            // The radii grow with the index, from 50 by 30 pixels to 249 by about 149, spreading
            // the particles in a spiral.
            ParticleCentres[i] = new Vector2(screen.X * 0.5f + MathF.Cos(a) * (50 + i), screen.Y * 0.5f + MathF.Sin(a) * (30 + i * 0.6f));
            ParticleAngles[i] = a;
        }
    }

    /// <summary>
    /// Corner and circle sizes follow the shorter side: 1280 x 720 gives radii of 90 and 180.
    /// </summary>
    private static Sprite Make(string name, int w, int h, string a, string b) => SvgRasterizer.Rasterize(name,
        $"""
        <svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}">
          <defs><linearGradient id="g" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="{a}"/><stop offset="1" stop-color="{b}"/></linearGradient></defs>
          <rect width="{w}" height="{h}" rx="{Math.Min(w, h) / 8}" fill="url(#g)"/>
          <circle cx="{w / 2}" cy="{h / 2}" r="{Math.Min(w, h) / 4}" fill="{b}" opacity="0.6"/>
        </svg>
        """)!;
}
