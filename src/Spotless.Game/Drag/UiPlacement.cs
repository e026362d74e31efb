using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Drag;

/// <summary>Pointer-to-parent conversions and pivot placement shared by the drag components.</summary>
internal static class UiPlacement
{
    /// <summary>
    /// A screen point in the local units of <paramref name="o"/>'s parent (relative to the
    /// parent's pivot). Through the parent's rectangle when it has one; otherwise the point is
    /// projected onto the object's own plane and taken into the parent's space.
    /// </summary>
    public static bool ScreenToParentLocal(SceneObject o, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        var parent = o.Parent;
        var parentRect = parent?.GetComponent<UiRect>();
        if (parentRect is not null) return parentRect.ScreenPointToLocalPoint(screen, camera, out local);
        var own = o.GetComponent<UiRect>();
        if (own is null || !own.ScreenPointToWorldPoint(screen, camera, out var world)) return false;
        local = WorldToParentLocal(o, world);
        return true;
    }

    /// <summary>A world point in the local units of <paramref name="o"/>'s parent (x and y).</summary>
    public static Vector2 WorldToParentLocal(SceneObject o, Vector3 world)
    {
        var p = o.Parent is { } parent ? parent.Transform.InverseTransformPoint(world) : world;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the object's pivot sits in its parent's local units.</summary>
    public static Vector2 PivotInParent(SceneObject o)
    {
        // Reading the anchored position brings a rectangle's layout up to date first.
        if (o.GetComponent<UiRect>() is { } rect) _ = rect.AnchoredPosition;
        var p = o.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The object's anchored position: its rectangle's, or the local x and y of a plain object.</summary>
    public static Vector2 AnchoredOf(SceneObject o)
    {
        if (o.GetComponent<UiRect>() is { } rect) return rect.AnchoredPosition;
        var p = o.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Puts the object's pivot at <paramref name="local"/> in its parent's local units, whatever
    /// its anchors: the anchored position is moved by the distance still to go.
    /// </summary>
    public static void PlacePivotAt(SceneObject o, Vector2 local)
    {
        if (o.GetComponent<UiRect>() is { } rect)
        {
            var anchored = rect.AnchoredPosition;
            var here = o.Transform.LocalPosition;
            rect.AnchoredPosition = anchored + (local - new Vector2(here.X, here.Y));
            return;
        }
        var z = o.Transform.LocalPosition.Z;
        o.Transform.LocalPosition = new Vector3(local, z);
    }
}
