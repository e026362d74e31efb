using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Effects;

/// <summary>
/// Makes a gauge's filling easy to read: the moment its fill (the image on its first child)
/// reaches full, the gauge swells by <see cref="pulse"/> and settles back over
/// <see cref="seconds"/>. A zone task fills its gauge in a fraction of a second, so the pulse is
/// what tells the player the gauge is full.
/// </summary>
public sealed class Gauge_Pulse : Component
{
    /// <summary>How much the gauge swells at its largest (0.15 is 15 %).</summary>
    public float pulse = 0.15f;

    /// <summary>Seconds of the swell and the settling back.</summary>
    public float seconds = 0.6f;

    private Image? _fill;
    private Vector3 _rest;
    private float _last;
    private float _time = -1f;

    /// <summary>True while the pulse runs.</summary>
    public bool IsPulsing => _time >= 0f;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        _fill = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<Image>() : null;
        _rest = Transform.LocalScale;
        _last = _fill?.FillAmount ?? 0f;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_fill is null) return;
        var amount = _fill.FillAmount;
        if (amount >= 1f && _last < 1f) _time = 0f;
        _last = amount;
        if (_time < 0f) return;
        _time += Time.DeltaTime;
        var k = _time / MathF.Max(seconds, 0.01f);
        if (k >= 1f)
        {
            _time = -1f;
            Transform.LocalScale = _rest;
            return;
        }
        Transform.LocalScale = _rest * (1f + pulse * MathF.Sin(MathF.PI * k));
    }
}
