/*
 * Lets lifecycle tests watch a component from inside: each hook called on a recorder becomes one
 * line such as "s.enable" in a journal, and a test compares those lines with the order it expects.
 * Recorders can share one journal, with labels to tell them apart. The world extensions add such a
 * component and step the world with idle input.
 */
namespace Spotless.Engine.Tests.Core;

/// <summary>A shared journal that test components write their steps into.</summary>
internal sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    public void Clear() => Lines.Clear();
}

/// <summary>Writes each lifecycle step it receives, prefixed by its label.</summary>
internal class Recorder : Component
{
    public Journal Journal = new();
    public string Label = "r";

    protected internal override void OnCreate() => Journal.Add($"{Label}.create");
    protected internal override void OnEnable() => Journal.Add($"{Label}.enable");
    protected internal override void OnSceneStart() => Journal.Add($"{Label}.start");
    protected internal override void OnFrame() => Journal.Add($"{Label}.frame");
    protected internal override void OnDisable() => Journal.Add($"{Label}.disable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");
}

internal static class WorldSteps
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Steps of a fixed 1/60 s make times countable: 30 frames are about 0.5 s.
    /// </summary>
    public static void StepFrames(this World world, int frames = 1)
    {
        for (var i = 0; i < frames; i++) world.Step(InputSnapshot.Idle, Frame);
    }

    public static T Add<T>(this World world, string name, Journal journal, string label) where T : Recorder, new()
    {
        var o = new SceneObject(name);
        // Journal and label are set before attaching, so the first hooks already write to the
        // shared journal.
        var r = new T { Journal = journal, Label = label };
        o.AddComponent(r);
        world.AddRootAndAttach(o);
        return r;
    }
}
