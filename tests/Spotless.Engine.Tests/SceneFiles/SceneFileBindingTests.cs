/*
 * Checks how the JSON values of a scene file end up in component fields and object settings. Each
 * test writes files into a fresh AssetFolder, calls Source.Build and inspects the roots it
 * returns, without loading the scene or stepping the world afterwards. A scene refers to objects
 * by path, and to templates, pictures and sounds by name, so those assets must be registered or
 * written before the build. Two kinds of failure are told apart: a missing picture or sound goes
 * to folder.Errors and the build goes on, while a faulty record field throws SceneDataException.
 */
using System.Numerics;
using Spotless.Engine.Assets;
using Spotless.Engine.Tweening;

namespace Spotless.Engine.Tests.SceneFiles;

public sealed class SceneFileBindingTests
{
    [Fact]
    public void Every_field_kind_binds_and_references_may_point_forward()
    {
        using var folder = new AssetFolder();
        // The file names these two by their keys, "Items/shirt" and "pop", so they must be in the
        // library before Build; the asserts then compare by reference.
        var shirt = new Sprite("Items/shirt", 8, 8);
        var pop = new AudioClip("pop", Array.Empty<byte>(), 0.1f);
        folder.World.Assets.AddSprite(shirt);
        folder.World.Assets.AddClip(pop);
        folder.Write("Templates/Coin.json", """{ "name": "Coin" }""");
        // The text holds a comment and trailing commas on purpose, so the reader has to accept
        // both. Holder comes before Later, which means its references can be resolved only once
        // the later objects exist.
        folder.Write("Scenes/Kinds.scene.json", """
            {
              // the references below all point at objects declared further down
              "objects": [
                {
                  "name": "Holder",
                  "components": [
                    {
                      "type": "AllKinds",
                      "Enabled": false,
                      "count": 3, "speed": 2.5, "ratio": 0.25, "big": 5000000000, "on": true,
                      "label": "hi", "cleared": null, "fabric": "Wool",
                      "offset": [1, 2], "point": [1, 2, 3], "turn": [0, 0, 90],
                      "tint": "#FF000080", "tintList": [0, 0.5, 1, 1],
                      "sizes": [4, 5], "fabrics": ["Silk", "Cotton"],
                      "tools": ["Later/Tub", "Later"],
                      "target": "Later/Tub", "anchor": "Later", "basin": "Later/Tub", "washable": "Later/Tub",
                      "coin": "Coin", "picture": "Items/shirt", "pop": "pop",
                      "ease": "EaseInOut", "keyed": [[0, 1], [2, 3, 0.5, 0.5]],
                      "_secret": 9.5, "Level": 4,
                    },
                  ],
                },
                { "name": "Later", "children": [ { "name": "Tub", "components": [ { "type": "Basin" } ] } ] },
              ],
            }
            """);

        var roots = folder.Source.Build("Kinds", folder.World);

        var k = roots[0].GetComponent<AllKinds>()!;
        var later = roots[1];
        var tub = later.FindChild("Tub")!;
        Assert.False(k.Enabled);
        // 5000000000 is above the Int32 limit of 2147483647, so this also shows that a long field
        // is not read through an int.
        Assert.Equal((3, 2.5f, 0.25, 5_000_000_000L, true), (k.count, k.speed, k.ratio, k.big, k.on));
        Assert.Equal("hi", k.label);
        Assert.Null(k.cleared);
        Assert.Equal(Fabric.Wool, k.fabric);
        Assert.Equal(new Vector2(1, 2), k.offset);
        Assert.Equal(new Vector3(1, 2, 3), k.point);
        Assert.Equal(90f, Transform.AngleZ(k.turn), 3);
        // The last hex pair is alpha: 80 is 128 of 255, about 0.5.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), k.tint);
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), k.tintList);
        Assert.Equal(new[] { 4, 5 }, k.sizes);
        Assert.Equal(new[] { Fabric.Silk, Fabric.Cotton }, k.fabrics);
        // List entries keep the order of the file, Tub before its parent Later.
        Assert.Equal(new[] { tub, later }, k.tools);
        Assert.Same(tub, k.target);
        Assert.Same(later.Transform, k.anchor);
        // The type of the field decides what a path yields: "Later/Tub" gives the object itself
        // for target but its Basin for basin, and "Later" gives a Transform for anchor.
        Assert.Same(tub.GetComponent<Basin>(), k.basin);
        Assert.Same(k.basin, k.washable);
        Assert.Same(folder.World.Assets.GetTemplate("Coin"), k.coin);
        Assert.Same(shirt, k.picture);
        Assert.Same(pop, k.pop);
        Assert.Equal(Curve.EaseInOut().Evaluate(0.3f), k.ease!.Evaluate(0.3f));
        // The first key has two numbers and the second four, so both lengths of key are covered.
        Assert.Equal(new[] { new Keyframe(0, 1), new Keyframe(2, 3, 0.5f, 0.5f) }, k.keyed!.Keys);
        // The file sets the field _secret and the value is read back through Secret, a name that
        // the error tests show to be refused as a key.
        Assert.Equal(9.5f, k.Secret);
        Assert.Equal(4, k.Level);
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void Object_settings_place_the_object_and_keep_it_detached()
    {
        using var folder = new AssetFolder();
        folder.Write("Scenes/Place.scene.json", """
            { "objects": [ { "name": "Tray", "active": false, "position": [1, 2], "rotation": [0, 0, 45], "scale": [2, 3, 1],
                             "children": [ { "name": "Cup", "position": [0, 1, 5] } ] } ] }
            """);

        var tray = Assert.Single(folder.Source.Build("Place", folder.World));

        Assert.False(tray.ActiveSelf);
        // Build hands back roots that belong to no world.
        Assert.Null(tray.World);
        // A position of two numbers leaves z at 0.
        Assert.Equal(new Vector3(1, 2, 0), tray.Transform.LocalPosition);
        Assert.Equal(45f, tray.Transform.LocalAngleZ, 3);
        Assert.Equal(new Vector3(2, 3, 1), tray.Transform.LocalScale);
        var cup = tray.GetChild(0);
        Assert.Same(tray, cup.Parent);
        Assert.Equal(new Vector3(0, 1, 5), cup.Transform.LocalPosition);
    }

    [Fact]
    public void Missing_pictures_and_sounds_are_logged_not_scene_faults()
    {
        using var folder = new AssetFolder();
        folder.Write("Scenes/Gaps.scene.json", """
            { "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "picture": "Items/none", "pop": "none" } ] } ] }
            """);

        var kinds = Assert.Single(folder.Source.Build("Gaps", folder.World)).GetComponent<AllKinds>()!;

        // A missing picture gives a placeholder object and a missing sound gives null, so code
        // using the fields meets two different results.
        Assert.True(kinds.picture!.IsPlaceholder);
        Assert.Null(kinds.pop);
        Assert.Equal(new[] { "picture not found: Items/none", "sound not found: none" }, folder.Errors);
    }

    [Fact]
    public void Data_records_bind_field_by_field_with_references_in_classes_only()
    {
        using var folder = new AssetFolder();
        folder.Write("Scenes/Records.scene.json", """
            { "objects": [
                { "name": "Tub", "components": [ { "type": "Rinses",
                    "rinses": [ { "name": "warm", "nozzle": "Tap" }, { "name": "cold", "seconds": 2.5 }, null ],
                    "drips": [ { "size": 0.5 } ],
                    "bursts": [ { "Time": 0.1, "Count": 12 } ] } ] },
                { "name": "Tap" } ] }
            """);

        var roots = folder.Source.Build("Records", folder.World);
        var r = roots[0].GetComponent<Rinses>()!;

        Assert.Equal(3, r.rinses.Count);
        // The first record gives no seconds, so 1 is the record's own default; the second
        // overrides it with 2.5.
        Assert.Equal(("warm", 1f), (r.rinses[0].name, r.rinses[0].seconds));
        Assert.Same(roots[1], r.rinses[0].nozzle);
        Assert.Equal(("cold", 2.5f), (r.rinses[1].name, r.rinses[1].seconds));
        Assert.Null(r.rinses[1].nozzle);
        // A null entry keeps its place in the list, which is why the count above is 3 and not 2.
        Assert.Null(r.rinses[2]);
        Assert.Equal(0.5f, Assert.Single(r.drips!).size);
        Assert.Equal(new Spotless.Engine.Particles.ParticleBurst(0.1f, 12), Assert.Single(r.bursts!));

        // Both drips and rinses are faulty here, and the fault reported is the one in drips, which
        // comes first in the text.
        folder.Write("Scenes/Bad.scene.json", """
            { "objects": [ { "name": "Tub", "components": [ { "type": "Rinses", "drips": [ { "where": "Tub" } ], "rinses": [ { "colour": 1 } ] } ] } ] }
            """);
        var fault = Assert.Throws<SceneDataException>(() => folder.Source.Build("Bad", folder.World));
        Assert.Contains("drips[0].where", fault.Message);
        Assert.Contains("cannot hold a reference", fault.Message);
        // The same file is written again without drips, so the next Build must read the new text
        // and reach the unknown key in rinses.
        folder.Write("Scenes/Bad.scene.json", """
            { "objects": [ { "name": "Tub", "components": [ { "type": "Rinses", "rinses": [ { "colour": 1 } ] } ] } ] }
            """);
        fault = Assert.Throws<SceneDataException>(() => folder.Source.Build("Bad", folder.World));
        Assert.Contains("Rinse has no field or settable property 'colour'", fault.Message);
    }
}
