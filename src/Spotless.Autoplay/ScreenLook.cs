using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Autoplay;

/// <summary>
/// What the player can see of a scene, read-only: where a rectangle sits on the screen, which
/// buttons are there, and whether a point would really land on an object.
/// </summary>
internal sealed class ScreenLook
{
    private readonly List<ClickMessage> _messages = new(32);

    /// <summary>The screen rectangle (viewport pixels, origin bottom left) that a UI rectangle covers.</summary>
    public static Rect ScreenRect(World world, UiRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var camera = world.Camera;
        var a = camera.WorldToScreen(corners[0]);
        var b = camera.WorldToScreen(corners[2]);
        var min = Vector2.Min(a, b);
        return new Rect(min, Vector2.Max(a, b) - min);
    }

    /// <summary>Whether <paramref name="o"/> is <paramref name="root"/> or lies below it.</summary>
    public static bool IsWithin(SceneObject? o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>Whether a press at <paramref name="screen"/> would land on <paramref name="target"/> (or a part of it).</summary>
    public static bool Reaches(World world, Vector2 screen, SceneObject target) =>
        IsWithin(world.Pointer.Raycast(screen), target);

    /// <summary>
    /// The live, interactable button whose click message calls <paramref name="operation"/>
    /// (with <paramref name="argument"/> when given), inside <paramref name="within"/> when given; null when none.
    /// </summary>
    public Button? FindButton(World world, string operation, int? argument = null, SceneObject? within = null)
    {
        _messages.Clear();
        world.FindComponents(_messages);
        Button? found = null;
        for (var i = 0; i < _messages.Count && found is null; i++)
        {
            var m = _messages[i];
            if (m.Operation != operation || (argument.HasValue && m.IntArgument != argument)) continue;
            if (within is not null && !IsWithin(m.SceneObject, within)) continue;
            var button = m.GetComponent<Button>();
            if (button is not null && button.IsLive && button.IsInteractable) found = button;
        }
        _messages.Clear();
        return found;
    }
}
