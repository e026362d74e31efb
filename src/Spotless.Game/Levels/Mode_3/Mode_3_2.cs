using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Sound;

namespace Spotless.Game.Levels.Mode_3;

/// <summary>
/// The pouring level: once the player has carried the jug to the bowl, the level tips it into
/// the pouring place (work piece 0, whose first child is the stream), pours for 4 s while the
/// bowl's contents grow to full size, pays the coin, turns the jug upright and swings it home
/// while the screen darkens.
/// </summary>
public sealed class Mode_3_2 : Level_Script
{
    /// <summary>The bowl being filled; its first child is the contents, grown to full scale.</summary>
    public SceneObject? Bowl_Image_Rect;

    /// <summary>The jug has reached the bowl: it turns the short way to the pouring angle and moves into place in 1 s.</summary>
    public void Tool_0(SceneObject obj)
    {
        var place = Work_Piece(0);
        var jug = Tools[0];
        World.Tweens.RotateLocal(jug, new Vector3(0f, 0f, place.Transform.LocalAngleZ), 1f, shortestWay: true).OnComplete(Tool_00);
        World.Tweens.Move(jug, place.Transform.Position, 1f).SetEase(Ease.OutQuad);
    }

    /// <summary>Pours: the stream shows, the water runs, and the bowl fills in 4 s.</summary>
    public void Tool_00()
    {
        Work_Piece(0).GetChild(0).SetActive(true);
        Zem_SoundManager.Of(World).Instance?.Shower();
        World.Tweens.Scale(Bowl_Image_Rect!.GetChild(0), Vector3.One, 4f).OnComplete(Tool_000);
    }

    /// <summary>The bowl is full: reward at the pouring place, then the jug goes home as the screen darkens.</summary>
    public void Tool_000()
    {
        Zem_SoundManager.Of(World).Instance?.Shower_Stop();
        ParticleManager.Of(World).Instance?.PlayParticle(ParticleNames.Achievement, Bowl_Image_Rect!, true, 2f, null);
        Zem_SoundManager.Of(World).Instance?.Task_Complete();
        Spawn_Coin(Tools[0]);
        Work_Piece(0).GetChild(0).SetActive(false);
        World.Tweens.RotateLocal(Tools[0], Vector3.Zero, 1f);
        World.Tweens.Move(Tools[0], Tool_Spot(0).Transform.Position, 1f).SetDelay(1f).SetEase(Ease.InOutBack);
        World.Tweens.Alpha(Fade_Image(), 1f, Fade_Duration).SetDelay(1f).OnComplete(Tool_0000);
    }

    /// <summary>The screen is dark: on to the next level, the jug left where it is.</summary>
    public void Tool_0000() => GameHandler.Of(World).instance?.On_Level_Complete();
}
