namespace Spotless.Game.Effects;

/// <summary>The names of the particle effects the code plays, spelled here once (the managers template lists them).</summary>
public static class ParticleNames
{
    /// <summary>The burst at a finished task.</summary>
    public const string Task_Complete = "Task_Complete";

    /// <summary>The puff at a picked-up tool.</summary>
    public const string Pickup = "Pickup";

    /// <summary>The stars at a popped bubble and the sparkles over a vessel filled to the brim.</summary>
    public const string Achievement = "Achievement";
}
