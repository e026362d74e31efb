/*
 * Checks the "set" block, with which a template instance in a scene changes single component
 * fields. A key is a component type and a field, such as Probe.speed, optionally preceded by a
 * path to a child of the instance, such as Tip/AllKinds.count. The first test loads a scene with
 * two instances of one template and compares what was overridden with what was kept. The theory
 * builds scenes with one faulty override each and checks where the exception places the fault.
 */
using System.Numerics;

namespace Spotless.Engine.Tests.SceneFiles;

public sealed class TemplateOverrideTests
{
    /// <summary>
    /// Holder.target points at the template's own Tip, and the speed, marks, count and label serve
    /// as the values an instance overrides or keeps.
    /// </summary>
    private const string Tool = """
        {
          "name": "Tool", "position": [1, 2],
          "components": [ { "type": "Probe", "speed": 2 }, { "type": "Holder", "target": "Tool/Tip", "marks": [1] } ],
          "children": [ { "name": "Tip", "components": [ { "type": "AllKinds", "count": 3, "label": "tip" } ] } ]
        }
        """;

    [Fact]
    public void An_instance_sets_fields_of_its_own_and_its_childrens_components_keeps_the_rest_and_adds_children()
    {
        using var folder = new AssetFolder();
        folder.Write("Templates/Tools/Tool.json", Tool);
        folder.Write("Scenes/Level.scene.json", """
            {
              "objects": [
                { "name": "Goal", "components": [ { "type": "Basin" } ] },
                { "name": "Level", "children": [
                  { "template": "Tools/Tool", "name": "Tool_0", "position": [5, 6],
                    "set": { "Probe.speed": 4, "Holder.basin": "Goal", "Tip/AllKinds.count": 9 },
                    "children": [ { "name": "Spray", "components": [ { "type": "Basin" } ] } ] },
                  { "template": "Tools/Tool", "name": "Tool_1", "set": { "Holder.marks": [7, 8] } }
                ] }
              ]
            }
            """);

        // The scene is loaded and stepped instead of merely built, because SpeedAtCreate is filled
        // in only once the component lives in the world.
        Assert.True(folder.World.Scenes.Load("Level"));
        folder.Step();
        SceneObject[] roots = [folder.RootObject("Goal"), folder.RootObject("Level")];

        var tool0 = roots[1].GetChild(0);
        Assert.Equal("Level/Tool_0", tool0.Path);
        Assert.Equal(new Vector3(5, 6, 0), tool0.Transform.LocalPosition);
        Assert.Equal(4f, tool0.GetComponent<Probe>()!.speed);
        Assert.Equal(4f, tool0.GetComponent<Probe>()!.SpeedAtCreate);     // set before the component's first step
        var holder = tool0.GetComponent<Holder>()!;
        Assert.Same(roots[0].GetComponent<Basin>(), holder.basin);        // a reference by the scene's own path
        Assert.Same(tool0.FindChild("Tip"), holder.target);               // the template's own reference, kept
        Assert.Equal([1], holder.marks);
        var tip = tool0.FindChild("Tip")!.GetComponent<AllKinds>()!;
        // Setting count leaves label, in the same component, as the template has it.
        Assert.Equal((9, "tip"), (tip.count, tip.label));
        // Children added by the instance follow those of the template and do not replace them.
        Assert.Equal(["Tip", "Spray"], Enumerable.Range(0, tool0.ChildCount).Select(i => tool0.GetChild(i).Name));

        var tool1 = roots[1].GetChild(1);
        Assert.Equal(2f, tool1.GetComponent<Probe>()!.speed);              // the template's value
        // An overridden list replaces the template's: [7, 8], not [1, 7, 8].
        Assert.Equal([7, 8], tool1.GetComponent<Holder>()!.marks);
        Assert.Equal(3, tool1.FindChild("Tip")!.GetComponent<AllKinds>()!.count);
        Assert.Equal(new Vector3(1, 2, 0), tool1.Transform.LocalPosition);
    }

    /// <summary>
    /// An override that reaches a child reports the child's path, so Tip/AllKinds.tint becomes path
    /// L/Tool_0/Tip and field AllKinds.tint. If the key itself cannot be followed, as with Nib or a
    /// key without a type, the path stays at the instance and the field is the whole key after
    /// "set.".
    /// </summary>
    [Theory]
    [InlineData("""{ "Probe.sped": 1 }""", "L/Tool_0", "Probe.sped", "Probe has no field or settable property 'sped'")]
    [InlineData("""{ "Probe.speed": "fast" }""", "L/Tool_0", "Probe.speed", "expected a number")]
    [InlineData("""{ "Basin.capacity": 1 }""", "L/Tool_0", "Basin.capacity", "'L/Tool_0' has no Basin component to set")]
    [InlineData("""{ "Nope.speed": 1 }""", "L/Tool_0", "Nope.speed", "unknown component type 'Nope'")]
    [InlineData("""{ "Tip/AllKinds.tint": "red" }""", "L/Tool_0/Tip", "AllKinds.tint", "expected a colour")]
    [InlineData("""{ "Nib/AllKinds.count": 1 }""", "L/Tool_0", "set.Nib/AllKinds.count", "no object 'Nib' under 'L/Tool_0'")]
    [InlineData("""{ "speed": 1 }""", "L/Tool_0", "set.speed", "is not \"Type.field\"")]
    [InlineData("""{ "Holder.basin": "L/Ghost" }""", "L/Tool_0", "Holder.basin", "no object 'Ghost' under 'L'")]
    [InlineData("""[1]""", "L/Tool_0", "set", "expected an object")]
    public void A_faulty_override_names_the_file_the_object_and_the_field(string set, string path, string field, string problem)
    {
        using var folder = new AssetFolder();
        folder.Write("Templates/Tools/Tool.json", Tool);
        // With two dollar signs only the double braces around set are filled in, so the single
        // braces of the JSON need no escaping.
        folder.Write("Scenes/S.scene.json", $$"""
            { "objects": [ { "name": "L", "children": [ { "template": "Tools/Tool", "name": "Tool_0", "set": {{set}} } ] } ] }
            """);

        var e = Assert.Throws<SceneDataException>(() => folder.Source.Build("S", folder.World));

        // The file is the scene and not the template, since the faulty value stands in the scene's
        // text.
        Assert.Equal(("Scenes/S.scene.json", path, field), (e.File, e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Problem);
    }
}
