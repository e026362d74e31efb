using System.Numerics;
using Spotless.Engine.Assets;

namespace Spotless.Engine.UI;

/// <summary>
/// Menus by keyboard: Tab and Shift+Tab move a visible focus through the buttons and sliders a
/// press could reach now (in reading order, round the list), the arrows move it to the nearest
/// one that way (on a slider, left and right move the slider instead), and Enter or Space press
/// the focused button. What a press could reach is what the pointer would hit at its middle:
/// a button under an open panel, or behind a full-screen advert, is left out, so the focus
/// stays within the panel on top. A button or slider whose <c>Focusable</c> is false (a task's
/// target in a level) is never focused. The first key shows the focus on the scene's
/// <c>DefaultFocus</c> (else the first in reading order); a pointer press hides it again. One of
/// these on a persistent object serves every scene; each focus change is logged ("focus: PATH").
/// Scene files set <c>RoundRing</c>, <c>WideRing</c> and <c>TallRing</c>, the ring's pictures for
/// round, wide and tall buttons.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>How far the slider moves at each arrow press.</summary>
    public const float SliderStep = 0.05f;

    // Reference pixels the ring stands out from the button on each side.
    private const float Margin = 18f;

    private readonly List<Button> _buttons = new();
    private readonly List<Slider> _sliders = new();
    private readonly List<Component> _reachable = new();
    private Component? _focused;
    private SceneObject? _ring;
    private UiRect? _ringRect;
    private Image? _ringImage;
    private Canvas? _ringCanvas;
    private bool _shown;

    /// <summary>The ring around a button about as wide as tall.</summary>
    public Sprite? RoundRing { get; set; }

    /// <summary>The ring around a wide button or a slider.</summary>
    public Sprite? WideRing { get; set; }

    /// <summary>The ring around a button taller than wide (a card).</summary>
    public Sprite? TallRing { get; set; }

    /// <summary>The focused button or slider while the focus shows; null otherwise.</summary>
    public Component? Focused => _shown ? _focused : null;

    /// <inheritdoc/>
    protected internal override void OnFrame()
    {
        if (World.Input.PointerPressed || World.Input.Edges.HasPress) Hide();
        var keys = World.Input.Keys;
        for (var i = 0; i < keys.Count; i++) Handle(keys[i]);
        if (_shown && !Reachable(_focused))
        {
            // What had the focus went or was covered (a panel opened over it): on to the new top.
            Collect();
            Focus(Default());
        }
        PlaceRing();
    }

    private void Handle(Key key)
    {
        if (key is not (Key.Tab or Key.BackTab or Key.Left or Key.Right or Key.Up or Key.Down or Key.Enter or Key.Space)) return;
        Collect();
        if (!_shown || !Reachable(_focused))
        {
            // The first key shows where the focus is; it moves or presses nothing yet.
            Focus(Default());
            return;
        }
        switch (key)
        {
            case Key.Enter or Key.Space:
                if (_focused is Button button) button.Click();
                break;
            case Key.Tab or Key.BackTab:
                Focus(Step(key == Key.Tab ? 1 : -1));
                break;
            case Key.Left or Key.Right when _focused is Slider slider:
                slider.Nudge(key == Key.Right ? SliderStep : -SliderStep);
                break;
            default:
                Focus(Nearest(key switch
                {
                    Key.Left => new Vector2(-1, 0),
                    Key.Right => new Vector2(1, 0),
                    Key.Up => new Vector2(0, 1),
                    _ => new Vector2(0, -1),
                }) ?? _focused);
                break;
        }
    }

    // Every button and slider a press could reach now, in reading order: rows from the top, each
    // from the left.
    private void Collect()
    {
        _reachable.Clear();
        _buttons.Clear();
        _sliders.Clear();
        World.FindComponents(_buttons);
        World.FindComponents(_sliders);
        foreach (var b in _buttons)
            if (b.Focusable && b.IsInteractable && Reachable(b)) _reachable.Add(b);
        foreach (var s in _sliders)
            if (s.Focusable && s.IsInteractable && Reachable(s)) _reachable.Add(s);
        _reachable.Sort(ReadingOrder);
    }

    private int ReadingOrder(Component a, Component b)
    {
        var p = Centre(a);
        var q = Centre(b);
        // Within a third of a button's height counts as one row.
        if (MathF.Abs(p.Y - q.Y) > 30f) return q.Y.CompareTo(p.Y);
        return p.X.CompareTo(q.X);
    }

    private Component? Default()
    {
        foreach (var c in _reachable)
            if (c is Button { DefaultFocus: true } or Slider { DefaultFocus: true }) return c;
        return _reachable.Count > 0 ? _reachable[0] : null;
    }

    private Component? Step(int by)
    {
        if (_reachable.Count == 0) return null;
        var i = _focused is null ? -1 : _reachable.IndexOf(_focused);
        if (i < 0) return Default();
        return _reachable[(i + by + _reachable.Count) % _reachable.Count];
    }

    // The nearest reachable one that way (within a wide cone, so a neighbour a hair lower is not
    // "down"), a step across counting double.
    private Component? Nearest(Vector2 way)
    {
        if (_focused is null) return null;
        var from = Centre(_focused);
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _reachable)
        {
            if (c == _focused) continue;
            var d = Centre(c) - from;
            var along = Vector2.Dot(d, way);
            var across = MathF.Abs(way.X * d.Y - way.Y * d.X);
            if (along <= 1f || along < across * 0.5f) continue;
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private void Focus(Component? target)
    {
        var changed = target != _focused || !_shown;
        _focused = target;
        _shown = target is not null;
        if (changed && target is not null) Log.Info("focus: " + target.SceneObject.Path);
        PlaceRing();
    }

    private void Hide()
    {
        _shown = false;
        if (_ring is not null && !_ring.IsDestroyed) _ring.SetActive(false);
    }

    // Whether a press at the middle of the component's rectangle would land on it.
    private bool Reachable(Component? c)
    {
        if (c is null || !c.IsLive || c.GetComponent<UiRect>() is not { } rect) return false;
        var hit = World.Pointer.Raycast(World.Camera.WorldToScreen(WorldCentre(rect)));
        for (var o = hit; o is not null; o = o.Parent)
            if (o == c.SceneObject) return true;
        return false;
    }

    private Vector2 Centre(Component c) =>
        c.GetComponent<UiRect>() is { } rect ? World.Camera.WorldToScreen(WorldCentre(rect)) : Vector2.Zero;

    private static Vector3 WorldCentre(UiRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }

    // The ring is the last child of the focused one's canvas, so it draws over the whole canvas;
    // made again when a scene load takes that canvas away.
    private void PlaceRing()
    {
        if (!_shown || _focused?.GetComponent<UiRect>() is not { } target || Canvas.Enclosing(_focused.SceneObject) is not { } canvas)
        {
            if (_ring is not null && !_ring.IsDestroyed) _ring.SetActive(false);
            return;
        }
        var root = canvas.SceneObject;
        if (_ring is null || _ring.IsDestroyed || _ringCanvas != canvas)
        {
            if (_ring is not null && !_ring.IsDestroyed) World.Destroy(_ring);
            _ring = World.CreateObject("Focus_Ring", root);
            _ringRect = _ring.AddComponent<UiRect>();
            _ringImage = _ring.AddComponent<Image>();
            _ringImage.RaycastTarget = false;
            _ringCanvas = canvas;
        }
        if (!_ring.ActiveSelf) _ring.SetActive(true);
        if (_ring.SiblingIndex != root.ChildCount - 1) _ring.SetAsLastSibling();
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        var a = root.Transform.InverseTransformPoint(corners[0]);
        var b = root.Transform.InverseTransformPoint(corners[2]);
        var lower = new Vector2(a.X, a.Y);
        var upper = new Vector2(b.X, b.Y);
        var size = Vector2.Abs(upper - lower);
        _ringRect!.AnchorMin = _ringRect.AnchorMax = new Vector2(0.5f, 0.5f);
        _ringRect.AnchoredPosition = (lower + upper) * 0.5f;
        _ringRect.SizeDelta = size + new Vector2(2f * Margin);
        var aspect = size.Y > 0f ? size.X / size.Y : 1f;
        _ringImage!.Sprite = aspect < 0.9f ? TallRing : aspect <= 1.25f ? RoundRing : WideRing;
    }
}
