/*
 * Checks how templates turn into objects, whether a scene includes them or the asset library
 * spawns them. References inside a template are written with the template's own name as root and
 * must end up in the tree of each instance, even if that instance is renamed. A field that names a
 * template holds the template itself and builds nothing, unlike a "template" key among the
 * objects, which includes the tree at once.
 */
using System.Numerics;

namespace Spotless.Engine.Tests.SceneFiles;

public sealed class SceneFileTemplateTests
{
    [Fact]
    public void A_template_instance_takes_its_overrides_and_resolves_references_in_its_own_tree()
    {
        using var folder = new AssetFolder();
        folder.Write("Templates/LevelHud.json", """
            {
              "name": "LevelHud", "position": [1, 2],
              "components": [ { "type": "Holder", "target": "LevelHud/Bar" } ],
              "children": [ { "name": "Bar", "components": [ { "type": "Basin" } ] } ],
            }
            """);
        // Pointer reaches into the instance by its scene path, with the name HUD, while the
        // template's own reference still says LevelHud/Bar.
        folder.Write("Scenes/Level.scene.json", """
            {
              "objects": [
                { "name": "Pointer", "components": [ { "type": "Holder", "basin": "Canvas/HUD/Bar" } ] },
                { "name": "Canvas", "children": [ { "template": "LevelHud", "name": "HUD", "position": [5, 6, 0], "active": false } ] },
                { "template": "LevelHud" },
              ],
            }
            """);

        var roots = folder.Source.Build("Level", folder.World);

        var hud = roots[1].GetChild(0);
        Assert.Equal("Canvas/HUD", hud.Path);
        Assert.False(hud.ActiveSelf);
        Assert.Equal(new Vector3(5, 6, 0), hud.Transform.LocalPosition);
        var bar = hud.FindChild("Bar")!;
        Assert.Same(bar, hud.GetComponent<Holder>()!.target);
        Assert.Same(bar.GetComponent<Basin>(), roots[0].GetComponent<Holder>()!.basin);

        // This instance overrides nothing, so it keeps the template's name and position, with z
        // filled in as 0.
        var plain = roots[2];
        Assert.Equal("LevelHud", plain.Name);
        Assert.Equal(new Vector3(1, 2, 0), plain.Transform.LocalPosition);
        Assert.Same(plain.FindChild("Bar"), plain.GetComponent<Holder>()!.target);
    }

    [Fact]
    public void A_template_from_the_asset_library_spawns_independent_copies()
    {
        using var folder = new AssetFolder();
        folder.Write("Templates/Coin.json", """
            {
              "name": "Coin",
              "components": [ { "type": "Holder", "target": "Coin/Shine", "marks": [1, 2], "copy": "Coin" } ],
              "children": [ { "name": "Shine" } ],
            }
            """);
        var template = folder.World.Assets.GetTemplate("Coin")!;
        // The library returns the same template on a second request, which lets the test compare
        // copy by reference below.
        Assert.Same(template, folder.World.Assets.GetTemplate("Coin"));

        var a = folder.World.Spawn(template, new Vector3(3, 0, 0));
        var b = folder.World.Spawn(template, new Vector3(-3, 0, 0));

        Assert.NotSame(a, b);
        var holderA = a.GetComponent<Holder>()!;
        var holderB = b.GetComponent<Holder>()!;
        Assert.Same(a.FindChild("Shine"), holderA.target);
        Assert.Same(b.FindChild("Shine"), holderB.target);
        // The Coin template names itself in a field without causing a loop, and the spawned object
        // points back at the shared template.
        Assert.Same(template, holderA.copy);
        // Changing one list shows that the copies do not share it; otherwise holderB would hold 1,
        // 2, 3.
        holderA.marks.Add(3);
        Assert.Equal(new[] { 1, 2 }, holderB.marks);
        Assert.Equal(new Vector3(-3, 0, 0), b.Transform.Position);
        Assert.Same(folder.World, b.World);
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void A_template_named_by_a_field_is_not_included_so_it_may_include_the_one_naming_it()
    {
        using var folder = new AssetFolder();
        folder.Write("Templates/Sock.json", """{ "name": "Sock", "components": [ { "type": "Holder", "copy": "Basket" } ] }""");
        folder.Write("Templates/Basket.json", """{ "name": "Basket", "children": [ { "template": "Sock" } ] }""");
        folder.Write("Scenes/Laundry.scene.json", """{ "objects": [ { "template": "Sock" } ] }""");

        var sock = Assert.Single(folder.Source.Build("Laundry", folder.World));

        var basket = sock.GetComponent<Holder>()!.copy!;
        Assert.Equal("Basket", basket.Name);
        // Building Basket is what includes Sock, and that inner Sock again only names Basket, so
        // the build ends.
        Assert.Equal("Sock", basket.Build().GetChild(0).Name);
    }
}
