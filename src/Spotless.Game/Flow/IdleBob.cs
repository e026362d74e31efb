using System.Numerics;
using Spotless.Engine;
using Spotless.Game.Settings;

namespace Spotless.Game.Flow;

/// <summary>A gentle idle motion for menu pictures: bobs up and down and, optionally, breathes; held at rest while the player asks for reduced motion.</summary>
public sealed class IdleBob : Component
{
    /// <summary>How far it rises and falls, in its parent's units.</summary>
    public float height = 10f;

    /// <summary>Seconds per bob.</summary>
    public float period = 2f;

    /// <summary>How much it swells and shrinks (0.05 is 5 %).</summary>
    public float breathe;

    private Vector3 _rest;
    private Vector3 _scale;
    private float _time;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        _rest = Transform.LocalPosition;
        _scale = Transform.LocalScale;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (GameSettings.ReduceMotion(World))
        {
            Transform.LocalPosition = _rest;
            Transform.LocalScale = _scale;
            return;
        }
        _time += Time.DeltaTime;
        var phase = MathF.Sin(_time * MathF.Tau / MathF.Max(period, 0.01f));
        Transform.LocalPosition = _rest + new Vector3(0f, phase * height, 0f);
        if (breathe != 0f) Transform.LocalScale = _scale * (1f + phase * breathe);
    }
}
