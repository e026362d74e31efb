namespace Spotless.Engine.UI;

/// <summary>
/// Wires a button to an operation by name, so scene files can say what a button does: on each
/// click, sends the named message <see cref="Operation"/> to <see cref="Target"/> (the button's
/// own object when unset), with <see cref="IntArgument"/> or <see cref="TextArgument"/> when one
/// is given. Scene files set <c>Target</c>, <c>Operation</c>, <c>IntArgument</c>, <c>TextArgument</c>.
/// </summary>
public sealed class ClickMessage : Component
{
    private Button? _button;
    private Action? _send;
    private object? _boxedArgument;

    /// <summary>The object whose components receive the message; null means this object.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The operation to call.</summary>
    public string Operation { get; set; } = "";

    /// <summary>A whole-number argument (a mode number, say).</summary>
    public int? IntArgument { get; set; }

    /// <summary>A text argument.</summary>
    public string? TextArgument { get; set; }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        if (_button is null)
        {
            Log.Error($"{this}: needs a Button on the same object");
            return;
        }
        // Boxed once: a click then sends without allocating.
        _boxedArgument = IntArgument.HasValue ? IntArgument.Value : TextArgument;
        _send ??= Send;
        _button.AddListener(_send);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (_button is not null && _send is not null) _button.RemoveListener(_send);
    }

    private void Send()
    {
        var target = Target ?? SceneObject;
        if (string.IsNullOrEmpty(Operation)) return;
        if (_boxedArgument is null) target.SendMessage(Operation);
        else target.SendMessage(Operation, _boxedArgument);
    }
}
