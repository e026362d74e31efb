using Spotless.Engine.Rendering;

namespace Spotless.Engine.UI;

/// <summary>
/// A line (or lines) of text placed in its rectangle. Scene files set, by these exact names, <c>Text</c>,
/// <c>FontSize</c>, <c>Color</c>, <c>Alignment</c> and <c>RaycastTarget</c>.
/// </summary>
public sealed class Label : Graphic
{
    /// <summary>The text shown; null or empty shows nothing.</summary>
    public string? Text { get; set; } = "";

    /// <summary>Font size in reference pixels (scaled with the canvas and the object). Default 36.</summary>
    public float FontSize { get; set; } = 36f;

    /// <summary>Placement of the text in the rectangle. Default centred.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Centre;

    internal override void Emit(DrawList list, Camera camera, float scaleFactor, float alpha, bool stamp)
    {
        // Text never writes into a mask.
        if (stamp || string.IsNullOrEmpty(Text)) return;
        var rect = UiRect;
        if (rect is null) return;
        rect.Sync();
        var command = new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = Text,
            Tint = DrawColor(alpha),
            FontSize = FontSize * scaleFactor * ScaleWithinCanvas(),
            Alignment = Alignment,
        };
        ScreenCorners(rect.Rect, camera, ref command);
        list.Add(command);
    }

    // A label scaled up (a pulse, a pop) grows its text too.
    private float ScaleWithinCanvas()
    {
        var canvas = Canvas.Enclosing(SceneObject);
        var own = Transform.LossyScale.Y;
        var root = canvas?.Transform.LossyScale.Y ?? 1f;
        return root == 0f ? 1f : MathF.Abs(own / root);
    }
}
