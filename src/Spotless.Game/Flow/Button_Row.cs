using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Flow;

/// <summary>
/// Lays its shown children out in one row, centred on itself, <see cref="spacing"/> apart (centre
/// to centre), whenever it starts or is shown: a button hidden for good leaves no gap.
/// </summary>
public sealed class Button_Row : Component
{
    /// <summary>Distance between the centres of neighbouring children, in the row's units.</summary>
    public float spacing = 160f;

    /// <inheritdoc/>
    protected override void OnEnable() => Arrange();

    /// <inheritdoc/>
    protected override void OnSceneStart() => Arrange();

    /// <summary>Places the shown children; called again after a child is shown or hidden.</summary>
    public void Arrange()
    {
        var shown = 0;
        for (var i = 0; i < SceneObject.ChildCount; i++)
            if (SceneObject.GetChild(i).ActiveSelf) shown++;
        var x = -(shown - 1) * spacing / 2f;
        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            var child = SceneObject.GetChild(i);
            if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { } rect) continue;
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            x += spacing;
        }
    }
}
