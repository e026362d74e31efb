/*
 * Pins down what a SceneDataException says about faulty scene and template data. The table in
 * Faults feeds one theory, which writes the scene and the optional template, builds scene S and
 * compares the exception's File, ObjectPath, Field and Problem with the row. A separate test
 * covers two templates that include each other, entering through the asset library instead of
 * through Build. The properties are compared exactly but the problem text only by a fragment, so
 * wording around the fragment may change while locations may not.
 */
namespace Spotless.Engine.Tests.SceneFiles;

/// <summary>
/// Object paths start at the root of the file that holds the fault. An unknown template named in
/// the scene is reported as A/G in the scene file, but a bad value inside template T is reported as
/// T in Templates/T.json, whatever the scene looks like. Field is a key of the object, or the
/// component type followed by the field, with an index for a list entry, as in AllKinds.tools[1].
/// </summary>
public sealed class SceneFileErrorTests
{
    /// <summary>
    /// Serves both as the file the test writes and as the expected File in most rows; it has to
    /// match the name "S" passed to Build.
    /// </summary>
    private const string Scene = "Scenes/S.scene.json";

    /// <summary>Scene text, an optional template file, then the file, object path, field and problem the error must name.</summary>
    public static TheoryData<string, string?, string, string?, string?, string> Faults => new()
    {
        { """{ "objects": [ { "name": "A", """, null, Scene, null, null, "malformed JSON" },
        { """{ "objects": [ { "name": "A" } ], "extra": 1 }""", null, Scene, null, "extra", "unknown key 'extra'" },
        { """{ "objects": [ { "components": [] } ] }""", null, Scene, null, "name", "needs a \"name\"" },
        { """{ "objects": [ { "name": "Canvas", "children": [ { "name": "Tool", "components": [ { "speed": 1 } ] } ] } ] }""",
            null, Scene, "Canvas/Tool", "components[0]", "needs a \"type\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", null, Scene, "A", "components[0].type", "unknown component type 'Nope'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Twin" } ] } ] }""", null, Scene, "A", "components[0].type", "ambiguous" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "colour": 1 } ] } ] }""", null, Scene, "A", "Holder.colour", "no field or settable property 'colour'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "Secret": 1 } ] } ] }""", null, Scene, "A", "AllKinds.Secret", "no field or settable property" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "SceneObject": "A" } ] } ] }""", null, Scene, "A", "Holder.SceneObject", "no field or settable property" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "untouched": "fast" } ] } ] }""", null, Scene, "A", "Probe.untouched", "expected a whole number, got \"fast\"" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "untouched": 2.5 } ] } ] }""", null, Scene, "A", "Probe.untouched", "expected a whole number, got 2.5" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "untouched": 3000000000 } ] } ] }""", null, Scene, "A", "Probe.untouched", "out of range for Int32" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "speed": 1e39 } ] } ] }""", null, Scene, "A", "AllKinds.speed", "out of range" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "fabric": "Denim" } ] } ] }""", null, Scene, "A", "AllKinds.fabric", "unknown Fabric 'Denim' (one of Cotton, Wool, Silk)" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "fabrics": ["Silk", 2] } ] } ] }""", null, Scene, "A", "AllKinds.fabrics[1]", "expected a Fabric name, got 2" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "point": [1, 2] } ] } ] }""", null, Scene, "A", "AllKinds.point", "expected [x, y, z]" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "tint": "red" } ] } ] }""", null, Scene, "A", "AllKinds.tint", "expected a colour" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "keyed": [[0]] } ] } ] }""", null, Scene, "A", "AllKinds.keyed[0]", "expected a key" },
        { """{ "objects": [ { "name": "Canvas", "components": [ { "type": "Holder", "target": "Canvas/Nope" } ] } ] }""", null, Scene, "Canvas", "Holder.target", "no object 'Nope' under 'Canvas'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "tools": ["A", "Ghost"] } ] } ] }""", null, Scene, "A", "AllKinds.tools[1]", "no root object 'Ghost'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "basin": "A" } ] } ] }""", null, Scene, "A", "Holder.basin", "has no Basin component" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "copy": "Ghost" } ] } ] }""", null, Scene, "A", "Holder.copy", "template 'Ghost' not found" },
        { """{ "objects": [ { "name": "A", "children": [ { "template": "Ghost", "name": "G" } ] } ] }""", null, Scene, "A/G", "template", "template 'Ghost' not found" },
        { """{ "objects": [ { "template": "T", "components": [] } ] }""", """{ "name": "T" }""", Scene, "T", "components", "unknown key 'components'" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "keep": true } ] } ] }""", null, Scene, "A/B", "keep", "only root objects" },
        { """{ "objects": [ { "name": "A", "postion": [0, 0] } ] }""", null, Scene, "A", "postion", "unknown key 'postion'" },
        { """{ "objects": [ { "template": "T" } ] }""", """{ "name": "T", "components": [ { "type": "Holder", "marks": ["x"] } ] }""",
            "Templates/T.json", "T", "Holder.marks[0]", "expected a whole number, got \"x\"" },
        { """{ "objects": [ { "template": "T" } ] }""", """{ "name": "T", "children": [ { "template": "T" } ] }""",
            "Templates/T.json", "T/T", "template", "template 'T' includes itself (T > T)" },
        { """{ "objects": [ { "template": "T" } ] }""", """{ "name": "T", "children": [ { "name": "Inner", } """,
            "Templates/T.json", null, null, "malformed JSON" },
    };

    /// <summary>
    /// Take the row with "untouched": 3000000000. The number is whole but above 2147483647, so the
    /// build must throw with the scene file, path "A", field "Probe.untouched" and a problem
    /// containing "out of range for Int32". The row with 1e39 does the same for a float, whose
    /// largest value is about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_data_names_the_file_the_object_and_the_field(string scene, string? template, string file, string? path, string? field, string problem)
    {
        using var folder = new AssetFolder();
        folder.Write(Scene, scene);
        // Rows about the template 'Ghost' pass null and depend on no such file existing.
        if (template is not null) folder.Write("Templates/T.json", template);

        // Throws accepts this exact exception type only, so a raw JSON or conversion exception
        // escaping from the build fails the row.
        var e = Assert.Throws<SceneDataException>(() => folder.Source.Build("S", folder.World));

        // A null path or field is an expectation too: malformed JSON, for one, must name neither.
        Assert.Equal((file, path, field), (e.File, e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Problem);
        // Message has to lead with the file and mention the path and the field where there are
        // any, because the message is the text that reaches the log.
        Assert.StartsWith(file, e.Message);
        if (path is not null) Assert.Contains(path, e.Message);
        if (field is not null) Assert.Contains(field, e.Message);
    }

    [Fact]
    public void Templates_that_include_each_other_are_refused_through_the_asset_library_too()
    {
        using var folder = new AssetFolder();
        // Each file is valid by itself; the loop shows only when Ping includes Pong and Pong
        // includes Ping again.
        folder.Write("Templates/Ping.json", """{ "name": "Ping", "children": [ { "template": "Pong" } ] }""");
        folder.Write("Templates/Pong.json", """{ "name": "Pong", "children": [ { "template": "Ping" } ] }""");

        // No scene is involved here, so the check for loops has to work when a template is asked
        // for directly.
        var e = Assert.Throws<SceneDataException>(() => folder.World.Assets.GetTemplate("Ping"));

        Assert.Contains("includes itself", e.Problem);
        // The field is the key that closes the loop, not a component field.
        Assert.Equal("template", e.Field);
    }
}
