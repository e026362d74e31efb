namespace Spotless.Engine.UI;

/// <summary>
/// A clickable object: on a click it calls its listeners, in the order they were added. While
/// pressed it tints its image slightly darker. Pressing it makes it the selected object
/// (<see cref="PointerEvents.Selected"/>). Scene files set, by these exact names, <c>Interactable</c>,
/// <c>TargetImage</c>, <c>PressedTint</c>, <c>Focusable</c> and <c>DefaultFocus</c>.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IClickHandler
{
    private readonly List<Action> _listeners = new(2);
    private readonly List<Action> _calling = new(2);
    private Image? _tinted;

    /// <summary>False ignores the pointer (as does a non-interactable canvas group above). Default true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the keyboard focus may rest on this button (<see cref="KeyboardFocus"/>); false keeps it mouse-only. Default true.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Where the keyboard focus first shows in its scene or panel. Default false.</summary>
    public bool DefaultFocus { get; set; }

    /// <summary>The image tinted while pressed; null uses the image on the button's own object.</summary>
    public Image? TargetImage { get; set; }

    /// <summary>Tint multiplied into the image while pressed. Default light grey.</summary>
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Whether the button and every canvas group above it allow interaction.</summary>
    public bool IsInteractable => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Adds a click listener (the same one twice is called twice).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one registration of a listener; false when it was not there.</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Removes every listener whose delegate targets <paramref name="target"/> (the object that added its own methods).</summary>
    public int RemoveAllListeners(object target)
    {
        var removed = 0;
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_listeners[i].Target, target)) continue;
            _listeners.RemoveAt(i);
            removed++;
        }
        return removed;
    }

    /// <summary>
    /// Calls every listener, as a click does, when the button is interactable. A listener that
    /// throws is logged and the rest still run; listeners added or removed meanwhile take
    /// effect from the next click.
    /// </summary>
    public void Click()
    {
        if (!IsInteractable) return;
        _calling.Clear();
        _calling.AddRange(_listeners);
        for (var i = 0; i < _calling.Count; i++)
        {
            try
            {
                _calling[i]();
            }
            catch (Exception e)
            {
                Log.Error($"click listener of {this} failed: {Messages.Describe(e)}");
            }
        }
        _calling.Clear();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable) return;
        World.Pointer.Selected = SceneObject;
        SetTint(PressedTint);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData data) => SetTint(Color.White);

    void IClickHandler.OnClick(PointerEventData data) => Click();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        SetTint(Color.White);
        SetGlow(0f);
    }

    /// <summary>Light added to the button's image while the pointer rests over it. Default 0.16.</summary>
    public float HoverGlow { get; set; } = 0.16f;

    /// <inheritdoc/>
    protected internal override void OnFrame() =>
        SetGlow(World.Pointer.Hovered == SceneObject && IsInteractable ? HoverGlow : 0f);

    private void SetGlow(float glow)
    {
        var image = TargetImage ?? GetComponent<Image>();
        if (image is not null) image.Glow = glow;
    }

    private void SetTint(Color tint)
    {
        if (_tinted is not null) _tinted.StateTint = Color.White;
        _tinted = TargetImage ?? GetComponent<Image>();
        if (_tinted is not null) _tinted.StateTint = tint;
    }
}
