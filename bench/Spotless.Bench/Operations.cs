/*
 * Times three engine operations against one world that is prepared once and shared by the
 * benchmarks. SetUp writes the template to a temporary folder, loads it through the world's assets
 * and creates the message target, so file reading and setup stay outside the timings. CleanUp then
 * deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Spotless.Engine;
using Spotless.Engine.SceneFiles;
using Spotless.Engine.UI;

namespace Spotless.Bench;

/// <summary>
/// Per-operation costs, with the bytes each allocates: a named message, a delayed call, and a
/// copy of a template read from a file (what a brush stamp or a particle effect spawns).
/// </summary>
[MemoryDiagnoser]
public class Operations
{
    private const string HoleTemplate =
        """
        {
          "name": "Hole",
          "components": [
            { "type": "UiRect", "SizeDelta": [120, 120] },
            { "type": "Image", "RaycastTarget": false, "Color": "#FFFFFF" }
          ]
        }
        """;

    private DirectoryInfo _assets = null!;
    private World _world = null!;
    private SceneObject _target = null!;
    private ObjectTemplate _hole = null!;

    [GlobalSetup]
    public void SetUp()
    {
        // The system adds a unique suffix to the prefix, so runs side by side get separate
        // folders.
        _assets = Directory.CreateTempSubdirectory("spotless-bench-");
        Directory.CreateDirectory(Path.Combine(_assets.FullName, "Templates"));
        File.WriteAllText(Path.Combine(_assets.FullName, "Templates", "Hole.json"), HoleTemplate);
        _world = new World();
        _world.Assets.Root = _assets.FullName;
        SceneFileSource.Install(_world, typeof(Image).Assembly);
        // The name matches Hole.json, written above under Templates; the root must already point
        // at that folder.
        _hole = _world.Assets.GetTemplate("Hole")!;
        _target = _world.CreateObject("Target");
        _target.AddComponent<Receiver>();
        _world.Step(InputSnapshot.Idle, 1f / 60f);
    }

    [GlobalCleanup]
    public void CleanUp() => _assets.Delete(recursive: true);

    [Benchmark]
    public void Named_message() => _target.SendMessage(nameof(Receiver.Ping));

    [Benchmark]
    public void Named_message_with_an_argument() => _target.SendMessage(nameof(Receiver.Add), 3);

    /// <summary>
    /// Returning the copy hands it to BenchmarkDotNet, which consumes it so the work can't be
    /// optimised away.
    /// </summary>
    [Benchmark]
    public SceneObject Template_copy_from_the_file() => _hole.Build();

    public sealed class Receiver : Component
    {
        /// <summary>
        /// Carries over between calls: one Ping then one Add(3) raises it by 4.
        /// </summary>
        public int Count;

        public void Ping() => Count++;

        public void Add(int amount) => Count += amount;
    }
}
