using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Levels;

namespace Spotless.Autoplay;

/// <summary>
/// Washing to sort (<see cref="DragCloth"/>): carried onto the basket of its kind and let go
/// there. The first item of a level that has sorted nothing yet goes to a wrong basket once
/// first, so the cross mark and the glide home get played too.
/// </summary>
internal sealed class ClothReader : IToolReader
{
    /// <inheritdoc/>
    public Type Reads => typeof(DragCloth);

    /// <inheritdoc/>
    public bool TryRead(Component c, out ToolTask task)
    {
        if (c is not DragCloth cloth || FindBasket(cloth.SceneObject, cloth.clothType, matching: true) is not { } basket)
        {
            task = default;
            return false;
        }
        task = new ToolTask(cloth.SceneObject, cloth, basket);
        return true;
    }

    /// <inheritdoc/>
    public bool IsDone(in ToolTask task) => false;

    /// <inheritdoc/>
    public string Plan(in ToolTask task, ToolPlan plan)
    {
        var basket = task.Area!;
        var cloth = (DragCloth)task.Drag;
        var wrongFirst = plan.Pass == 0 && NothingSortedYet(task.Tool)
            && FindBasket(task.Tool, cloth.clothType, matching: false) is { } other ? other : null;
        var target = wrongFirst ?? basket;
        // The item keeps its offset from the finger, which pressed on its centre.
        plan.MoveTo(plan.OnScreen(target).Center, 12f);
        plan.Hold(6);
        return $"carrying {task.Tool.Name} ({cloth.clothType}) to {target.SceneObject.Name}{(wrongFirst is null ? "" : ", the wrong basket, once")}";
    }

    // The first item still to sort, in a level whose count of sorted items is still 0.
    private static bool NothingSortedYet(SceneObject item)
    {
        var level = item.Parent;
        if (level?.GetComponent<Counting_Level>() is not { count: 0 }) return false;
        for (var i = 0; i < level.ChildCount; i++)
            if (level.GetChild(i).GetComponent<DragCloth>() is { IsAlive: true }) return level.GetChild(i) == item;
        return false;
    }

    /// <summary>The rectangle of a live basket in the item's scene whose kind is (or is not) the item's.</summary>
    private static UiRect? FindBasket(SceneObject item, string? kind, bool matching)
    {
        var root = item;
        while (root.Parent is not null) root = root.Parent;
        return Search(root, kind, matching);
    }

    private static UiRect? Search(SceneObject o, string? kind, bool matching)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.GetComponent<BasketDropHandler>() is { IsLive: true } basket
            && string.Equals(basket.basketType, kind, StringComparison.Ordinal) == matching
            && o.GetComponent<UiRect>() is { } rect)
            return rect;
        for (var i = 0; i < o.ChildCount; i++)
            if (Search(o.GetChild(i), kind, matching) is { } found) return found;
        return null;
    }
}
