using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Sound;

namespace Spotless.Game.Drag;

/// <summary>
/// An item (a dish, say) carried into its own slot: the child of <see cref="targetParent"/>
/// whose index is the item's sibling index at scene start. Released with its pivot strictly
/// inside the container's rectangle, the item vanishes into the slot (which shows), pays a coin
/// there and sends the named message of its own name, with itself, to
/// <see cref="tool_Working_Object"/>, once. Released anywhere else it glides back and wiggles
/// again. It follows the pointer by the pointer's movement, so it keeps its grip offset.
/// </summary>
public sealed class Drag_Dish : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IPreparesOnLoad
{
    /// <summary>The working object that receives the completion message.</summary>
    public SceneObject? tool_Working_Object;

    /// <summary>The slot container: its children are the slots, its rectangle the drop zone.</summary>
    public SceneObject? targetParent;

    /// <summary>Seconds of the glide back to the start position.</summary>
    public float returnDuration = 0.4f;

    /// <summary>Blend factor of the return glide over its normalised time; ease-in-out by default.</summary>
    public Curve returnCurve = Curve.EaseInOut();

    private int mySiblingIndex;
    private Vector2 startAnchoredPos;
    private UiRect? rectTransform;
    private Canvas? canvas;
    private CanvasGroup? canvasGroup;
    private UiRect? dropZoneRect;
    private readonly DragSpine spine;

    /// <summary>A dish that wiggles while it waits.</summary>
    public Drag_Dish() => spine = new DragSpine(this, DragRest.Wiggle);

    /// <summary>The slot index this item goes to, set when the scene starts.</summary>
    public int SlotIndex => mySiblingIndex;

    /// <summary>The anchored position every return glide goes back to.</summary>
    public Vector2 StartAnchoredPosition => startAnchoredPos;

    /// <summary>True while the item glides back after a release outside the container.</summary>
    public bool IsReturning => spine.IsReturning;

    /// <summary>The drop zone, when the container has a rectangle.</summary>
    public UiRect? DropZone => dropZoneRect;

    /// <inheritdoc/>
    public void PrepareOnLoad() => spine.PrepareOnLoad();

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        rectTransform = GetComponent<UiRect>();
        dropZoneRect = targetParent?.GetComponent<UiRect>();
        canvas = Canvas.Enclosing(SceneObject);
        canvasGroup = GetComponent<CanvasGroup>();
        startAnchoredPos = AnchoredPosition;
        mySiblingIndex = SceneObject.SiblingIndex;
    }

    /// <inheritdoc/>
    public void OnDragBegin(PointerEventData eventData)
    {
        spine.StopRest();
        if (canvasGroup is not null) canvasGroup.BlocksRaycasts = false;
        // Stops a glide where the dish is, then the bubble and the pick-up burst.
        spine.PickUp(stopRest: false);
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        var scale = canvas?.ScaleFactor ?? 1f;
        AnchoredPosition += eventData.Delta / (scale > 0f ? scale : 1f);
    }

    /// <inheritdoc/>
    public void OnDragEnd(PointerEventData eventData)
    {
        if (canvasGroup is not null) canvasGroup.BlocksRaycasts = true;
        if (IsInsideDropZone() && FindSlot() is { } slot) Place(slot);
        else SmoothMoveTo(startAnchoredPos);
    }

    /// <summary>Whether the item's pivot lies strictly inside the drop zone (on an edge is outside).</summary>
    public bool IsInsideDropZone()
    {
        if (dropZoneRect is null) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        dropZoneRect.GetWorldCorners(corners);
        var p = Transform.Position;
        var c0 = corners[0];
        var c2 = corners[2];
        return c0.X < p.X && p.X < c2.X && c0.Y < p.Y && p.Y < c2.Y;
    }

    /// <summary>Glides the item to <paramref name="targetPos"/> (anchored) over <see cref="returnDuration"/> by <see cref="returnCurve"/>, then wiggles again.</summary>
    public void SmoothMoveTo(Vector2 targetPos) => spine.GlideToAnchored(targetPos, returnDuration, returnCurve);

    // A container without this item's slot, or no one to tell, is a fault of the scene: the
    // item says so and goes back rather than vanishing with nobody counting it.
    private SceneObject? FindSlot()
    {
        if (targetParent is null || mySiblingIndex >= targetParent.ChildCount)
        {
            Log.Error($"{SceneObject.Path}: no slot {mySiblingIndex} in {targetParent?.Path ?? "(no slot container)"}");
            return null;
        }
        if (tool_Working_Object is null)
        {
            Log.Error($"{SceneObject.Path}: no working object to tell it is placed");
            return null;
        }
        return targetParent.GetChild(mySiblingIndex);
    }

    private void Place(SceneObject slot)
    {
        Zem_SoundManager.Of(World).Instance?.Task_Complete();
        World.Destroy(this);
        if (GetComponent<IdleWiggle>() is { } wiggle) World.Destroy(wiggle);
        slot.SetActive(true);
        SceneObject.SetActive(false);
        SceneObject.SetParent(slot, keepWorldPosition: true);
        tool_Working_Object!.SendMessage(SceneObject.Name, SceneObject);
        ParticleManager.Of(World).Instance?.PlayParticle(ParticleNames.Task_Complete, slot, true, 2f, null);
        if (GameHandler.Of(World).instance?.coin_Prefab is { } coin) World.Spawn(coin, slot.Transform.Position, tool_Working_Object.Parent);
    }

    private Vector2 AnchoredPosition
    {
        get => UiPlacement.AnchoredOf(SceneObject);
        set
        {
            if (rectTransform is not null) rectTransform.AnchoredPosition = value;
            else Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
        }
    }
}
