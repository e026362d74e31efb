namespace Spotless.Game.Sound;

/// <summary>
/// The work sounds a tool makes while it works. A value's name is the sound manager's start
/// operation, the name with "_Stop" its stop operation, and the name of the tool's work particle.
/// </summary>
public enum SoundName
{
    /// <summary>Lathering soap.</summary>
    Soap = 0,

    /// <summary>The shower with its spray.</summary>
    Shower = 1,

    /// <summary>Rubbing with a sponge or cloth.</summary>
    Rub = 2,

    /// <summary>Pouring a liquid.</summary>
    Liquid = 3,

    /// <summary>Ironing.</summary>
    Iron = 4,

    /// <summary>The second shower sound, for the shower that shows no spray.</summary>
    Shower_Without_paticle = 5,
}
