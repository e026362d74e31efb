using System.Numerics;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;

namespace Spotless.Desktop.Diagnostics;

/// <summary>
/// The diagnostic scene's drawing, laid out in shares of the screen so it fits any window: a
/// solid quad, a half-filled quad, a radial fill, an SVG picture, a placeholder, a masked reveal (dots stamped
/// into a mask show a second colour under a grey cover), a text label, a turning quad and a
/// marker that follows the pointer while the button is held. Each place the held marker
/// reaches is logged, and releasing the button logs where it stopped.
/// </summary>
public sealed class WindowCheckLayer : Component, IDrawLayer
{
    /// <summary>Background colour.</summary>
    public static readonly Color Background = Rgb(30, 42, 56);
    /// <summary>The solid quad's colour.</summary>
    public static readonly Color QuadColour = Rgb(230, 80, 50);
    /// <summary>The half-filled quad's colour.</summary>
    public static readonly Color FillColour = Rgb(60, 200, 90);
    /// <summary>The cover over the masked area.</summary>
    public static readonly Color CoverColour = Rgb(128, 128, 128);
    /// <summary>What the stamps reveal.</summary>
    public static readonly Color RevealColour = Rgb(0, 200, 220);
    /// <summary>The pointer marker's colour.</summary>
    public static readonly Color MarkerColour = Rgb(255, 90, 200);

    /// <summary>Solid quad: left, bottom, right, top as shares of the screen.</summary>
    public static readonly Vector4 QuadRect = new(0.05f, 0.55f, 0.25f, 0.90f);
    /// <summary>Half-filled quad (horizontal fill 0.5 from the left).</summary>
    public static readonly Vector4 FillRect = new(0.30f, 0.55f, 0.50f, 0.90f);
    /// <summary>Radial fill (three quarters, from the top, clockwise).</summary>
    public static readonly Vector4 RadialRect = new(0.55f, 0.60f, 0.70f, 0.85f);
    /// <summary>The SVG picture: blue square with a yellow disc in the middle.</summary>
    public static readonly Vector4 PictureRect = new(0.75f, 0.55f, 0.95f, 0.90f);
    /// <summary>The masked area.</summary>
    public static readonly Vector4 MaskRect = new(0.05f, 0.10f, 0.50f, 0.45f);
    /// <summary>The text label's box.</summary>
    public static readonly Vector4 TextRect = new(0.55f, 0.30f, 0.95f, 0.45f);
    /// <summary>A placeholder picture (a missing one), drawn mirrored as a magenta and black checker.</summary>
    public static readonly Vector4 PlaceholderRect = new(0.88f, 0.10f, 0.95f, 0.22f);
    /// <summary>Centres of the mask stamps (shares of the screen).</summary>
    public static readonly Vector2[] StampCentres = { new(0.12f, 0.275f), new(0.27f, 0.275f), new(0.42f, 0.275f) };
    /// <summary>Stamp diameter as a share of the screen height.</summary>
    public const float StampSize = 0.10f;
    /// <summary>Marker side as a share of the screen height.</summary>
    public const float MarkerSize = 0.06f;
    /// <summary>Where the marker starts (share of the screen).</summary>
    public static readonly Vector2 MarkerStart = new(0.80f, 0.15f);
    /// <summary>The label's text.</summary>
    public const string LabelText = "Spotless 100% ready";

    private const string DotSvg =
        """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="64"><circle cx="32" cy="32" r="31" fill="#ffffff"/></svg>""";

    private const string PictureSvg =
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="100" height="100" viewBox="0 0 100 100">
          <rect width="100" height="100" rx="8" fill="#3366cc"/>
          <circle cx="50" cy="50" r="30" fill="#ffcc00"/>
        </svg>
        """;

    private readonly Sprite _missing = new("Diagnostics/missing", 64, 64, null, isPlaceholder: true);
    private Sprite? _dot;
    private Sprite? _picture;
    private Vector2 _marker = MarkerStart;
    private bool _dragging;

    /// <summary>Drawn under everything else.</summary>
    public int SortOrder => 0;

    /// <summary>The marker's centre as a share of the screen.</summary>
    public Vector2 Marker => _marker;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _dot = SvgRasterizer.Rasterize("Diagnostics/dot", DotSvg);
        _picture = SvgRasterizer.Rasterize("Diagnostics/picture", PictureSvg);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var input = World.Input;
        var screen = World.ScreenSize;
        if (input.PointerHeld && screen.X > 0 && screen.Y > 0)
        {
            var marker = Vector2.Clamp(input.Pointer / screen, Vector2.Zero, Vector2.One);
            if (!_dragging || marker != _marker)
            {
                var p = marker * screen;
                Log.Info($"window check: marker held at {p.X:0},{p.Y:0} of {screen.X:0}x{screen.Y:0}");
            }
            _marker = marker;
            _dragging = true;
        }
        else if (_dragging)
        {
            _dragging = false;
            var p = _marker * screen;
            Log.Info($"window check: marker dropped at {p.X:0},{p.Y:0} of {screen.X:0}x{screen.Y:0}");
        }
    }

    /// <inheritdoc/>
    public void Emit(DrawList list)
    {
        var s = World.ScreenSize;
        list.Add(Quad(new Vector4(0, 0, 1, 1), s, Background));
        list.Add(Quad(QuadRect, s, QuadColour));

        var fill = Quad(FillRect, s, FillColour);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        list.Add(fill);

        var radial = Quad(RadialRect, s, Rgb(250, 210, 60));
        radial.Fill = FillMethod.Radial360;
        radial.FillAmount = 0.75f;
        radial.FillOrigin = 2;
        radial.FillClockwise = true;
        list.Add(radial);

        var picture = Quad(PictureRect, s, Color.White);
        picture.Sprite = _picture;
        list.Add(picture);

        // Mirrored left to right, as an object with a negative x scale would be.
        var placeholder = Quad(PlaceholderRect, s, Color.White);
        (placeholder.BottomLeft, placeholder.BottomRight) = (placeholder.BottomRight, placeholder.BottomLeft);
        (placeholder.TopLeft, placeholder.TopRight) = (placeholder.TopRight, placeholder.TopLeft);
        placeholder.Sprite = _missing;
        list.Add(placeholder);

        list.Add(Quad(MaskRect, s, CoverColour));
        list.Add(new DrawCommand { Kind = DrawKind.MaskBegin });
        var half = StampSize * s.Y / 2;
        foreach (var centre in StampCentres)
        {
            var c = centre * s;
            var stamp = Box(c.X - half, c.Y - half, c.X + half, c.Y + half, Color.White);
            stamp.Kind = DrawKind.MaskStamp;
            stamp.Sprite = _dot;
            list.Add(stamp);
        }
        list.Add(new DrawCommand { Kind = DrawKind.MaskContentBegin });
        list.Add(Quad(MaskRect, s, RevealColour));
        list.Add(new DrawCommand { Kind = DrawKind.MaskEnd });

        var label = Quad(TextRect, s, Color.White);
        label.Kind = DrawKind.Text;
        label.Text = LabelText;
        label.FontSize = 0.06f * s.Y;
        label.Alignment = TextAlignment.Centre;
        list.Add(label);

        list.Add(Turning(new Vector2(0.62f, 0.15f) * s, 0.04f * s.Y, (float)Time.GameClock));

        var m = _marker * s;
        var side = MarkerSize * s.Y / 2;
        list.Add(Box(m.X - side, m.Y - side, m.X + side, m.Y + side, MarkerColour));
    }

    private static DrawCommand Turning(Vector2 centre, float half, float seconds)
    {
        var rotation = Matrix3x2.CreateRotation(seconds);
        return new DrawCommand
        {
            Kind = DrawKind.Quad,
            Tint = Color.White,
            BottomLeft = centre + Vector2.Transform(new Vector2(-half, -half), rotation),
            TopLeft = centre + Vector2.Transform(new Vector2(-half, half), rotation),
            TopRight = centre + Vector2.Transform(new Vector2(half, half), rotation),
            BottomRight = centre + Vector2.Transform(new Vector2(half, -half), rotation),
        };
    }

    private static DrawCommand Quad(Vector4 share, Vector2 screen, Color tint) =>
        Box(share.X * screen.X, share.Y * screen.Y, share.Z * screen.X, share.W * screen.Y, tint);

    private static DrawCommand Box(float left, float bottom, float right, float top, Color tint) => new()
    {
        Kind = DrawKind.Quad,
        Tint = tint,
        BottomLeft = new Vector2(left, bottom),
        TopLeft = new Vector2(left, top),
        TopRight = new Vector2(right, top),
        BottomRight = new Vector2(right, bottom),
    };

    private static Color Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f);
}
