using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;

namespace Spotless.Game.Drag;

/// <summary>
/// An item carried to its place: the moment its position is strictly inside the drop zone
/// <see cref="rect_Img"/>, still held, it takes the place and scale of its marker (the child of
/// <see cref="Tool_Working_Objects_Position"/> at the item's own sibling index), loses this
/// component and the working object hears the item's name without argument. With
/// <see cref="isSmoothlyFix"/> it does not snap: the message carries the item and the level
/// script moves it. Let go short of the zone, it glides back from where it was let go, and asks
/// for attention again once home.
/// </summary>
public sealed class DragItem_0 : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IPreparesOnLoad
{
    private Vector2 startAnchoredPos;
    private CanvasGroup? canvasGroup;

    /// <summary>The drop zone's object; its rectangle is the zone.</summary>
    public SceneObject? rect_Img;

    /// <summary>The working object that hears of the arrival.</summary>
    public SceneObject? Tool_Working_Objects;

    /// <summary>Holder of the place markers: child n is the place of the item with sibling index n.</summary>
    public SceneObject? Tool_Working_Objects_Position;

    /// <summary>Seconds of the glide back to the start position.</summary>
    public float returnDuration = 0.5f;

    /// <summary>Blend factor of the return glide over its normalised time; ease-in-out by default.</summary>
    public Curve returnCurve = Curve.EaseInOut();

    private readonly DragSpine spine;
    private Canvas? canvas;
    private UiRect? dropZoneRect;
    private UiRect? thisRect;
    private bool arrived;

    /// <summary>Send the item itself and leave the placing to the level script instead of snapping.</summary>
    public bool isSmoothlyFix;

    /// <summary>The anchored position every glide goes back to.</summary>
    public Vector2 StartAnchoredPos => startAnchoredPos;

    /// <summary>True while the item glides back after a release.</summary>
    public bool IsReturning => spine.IsReturning;

    /// <summary>An item whose attention animation stops while it is held.</summary>
    public DragItem_0() => spine = new DragSpine(this, DragRest.Attention);

    /// <summary>The drop zone's rectangle, once the scene has started.</summary>
    public UiRect? DropZone => dropZoneRect;

    /// <inheritdoc/>
    public void PrepareOnLoad() => spine.PrepareOnLoad();

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        thisRect = GetComponent<UiRect>();
        dropZoneRect = rect_Img?.GetComponent<UiRect>();
        canvas = Canvas.Enclosing(SceneObject);
        canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        startAnchoredPos = thisRect?.AnchoredPosition ?? Vector2.Zero;
    }

    /// <inheritdoc/>
    public void OnDragBegin(PointerEventData eventData)
    {
        spine.PickUp();
        if (canvasGroup is not null) canvasGroup.BlocksRaycasts = false;
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        // Placed: the component goes at the end of this frame, and no later move of this drag counts.
        if (arrived || thisRect is null) return;
        var f = canvas?.ScaleFactor ?? 1f;
        thisRect.AnchoredPosition += eventData.Delta / (f > 0f ? f : 1f);
        if (dropZoneRect is null || !IsInside(Transform.Position, dropZoneRect)) return;

        arrived = true;
        if (isSmoothlyFix)
        {
            World.Destroy(this);
            Tool_Working_Objects?.SendMessage(SceneObject.Name, SceneObject);
            return;
        }
        var n = SceneObject.SiblingIndex;
        if (Tool_Working_Objects_Position is { } markers && n < markers.ChildCount)
        {
            var marker = markers.GetChild(n);
            Transform.Position = marker.Transform.Position;
            Transform.LocalScale = marker.Transform.LocalScale;
        }
        else Log.Warning($"{SceneObject.Path}: no place marker {n} to snap to");
        World.Destroy(this);
        Tool_Working_Objects?.SendMessage(SceneObject.Name);
    }

    /// <inheritdoc/>
    public void OnDragEnd(PointerEventData eventData)
    {
        // The release of the drag that placed the item, in the frame of its arrival: nothing more to do.
        if (arrived) return;
        if (canvasGroup is not null) canvasGroup.BlocksRaycasts = true;
        // The attention animation writes the item's home pose as it starts, so it waits for the
        // glide's arrival (the glide starts it) rather than snapping the item home at the release.
        spine.GlideToAnchored(startAnchoredPos, returnDuration, returnCurve);
    }

    /// <summary>Whether a world point lies strictly inside a rectangle's world corners (its edge is outside).</summary>
    public static bool IsInside(Vector3 p, UiRect zone)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        zone.GetWorldCorners(c);
        return c[0].X < p.X && p.X < c[2].X && c[0].Y < p.Y && p.Y < c[2].Y;
    }
}
