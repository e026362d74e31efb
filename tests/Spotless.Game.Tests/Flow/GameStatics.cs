using Spotless.Game.Coins;
using Spotless.Game.Effects;
using Spotless.Game.Sound;

namespace Spotless.Game.Tests.Flow;

/// <summary>
/// The managers are single instances held by their classes; a test that boots the whole game
/// forgets the previous world's before and after, so each world brings its own.
/// </summary>
internal static class GameStatics
{
    public static void ResetManagers()
    {
        Zem_Game_Balance.ResetForTests();
        Zem_SoundManager.ResetForTests();
        ParticleManager.ResetForTests();
    }
}
