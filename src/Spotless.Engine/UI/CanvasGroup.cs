using Spotless.Engine.Tweening;

namespace Spotless.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its opacity, whether pointer hits stop in it, and whether its
/// buttons respond. Scene files set, by these exact names, <c>Alpha</c>, <c>BlocksRaycasts</c> and <c>Interactable</c>.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTweenTarget
{
    private float _alpha = 1f;

    /// <summary>Multiplies the alpha of everything drawn in the subtree, clamped to 0..1. Default 1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// False lets pointer hits pass through the subtree to whatever lies below (a dragged item
    /// sets this so the drop lands on the target under it). Default true.
    /// </summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False makes every button in the subtree ignore the pointer. Default true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether every live group on <paramref name="o"/> and above it allows interaction.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var components = p.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup g && g.IsLive && !g.Interactable) return false;
        }
        return true;
    }
}
