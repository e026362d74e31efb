using Spotless.Engine.Tweening;

namespace Spotless.Engine.Tests.Tweening;

/// <summary>Stands in for a UI image: just the two tweenable values.</summary>
internal sealed class FakeImage : Component, IAlphaTweenTarget, IFillTweenTarget
{
    public float Alpha { get; set; } = 1f;

    public float FillAmount { get; set; }
}
