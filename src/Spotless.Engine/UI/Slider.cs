using System.Numerics;

namespace Spotless.Engine.UI;

/// <summary>
/// A horizontal slider over its own rectangle (the track): a press on the track or a drag sets
/// the value from the pointer's place along it, the fill image shows the share and the handle
/// sits at its end. Listeners hear every change while it moves (<see cref="AddListener"/>) and
/// the settled value when the pointer lets go (<see cref="AddReleaseListener"/>), so a caller
/// can apply a value at once but save it once. Scene files set, by these exact names,
/// <c>Fill</c>, <c>Handle</c>, <c>Steps</c>, <c>Interactable</c>, <c>Focusable</c> and <c>DefaultFocus</c>.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IPointerUpHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    private readonly List<Action<float>> _changed = new(1);
    private readonly List<Action<float>> _released = new(1);
    private float _value = 1f;

    /// <summary>The image filled from the left to the value (its fill method is set to horizontal).</summary>
    public Image? Fill { get; set; }

    /// <summary>The knob, a child of the track placed at the value along its middle line; null shows none.</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Values the slider snaps to between 0 and 1 (100 gives whole per cent); 0 or less is smooth.</summary>
    public int Steps { get; set; } = 100;

    /// <summary>False ignores the pointer (as does a non-interactable canvas group above). Default true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keyboard focus may rest on this slider (<see cref="KeyboardFocus"/>); false keeps it mouse-only. Default true.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Where the keyboard focus first shows in its scene or panel. Default false.</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>The value, 0 to 1. Setting it moves the fill and the handle and calls no listener.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = Snap(value);
            Show();
        }
    }

    /// <summary>Adds a listener of every change made by the pointer (or <see cref="Nudge"/>).</summary>
    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _changed.Add(listener);
    }

    /// <summary>Adds a listener of the value the pointer leaves (also called by <see cref="Nudge"/>).</summary>
    public void AddReleaseListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _released.Add(listener);
    }

    /// <summary>Moves the value by <paramref name="delta"/> as a player's step would: both kinds of listener hear it.</summary>
    public void Nudge(float delta)
    {
        if (!IsInteractable) return;
        Change(_value + delta);
        Call(_released);
    }

    /// <summary>Whether the slider and every canvas group above it allow interaction.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <inheritdoc/>
    protected internal override void OnSceneStart() => Show();

    void IPointerDownHandler.OnPointerDown(PointerEventData data) => Follow(data);

    void IPointerUpHandler.OnPointerUp(PointerEventData data)
    {
        if (IsInteractable && !data.Dragging) Call(_released);
    }

    void IDragBeginHandler.OnDragBegin(PointerEventData data) => Follow(data);

    void IDragHandler.OnDrag(PointerEventData data) => Follow(data);

    void IDragEndHandler.OnDragEnd(PointerEventData data)
    {
        if (IsInteractable) Call(_released);
    }

    private void Follow(PointerEventData data)
    {
        if (!IsInteractable || GetComponent<UiRect>() is not { } track) return;
        if (!track.ScreenPointToLocalPoint(data.Position, data.PressCamera, out var local)) return;
        var rect = track.Rect;
        if (rect.Width <= 0f) return;
        Change((local.X - rect.X) / rect.Width);
    }

    private void Change(float value)
    {
        var snapped = Snap(value);
        if (snapped == _value) return;
        _value = snapped;
        Show();
        Call(_changed);
    }

    private float Snap(float value)
    {
        var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        return Steps > 0 ? MathF.Round(v * Steps) / Steps : v;
    }

    private void Show()
    {
        if (Fill is not null)
        {
            Fill.FillMethod = Rendering.FillMethod.Horizontal;
            Fill.FillAmount = _value;
        }
        if (Handle is null || GetComponent<UiRect>() is not { } track) return;
        // The handle hangs from the track's left middle, so its x is the filled width.
        Handle.AnchorMin = Handle.AnchorMax = new Vector2(0f, 0.5f);
        Handle.AnchoredPosition = new Vector2(track.Rect.Width * _value, 0f);
    }

    private void Call(List<Action<float>> listeners)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i](_value);
            }
            catch (Exception e)
            {
                Log.Error($"slider listener of {this} failed: {Messages.Describe(e)}");
            }
        }
    }
}
