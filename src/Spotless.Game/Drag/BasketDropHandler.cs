using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Sound;

namespace Spotless.Game.Drag;

/// <summary>
/// A basket that takes in the <see cref="DragCloth"/> items of its kind. A matching item
/// becomes the basket's child at its pivot (stretched over it when <see cref="is_Stretched"/>),
/// pays a coin, and the working object hears the item's own name without argument. A basket
/// with a <see cref="FrontName"/> child (its front, in its own tint) draws what it takes in behind
/// that front, so items sit inside it; each item after the first lies a little to the side, so
/// none hides another. A wrong
/// item gets a cross mark where it was let go and the error sound, and glides back by itself.
/// </summary>
public sealed class BasketDropHandler : Component, IDropHandler
{
    /// <summary>Logged for a drop that carries no dragged object.</summary>
    public const string NoDragMessage = "eventData.pointerDrag is null!";

    /// <summary>The kind this basket accepts, compared as exact text.</summary>
    public string? basketType;

    /// <summary>The working object that hears of every item taken in.</summary>
    public SceneObject? tool_Working_Object;

    /// <summary>The mark shown where a wrong item was let go (it removes itself).</summary>
    public ObjectTemplate? cross_Prefab;

    /// <summary>Whether a taken item is stretched over the basket's whole rectangle.</summary>
    public bool is_Stretched;

    /// <summary>The name of the basket's front child, drawn over the items inside.</summary>
    public const string FrontName = "Front";

    // Where the items after the first lie beside it, in the basket's units.
    private static readonly float[] SideOffsets = [0f, 55f, -55f, 28f, -28f];
    private int takenCount;

    /// <summary>How far above the basket's pivot an item inside a basket with a front lies, in the basket's units.</summary>
    public const float InsideRise = 55f;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        // The front wears the basket's own tint.
        if (SceneObject.FindChild(FrontName)?.GetComponent<Image>() is { } front && GetComponent<Image>() is { } body) front.Color = body.Color;
    }

    /// <inheritdoc/>
    public void OnDrop(PointerEventData eventData)
    {
        var item = eventData.PointerDrag;
        if (item is null)
        {
            Log.Warning(NoDragMessage);
            return;
        }
        var cloth = item.GetComponent<DragCloth>();
        if (cloth is null) return;

        if (string.Equals(cloth.clothType, basketType, StringComparison.Ordinal)) Take(item, cloth);
        else Refuse(item);
    }

    private void Take(SceneObject item, DragCloth cloth)
    {
        Zem_SoundManager.Of(World).Instance?.Task_Complete();
        // Gone at the end of the frame: the item's own drag end still runs and sees its new parent.
        World.Destroy(cloth);
        tool_Working_Object?.SendMessage(item.Name);
        item.SetParent(SceneObject, keepWorldPosition: true);
        var front = SceneObject.FindChild(FrontName);
        if (front is not null) item.SiblingIndex = front.SiblingIndex;
        // Inside a basket with a front, an item rises so that its top shows above the rim.
        item.Transform.LocalPosition = is_Stretched ? Vector3.Zero
            : new Vector3(SideOffsets[takenCount % SideOffsets.Length], front is null ? 0f : InsideRise, 0f);
        takenCount++;
        if (is_Stretched && item.GetComponent<UiRect>() is { } rect)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
        ParticleManager.Of(World).Instance?.PlayParticle(ParticleNames.Task_Complete, SceneObject, true, 2f, null);
        var coin = GameHandler.Of(World).instance?.coin_Prefab;
        if (coin is not null) World.Spawn(coin, Transform.Position, tool_Working_Object?.Parent);
    }

    private void Refuse(SceneObject item)
    {
        if (cross_Prefab is not null) World.Spawn(cross_Prefab, item.Transform.Position, SceneObject);
        Zem_SoundManager.Of(World).Instance?.Wrong();
    }
}
