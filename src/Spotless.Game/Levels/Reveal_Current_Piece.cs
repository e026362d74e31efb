using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Levels;

/// <summary>
/// Keeps a level's one brush canvas revealing the right clean picture: its <see cref="Mask"/>
/// shows the clean copy (the child named <see cref="clean_Copy_Name"/>) of the first work piece
/// on show, so the holes of each cover tool uncover the picture that tool is working on.
/// </summary>
public sealed class Reveal_Current_Piece : Component
{
    /// <summary>The holder of the work pieces.</summary>
    public SceneObject? work_Pieces;

    /// <summary>Name of the clean copy inside a work piece.</summary>
    public string clean_Copy_Name = ObjectNames.Clean_Copy;

    /// <inheritdoc/>
    protected override void OnSceneStart() => Follow();

    /// <inheritdoc/>
    protected override void OnFrame() => Follow();

    private void Follow()
    {
        var mask = GetComponent<Mask>();
        if (mask is null || work_Pieces is null) return;
        for (var i = 0; i < work_Pieces.ChildCount; i++)
        {
            var piece = work_Pieces.GetChild(i);
            if (!piece.ActiveSelf) continue;
            var copy = piece.FindChild(clean_Copy_Name);
            if (copy is null) continue;
            if (mask.MaskedContent != copy) mask.MaskedContent = copy;
            return;
        }
    }
}
