using System.Numerics;
using Spotless.Engine.Tests.Support;

namespace Spotless.Engine.Tests.Core;

public sealed class ComponentLookupTests
{
    private interface ISpins;

    private class Part : Component;

    private sealed class Wheel : Part, ISpins;

    private sealed class Gear : Component, ISpins;

    private readonly World _world = new();

    // What each lookup finds, as the labels of the objects holding the components.
    private string[] Found<T>() where T : class
    {
        var found = new List<T>();
        _world.FindComponents(found);
        return found.Select(static c => ((Component)(object)c).SceneObject.Name).ToArray();
    }

    private void Expect(string[] parts, string[] spinning, string[] gears)
    {
        // Each asked twice: a type's first lookup walks every component, the next ones read its own list.
        for (var round = 0; round < 2; round++)
        {
            Assert.Equal(parts, Found<Part>());
            Assert.Equal(spinning, Found<ISpins>());
            Assert.Equal(gears, Found<Gear>());
        }
        Assert.Equal(spinning.FirstOrDefault(), (_world.FindComponent<ISpins>() as Component)?.SceneObject.Name);
    }

    [Fact]
    public void Lookups_by_class_base_class_and_interface_follow_components_coming_and_going_in_creation_order()
    {
        // Made before any lookup: the first lookups list them.
        _world.CreateObject("a").AddComponent<Part>();
        var b = _world.CreateObject("b");
        b.AddComponent<Wheel>();
        var c = _world.CreateObject("c");
        c.AddComponent<Gear>();
        _world.StepFrames(1);
        Expect(["a", "b"], ["b", "c"], ["c"]);

        // Added after the lists were made, to an object made first: creation order, not tree order.
        _world.CreateObject("d").AddComponent<Wheel>();
        _world.Find("a")!.AddComponent<Gear>();
        Expect(["a", "b", "d"], ["b", "c", "d", "a"], ["c", "a"]);

        // Inactive objects are left out, and back once active again.
        b.SetActive(false);
        Expect(["a", "d"], ["c", "d", "a"], ["c", "a"]);
        b.SetActive(true);
        Expect(["a", "b", "d"], ["b", "c", "d", "a"], ["c", "a"]);

        // A destroyed object leaves the lists in its frame's sweep (and the lookups at once).
        _world.Destroy(c);
        Expect(["a", "b", "d"], ["b", "d", "a"], ["a"]);
        _world.StepFrames(1);
        Expect(["a", "b", "d"], ["b", "d", "a"], ["a"]);

        // A template's copy joins at each spawn and leaves at each retire, taken back whole.
        var template = new ObjectTemplate("Spinner", () =>
        {
            var o = new SceneObject("e");
            o.AddComponent<Wheel>();
            return o;
        });
        var copy = _world.Spawn(template, Vector3.Zero);
        Expect(["a", "b", "d", "e"], ["b", "d", "a", "e"], ["a"]);
        _world.Retire(copy, template);
        _world.StepFrames(1);
        Expect(["a", "b", "d"], ["b", "d", "a"], ["a"]);
        Assert.Same(copy, _world.Spawn(template, Vector3.Zero));
        Expect(["a", "b", "d", "e"], ["b", "d", "a", "e"], ["a"]);
    }

    [Fact]
    public void A_type_first_looked_up_late_finds_what_came_and_went_before()
    {
        var x = _world.CreateObject("x");
        x.AddComponent<Gear>();
        _world.CreateObject("y").AddComponent<Wheel>();
        _world.Destroy(x);
        _world.StepFrames(1);
        _world.CreateObject("z").AddComponent<Gear>();

        Expect(["y"], ["y", "z"], ["z"]);
    }

    [Fact]
    public void A_lookup_of_several_types_finds_each_component_once_in_creation_order()
    {
        _world.CreateObject("a").AddComponent<Gear>();
        _world.CreateObject("b").AddComponent<Part>();
        var c = _world.CreateObject("c");
        c.AddComponent<Wheel>();
        _world.CreateObject("d").AddComponent<Gear>();
        _world.Find("a")!.AddComponent<Wheel>();
        c.SetActive(false);

        // Wheel is a Part and spins: asked for under all three types, it is found once, in its place.
        for (var round = 0; round < 2; round++)
        {
            var found = new List<Component>();
            _world.FindComponents([typeof(Wheel), typeof(ISpins), typeof(Part)], found);
            Assert.Equal(["a:Gear", "b:Part", "d:Gear", "a:Wheel"], found.Select(static x => $"{x.SceneObject.Name}:{x.GetType().Name}"));
        }
    }
}
