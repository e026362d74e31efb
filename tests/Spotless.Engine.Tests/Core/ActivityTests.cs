namespace Spotless.Engine.Tests.Core;

public sealed class ActivityTests
{
    // What the activity in the tree means: active itself, and so is every parent up to the root.
    private static bool ActiveUpTheTree(SceneObject o) => o.ActiveSelf && (o.Parent is null || ActiveUpTheTree(o.Parent));

    private static bool IsUnder(SceneObject o, SceneObject maybeAncestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == maybeAncestor) return true;
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Activity_in_the_tree_follows_every_switch_and_move_of_an_object_or_its_parents(int seed)
    {
        var random = new Random(seed);
        var world = new World();
        // Half in a world, half detached (as a template's copy is before it spawns).
        var objects = new List<SceneObject>();
        for (var i = 0; i < 12; i++) objects.Add(i % 2 == 0 ? world.CreateObject($"w{i}") : new SceneObject($"d{i}"));

        for (var step = 0; step < 400; step++)
        {
            var o = objects[random.Next(objects.Count)];
            if (random.Next(2) == 0) o.SetActive(random.Next(2) == 0);
            else
            {
                // A move under another object of its own kind (world or detached), or to the root.
                var parent = objects[random.Next(objects.Count)];
                var sameKind = (parent.World is null) == (o.World is null);
                if (random.Next(4) == 0 || !sameKind) o.SetParent(null);
                else if (!IsUnder(parent, o)) o.SetParent(parent);
            }
            foreach (var each in objects)
                Assert.True(ActiveUpTheTree(each) == each.ActiveInHierarchy, $"step {step}: '{each.Path}'");
        }
    }
}
