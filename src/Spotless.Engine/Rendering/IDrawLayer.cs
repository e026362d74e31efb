namespace Spotless.Engine.Rendering;

/// <summary>
/// Something that draws a layer of the frame: a canvas, a particle system. Layers draw in
/// ascending <see cref="SortOrder"/>; equal orders keep the order the world found them in.
/// </summary>
public interface IDrawLayer
{
    /// <summary>Position among layers; higher draws on top.</summary>
    int SortOrder { get; }

    /// <summary>Appends this layer's commands.</summary>
    void Emit(DrawList list);
}
