using Spotless.Engine;
using Spotless.Game.Sound;

namespace Spotless.Game.Drag;

/// <summary>
/// The sound manager's start and stop messages of a tool's work sound. The names are made once,
/// so a drag that starts or stops its sound builds no text.
/// </summary>
internal static class WorkSound
{
    private static readonly string[] StartNames = Enum.GetNames<SoundName>();
    private static readonly string[] StopNames = Array.ConvertAll(StartNames, static n => n + "_Stop");

    /// <summary>The start message: the value's own name ("Soap").</summary>
    public static string StartName(SoundName sound) => Lookup(StartNames, sound) ?? sound.ToString();

    /// <summary>The stop message: the name followed by "_Stop" ("Soap_Stop").</summary>
    public static string StopName(SoundName sound) => Lookup(StopNames, sound) ?? sound + "_Stop";

    /// <summary>Sends the start message to the world's sound manager, when there is one.</summary>
    public static void Start(World world, SoundName sound) => Zem_SoundManager.Of(world).Instance?.SceneObject.SendMessage(StartName(sound));

    /// <summary>Sends the stop message to the world's sound manager, when there is one.</summary>
    public static void Stop(World world, SoundName sound) => Zem_SoundManager.Of(world).Instance?.SceneObject.SendMessage(StopName(sound));

    // The names come sorted by value, and the values run 0, 1, 2, ... without gaps.
    private static string? Lookup(string[] names, SoundName sound)
    {
        var i = (int)sound;
        return i >= 0 && i < names.Length ? names[i] : null;
    }
}
