using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;

namespace Spotless.Game.Drag;

/// <summary>
/// An item to sort (a sock, a shirt) into the basket of its kind: it follows the pointer and,
/// while dragged, lets pointer hits pass so the basket under the pointer gets the drop. The
/// basket (<see cref="BasketDropHandler"/>) decides; an item it did not take in glides back to
/// where it started and asks for attention again.
/// </summary>
public sealed class DragCloth : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IPreparesOnLoad
{
    /// <summary>The item's kind, compared as exact text with a basket's <see cref="BasketDropHandler.basketType"/>.</summary>
    public string? clothType;

    /// <summary>Seconds of the glide back to the start position.</summary>
    public float returnDuration = 0.5f;

    /// <summary>Blend factor of the return glide over its normalised time; ease-in-out by default.</summary>
    public Curve returnCurve = Curve.EaseInOut();

    private readonly DragSpine spine;

    /// <summary>The anchored position the item had when the scene started (z = 0); every glide goes back there.</summary>
    public Vector3 StartAnchoredPos => startAnchoredPos;

    private Vector3 startAnchoredPos;

    private UiRect? rectTransform;
    private Canvas? canvas;
    private CanvasGroup? canvasGroup;
    private SceneObject? parentBeforeDrag;

    /// <summary>True while the item glides back after a release.</summary>
    public bool IsReturning => spine.IsReturning;

    /// <summary>A sorting item whose glide home ends by asking for attention again.</summary>
    public DragCloth() => spine = new DragSpine(this, DragRest.Attention);

    /// <inheritdoc/>
    public void PrepareOnLoad() => spine.PrepareOnLoad();

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        rectTransform = GetComponent<UiRect>();
        canvas = Canvas.Enclosing(SceneObject);
        canvasGroup = GetComponent<CanvasGroup>();
        var anchored = rectTransform?.AnchoredPosition ?? Vector2.Zero;
        startAnchoredPos = new Vector3(anchored, 0f);
    }

    /// <inheritdoc/>
    public void OnDragBegin(PointerEventData eventData)
    {
        // A sorting item keeps whatever attention it shows while it is carried.
        spine.PickUp(stopRest: false);
        parentBeforeDrag = SceneObject.Parent;
        if (canvasGroup is not null) canvasGroup.BlocksRaycasts = false;
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        if (rectTransform is null) return;
        rectTransform.AnchoredPosition += eventData.Delta / ScaleFactor();
    }

    /// <inheritdoc/>
    public void OnDragEnd(PointerEventData eventData)
    {
        if (canvasGroup is not null) canvasGroup.BlocksRaycasts = true;
        // A basket that took the item in has become its parent; it stays where the basket put it.
        if (SceneObject.Parent == parentBeforeDrag)
            spine.GlideToAnchored(new Vector2(startAnchoredPos.X, startAnchoredPos.Y), returnDuration, returnCurve);
    }

    private float ScaleFactor()
    {
        var f = canvas?.ScaleFactor ?? 1f;
        return f > 0f ? f : 1f;
    }
}
