using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using Spotless.Engine.Tweening;

namespace Spotless.Engine.UI;

/// <summary>
/// A picture (or, with no sprite, a solid colour) filling its rectangle, optionally only partly
/// (<see cref="FillMethod"/>). Scene files set, by these exact names, <c>Sprite</c>, <c>Color</c>, <c>FillMethod</c>,
/// <c>FillAmount</c>, <c>FillOrigin</c>, <c>FillClockwise</c>, <c>PreserveAspect</c> and
/// <c>RaycastTarget</c>.
/// </summary>
public sealed class Image : Graphic, IAlphaTweenTarget, IFillTweenTarget
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws <see cref="Graphic.Color"/> as a solid quad.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Opacity, the alpha of <see cref="Graphic.Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>How the image is partly filled. Default <see cref="FillMethod.None"/> (whole).</summary>
    public FillMethod FillMethod { get; set; }

    /// <summary>Filled share, clamped to 0..1. Default 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="FillMethod"/> for each method's origins. Default 0.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise. Default true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Shrinks the drawn picture to the sprite's aspect, centred in the rectangle. Default false.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Emit(DrawList list, Camera camera, float scaleFactor, float alpha, bool stamp)
    {
        var rect = UiRect;
        if (rect is null) return;
        rect.Sync();
        var r = rect.Rect;
        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 } sprite) r = Fit(r, (float)sprite.Width / sprite.Height);
        var command = new DrawCommand
        {
            Kind = stamp ? DrawKind.MaskStamp : DrawKind.Quad,
            Sprite = Sprite,
            Tint = DrawColor(alpha),
            Fill = FillMethod,
            FillAmount = FillMethod == FillMethod.None ? 1f : _fillAmount,
            FillOrigin = (byte)Math.Clamp(FillOrigin, 0, 3),
            FillClockwise = FillClockwise,
            Glow = stamp ? 0f : Glow * alpha,
        };
        ScreenCorners(r, camera, ref command);
        list.Add(command);
    }

    /// <summary>The largest rectangle of the given aspect (width over height) centred in <paramref name="r"/>.</summary>
    internal static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0f || r.Width <= 0f) return r;
        var c = r.Center;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(c.X - w / 2f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, c.Y - h / 2f, r.Width, h);
    }
}
