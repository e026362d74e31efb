using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;

namespace Spotless.Game.Effects;

/// <summary>Pushes its object off its place on creation: <see cref="out_value"/> to the right, <see cref="up_Value"/> up.</summary>
public sealed class Objects_Out_Screen : Component
{
    /// <summary>Horizontal offset, world units.</summary>
    public float out_value = 10f;

    /// <summary>Vertical offset, world units.</summary>
    public float up_Value;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var p = Transform.Position;
        World.Tweens.Move(SceneObject, new Vector3(p.X + out_value, p.Y + up_Value, p.Z), 0f).SetDelay(0f).SetEase(Ease.OutQuad);
    }
}
