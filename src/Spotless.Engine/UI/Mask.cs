namespace Spotless.Engine.UI;

/// <summary>
/// Cover-to-reveal masking. Sits on an object (the brush canvas) whose subtree is never shown
/// itself: every image in it writes its alpha into a mask, and <see cref="MaskedContent"/> is
/// then drawn only where the mask is set. Stamping soft hole images into the brush canvas thus
/// reveals a clean picture drawn over a dirty one.
/// <para>
/// The canvas emits, where it reaches this object in hierarchy order: MaskBegin, each image of
/// the subtree as MaskStamp, MaskContentBegin, the masked content's subtree as normal draws,
/// MaskEnd. The masked content is drawn nowhere else, and nothing is drawn while it is missing
/// or inactive. Masks do not nest.
/// </para>
/// Scene files set, by these exact names, <c>MaskedContent</c>.
/// </summary>
public sealed class Mask : Component
{
    /// <summary>The object drawn through the mask, or null.</summary>
    public SceneObject? MaskedContent { get; set; }
}
