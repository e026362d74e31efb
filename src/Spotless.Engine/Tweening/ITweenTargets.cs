namespace Spotless.Engine.Tweening;

/// <summary>A component whose opacity can be tweened (an image).</summary>
public interface IAlphaTweenTarget
{
    /// <summary>The object that owns the target; a tween ends silently once it is destroyed.</summary>
    SceneObject SceneObject { get; }

    /// <summary>Opacity, 0..1.</summary>
    float Alpha { get; set; }
}

/// <summary>A component whose fill share can be tweened (a filled image).</summary>
public interface IFillTweenTarget
{
    /// <summary>The object that owns the target; a tween ends silently once it is destroyed.</summary>
    SceneObject SceneObject { get; }

    /// <summary>Filled share, 0..1.</summary>
    float FillAmount { get; set; }
}
