using System.Numerics;
using Spotless.Engine;

namespace Spotless.Game.Effects;

/// <summary>Snaps its object's scale on creation: zero when <see cref="zero_one_value"/> is 0, one otherwise.</summary>
public sealed class Scale_0_1 : Component
{
    /// <summary>0 selects scale zero; any other value scale one.</summary>
    public int zero_one_value;

    /// <inheritdoc/>
    protected override void OnCreate() =>
        World.Tweens.Scale(SceneObject, zero_one_value != 0 ? Vector3.One : Vector3.Zero, 0f);
}
