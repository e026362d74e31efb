/*
 * Keeps raylib out of the headless assemblies by reading their compiled reference lists.
 * GetReferencedAssemblies gives direct references only, so ReachableOwnAssemblies walks outward
 * from the engine and from the game, and each assembly it finds is checked in turn.
 */
using System.Reflection;

namespace Spotless.Desktop.Tests.Hosting;

/// <summary>Only the executable may use the window library; the engine and the game stay headless.</summary>
public class LayeringTests
{
    [Fact]
    public void Only_the_desktop_assembly_references_raylib()
    {
        var desktop = typeof(CommandLine).Assembly;
        var engine = typeof(Engine.World).Assembly;
        var game = Assembly.Load("Spotless.Game");

        // This also proves that the library's name is spelled as reference lists have it; with a
        // wrong name the negative checks below would pass for nothing.
        Assert.Contains(desktop.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
        foreach (var assembly in new[] { engine, game })
        {
            var reached = ReachableOwnAssemblies(assembly);
            foreach (var a in reached)
                Assert.DoesNotContain(a.GetReferencedAssemblies(), r => r.Name == "Raylib-cs");
            Assert.DoesNotContain(reached, a => a.GetName().Name == "Spotless.Desktop" || a.GetName().Name == "Spotless");
        }
    }

    // The assembly and every Spotless assembly it references, directly or not.
    private static List<Assembly> ReachableOwnAssemblies(Assembly start)
    {
        var seen = new List<Assembly>();
        var queue = new Queue<Assembly>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            // An assembly referenced from two places is queued twice; skipping it here also ends
            // the walk if references form a loop.
            if (seen.Contains(a)) continue;
            seen.Add(a);
            foreach (var name in a.GetReferencedAssemblies())
                if (name.Name!.StartsWith("Spotless", StringComparison.Ordinal)) queue.Enqueue(Assembly.Load(name));
        }
        return seen;
    }
}
