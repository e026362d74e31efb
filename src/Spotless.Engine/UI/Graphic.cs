using System.Numerics;
using Spotless.Engine.Rendering;

namespace Spotless.Engine.UI;

/// <summary>
/// Something a canvas draws inside the <see cref="UiRect"/> of its object: an image or a label.
/// Scene files set, by these exact names, <c>Color</c> and <c>RaycastTarget</c>.
/// </summary>
public abstract class Graphic : Component
{
    private UiRect? _rect;

    /// <summary>Colour, alpha included. Default opaque white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Whether pointer hits stop here (and go to this object or its ancestors). Default true.
    /// Transparency does not matter: a clear full-screen panel still catches the pointer unless
    /// this is off.
    /// </summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A transient tint from a button's press feedback, kept apart from <see cref="Color"/> so tweens never see it.</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>
    /// Light added to the picture, 0..1: a button's while the pointer is over it, a tool's that
    /// waits for the player without moving. Kept apart from <see cref="Color"/> too.
    /// </summary>
    public float Glow { get; set; }

    /// <summary>The rectangle of the object, or null when it has none.</summary>
    public UiRect? UiRect
    {
        get
        {
            if (_rect is null || !_rect.IsAlive || _rect.SceneObject != SceneObject) _rect = GetComponent<UiRect>();
            return _rect;
        }
    }

    /// <summary>The colour to draw with: the colour, the press tint and the inherited group alpha.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = Color;
        var t = StateTint;
        return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A * alpha);
    }

    /// <summary>Appends this graphic's command; <paramref name="stamp"/> asks for a mask stamp instead of a visible draw.</summary>
    internal abstract void Emit(DrawList list, Camera camera, float scaleFactor, float alpha, bool stamp);

    /// <summary>Whether a screen point falls on this graphic's rectangle.</summary>
    internal bool Hit(Vector2 screen, Camera camera)
    {
        var rect = UiRect;
        return rect is not null && rect.ContainsScreenPoint(screen, camera);
    }

    /// <summary>Screen corners of a local rectangle of this object: bottom-left, top-left, top-right, bottom-right.</summary>
    internal void ScreenCorners(Rect r, Camera camera, ref DrawCommand command)
    {
        var m = Transform.LocalToWorld;
        command.BottomLeft = camera.WorldToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m));
        command.TopLeft = camera.WorldToScreen(Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m));
        command.TopRight = camera.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m));
        command.BottomRight = camera.WorldToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m));
    }
}
