/*
 * Checks the SVG files below Assets/Sprites, next to the test assembly, by reading them as XML and
 * without drawing them. One theory takes its rows from a fixed table of names and sizes, the other
 * from a scan of the folder, so a listed picture that is missing and an unlisted one that breaks
 * the rules both fail. Two facts then compare the clean and dirty pairs and examine the gradient
 * of the brush stamp. Sizes pass through Number, which checks the text before Parse turns it into
 * a double.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Spotless.Game.Tests.Art;

/// <summary>
/// The interface pictures are hand-written SVG that the game rasterises at the size the file states.
/// These checks keep every file within the subset the rasteriser handles and the game relies on:
/// no fonts, no outside files, no filters or stylesheets, and a size that matches its view box.
/// </summary>
public class SpriteFilesTests
{
    /// <summary>
    /// Joined with a local name, as in Svg + "stop", this gives the full XName. A lookup by "stop"
    /// alone would find nothing in a file that declares the SVG namespace.
    /// </summary>
    static readonly XNamespace Svg = "http://www.w3.org/2000/svg";
    /// <summary>
    /// The pictures are read from the build output, so a file has to be copied there before the
    /// tests can see it.
    /// </summary>
    static readonly string SpritesDir = Path.Combine(AppContext.BaseDirectory, "Assets", "Sprites");

    /// <summary>Every picture the scenes and templates name, with the size it is drawn at.</summary>
    public static readonly TheoryData<string, int, int> Expected = new()
    {
        { "UI/background_menu", 1920, 1080 },
        { "UI/background_loading", 1920, 1080 },
        { "UI/title", 1100, 360 },
        { "UI/loading_picture", 420, 420 },
        { "UI/loading_bar_back", 900, 70 },
        { "UI/loading_bar_fill", 900, 70 },
        { "UI/button_play", 420, 180 },
        { "UI/button_back", 160, 160 },
        { "UI/button_home", 160, 160 },
        { "UI/button_modes", 160, 160 },
        { "UI/button_settings", 160, 160 },
        { "UI/button_fullscreen", 160, 160 },
        { "UI/cleared_mark", 120, 120 },
        { "UI/label_pill", 320, 56 },
        { "UI/button_exit", 160, 160 },
        { "UI/button_yes", 160, 160 },
        { "UI/button_no", 160, 160 },
        { "UI/button_rate", 160, 160 },
        { "UI/button_sound_on", 160, 160 },
        { "UI/button_sound_off", 160, 160 },
        { "UI/panel", 900, 600 },
        { "UI/win_ribbon", 800, 200 },
        { "UI/stars", 500, 160 },
        { "UI/button_mode", 330, 420 },
        { "UI/coin", 120, 120 },
        { "UI/coin_bar", 360, 110 },
        { "UI/arrow_hint", 160, 160 },
        { "UI/panel_settings", 1100, 1000 },
        { "UI/button_options", 160, 160 },
        { "UI/focus_ring", 200, 200 },
        { "UI/progress_ring_back", 120, 120 },
        { "UI/progress_ring_fill", 120, 120 },
        { "UI/button_shop", 160, 160 },
        { "UI/look_trail_soap", 240, 240 },
        { "UI/look_trail_rainbow", 240, 240 },
        { "UI/look_sparkle_gold", 240, 240 },
        { "UI/look_sparkle_mint", 240, 240 },
        { "Levels/Tools/sponge_pink", 240, 240 },
        { "Levels/Tools/sponge_lime", 240, 240 },
        { "Levels/Tools/brush_sky", 240, 240 },
        { "Levels/Tools/brush_mint", 240, 240 },
        { "UI/focus_ring_wide", 600, 200 },
        { "UI/focus_ring_tall", 300, 380 },
        { "UI/slider_track", 480, 48 },
        { "UI/slider_fill", 480, 48 },
        { "UI/slider_knob", 88, 88 },
        { "UI/switch_on", 170, 90 },
        { "UI/switch_off", 170, 90 },
        { "UI/button_wide", 520, 130 },
        { "UI/button_wide_warn", 520, 130 },
        { "Modes/mode_0", 260, 260 },
        { "Modes/mode_1", 260, 260 },
        { "Modes/mode_2", 260, 260 },
        { "Modes/mode_3", 260, 260 },
        { "Modes/mode_4", 260, 260 },
        { "Effects/sparkle", 64, 64 },
        { "Effects/bubble", 64, 64 },
        { "Effects/dot", 64, 64 },
        { "Effects/drop", 48, 64 },
        { "Effects/foam", 96, 96 },
        { "Effects/steam", 96, 96 },
        { "Effects/star", 64, 64 },
        { "Effects/hole", 128, 128 },
        { "Levels/shirt_clean", 620, 620 },
        { "Levels/shirt_dirty", 620, 620 },
        { "Levels/teddy_clean", 620, 620 },
        { "Levels/teddy_dirty", 620, 620 },
        { "Levels/sneaker_clean", 620, 620 },
        { "Levels/sneaker_dirty", 620, 620 },
        { "Levels/puppy_clean", 620, 620 },
        { "Levels/puppy_dirty", 620, 620 },
        { "Levels/plate_clean", 620, 620 },
        { "Levels/plate_dirty", 620, 620 },
        { "Levels/car_clean", 620, 620 },
        { "Levels/car_dirty", 620, 620 },
        { "Levels/Tools/soap", 240, 240 },
        { "Levels/Tools/sponge", 240, 240 },
        { "Levels/Tools/shower", 240, 240 },
        { "Levels/Tools/brush", 240, 240 },
        { "Levels/Tools/shampoo", 240, 240 },
        { "Levels/Tools/iron", 240, 240 },
        { "Levels/Backgrounds/bathroom", 1920, 1080 },
        { "Levels/Backgrounds/laundry", 1920, 1080 },
        { "Levels/Backgrounds/kitchen_corner", 1920, 1080 },
        { "Levels/tool_spot", 260, 260 },
        { "Levels/zone_gauge_back", 300, 60 },
        { "Levels/zone_gauge_fill", 300, 60 },
        { "Levels/zone_target", 420, 420 },
        { "Levels/sparkle_burst", 300, 300 },
        { "Levels/done_tick", 120, 120 },
        { "Levels/pan_clean", 620, 620 },
        { "Levels/pan_dirty", 620, 620 },
        { "Levels/teapot_clean", 620, 620 },
        { "Levels/teapot_dirty", 620, 620 },
        { "Levels/mug_clean", 620, 620 },
        { "Levels/mug_dirty", 620, 620 },
        { "Levels/toaster_clean", 620, 620 },
        { "Levels/toaster_dirty", 620, 620 },
        { "Levels/fridge_clean", 620, 620 },
        { "Levels/fridge_dirty", 620, 620 },
        { "Levels/oven_clean", 620, 620 },
        { "Levels/oven_dirty", 620, 620 },
        { "Levels/armchair_clean", 620, 620 },
        { "Levels/armchair_dirty", 620, 620 },
        { "Levels/lamp_clean", 620, 620 },
        { "Levels/lamp_dirty", 620, 620 },
        { "Levels/painting_clean", 620, 620 },
        { "Levels/painting_dirty", 620, 620 },
        { "Levels/trophy_clean", 620, 620 },
        { "Levels/trophy_dirty", 620, 620 },
        { "Levels/soap_bubble", 220, 220 },
        { "Levels/cupboard", 760, 620 },
        { "Levels/dish_plate", 180, 180 },
        { "Levels/dish_cup", 180, 180 },
        { "Levels/dish_bowl", 180, 180 },
        { "Levels/dish_glass", 180, 180 },
        { "Levels/dust_patch", 440, 240 },
        { "Levels/dust_gauge_back", 320, 60 },
        { "Levels/dust_gauge_fill", 320, 60 },
        { "Levels/sock_pile", 300, 200 },
        { "Levels/toy_box", 300, 260 },
        { "Levels/room_shine", 420, 420 },
        { "Levels/Tools/vacuum", 240, 240 },
        { "Levels/Backgrounds/kitchen", 1920, 1080 },
        { "Levels/Backgrounds/living_room", 1920, 1080 },
    };

    /// <summary>
    /// Supplies one row for each SVG on disk, so a new picture is checked without being listed
    /// anywhere. The paths are relative with forward slashes, for example "UI/coin.svg", which
    /// gives a row the same name on every platform.
    /// </summary>
    public static TheoryData<string> AllFiles()
    {
        var data = new TheoryData<string>();
        // GetFiles promises no order, so the sort keeps the rows in a steady sequence.
        foreach (var f in Directory.GetFiles(SpritesDir, "*.svg", SearchOption.AllDirectories).Order())
            data.Add(Path.GetRelativePath(SpritesDir, f).Replace('\\', '/'));
        return data;
    }

    /// <summary>
    /// Works from the table to the disk only: a file that has no row in the table is not reported
    /// here. A name such as "UI/coin" has ".svg" added and is looked up below the sprites folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Expected))]
    public void Expected_picture_exists_at_its_drawing_size(string name, int width, int height)
    {
        var path = Path.Combine(SpritesDir, name + ".svg");
        Assert.True(File.Exists(path), $"missing {path}");
        var root = XDocument.Load(path).Root!;
        // Both numbers are compared exactly as doubles, so a width of "120.5" does not pass for
        // 120.
        Assert.Equal((width, height), (Number(root, "width"), Number(root, "height")));
    }

    /// <summary>
    /// Reads one file and applies the rules in turn: root element, size, view box, allowed
    /// elements, then references. The first broken rule ends the test for that file, so a later one
    /// may show up only after the first is put right.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllFiles))]
    public void Svg_uses_only_what_the_rasteriser_and_game_support(string file)
    {
        var doc = XDocument.Load(Path.Combine(SpritesDir, file));
        var root = doc.Root!;
        // The comparison includes the namespace, so a root without the SVG xmlns fails even when
        // it is called "svg".
        Assert.Equal(Svg + "svg", root.Name);

        // An explicit size whose view box has the same extent, so one unit is one reference pixel.
        var w = Number(root, "width");
        var h = Number(root, "height");
        // Number already refuses a minus sign, so zero is the value this line keeps out.
        Assert.True(w > 0 && h > 0, $"{file}: width and height must be positive");
        // A missing viewBox becomes an empty array here, so the next line fails with the file's
        // name instead of a null error. Spaces and commas both separate, so "0 0 420 420" and
        // "0,0,420,420" each give four parts.
        var box = ((string?)root.Attribute("viewBox") ?? "").Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        Assert.True(box.Length == 4, $"{file}: viewBox must have four numbers");
        // Only the extent is compared. The first two numbers, the origin, are free.
        Assert.Equal((w, h), (Parse(box[2]), Parse(box[3])));

        // Matched against local element names with exact case. A style attribute is not an element
        // and so is not caught by this list.
        string[] banned = ["text", "tspan", "image", "filter", "style", "foreignObject", "script", "font"];
        var used = doc.Descendants().Select(e => e.Name.LocalName).Intersect(banned).ToList();
        Assert.True(used.Count == 0, $"{file} uses <{string.Join(">, <", used)}>");
        // Looks at elements only, so an attribute from another namespace, such as xlink:href, is
        // still allowed. The full name in the message shows which namespace the element came from.
        var foreign = doc.Descendants().Where(e => e.Name.Namespace != Svg).Select(e => e.Name.ToString()).ToList();
        Assert.True(foreign.Count == 0, $"{file} has elements outside SVG: {string.Join(", ", foreign)}");

        // References stay inside the file and point at something defined in it.
        var ids = doc.Descendants().Select(e => (string?)e.Attribute("id")).Where(id => id != null).ToHashSet();
        // The ids were gathered from the whole document beforehand, so a shape may refer to a
        // gradient that is defined further down.
        foreach (var attr in doc.Descendants().Attributes())
        {
            // The local name covers both plain href and xlink:href. The test for '#' comes first,
            // so the slice is not taken from an empty value.
            if (attr.Name.LocalName == "href")
                Assert.True(attr.Value.StartsWith('#') && ids.Contains(attr.Value[1..]), $"{file}: href \"{attr.Value}\" is not a local reference");
            // One attribute may hold several url(...) parts, and each is checked. The group leaves
            // out surrounding blanks, so "url( #glow )" yields "#glow", while a quoted
            // "url('#glow')" keeps its quote and fails the test for '#'.
            foreach (Match m in Regex.Matches(attr.Value, @"url\(\s*([^)]*?)\s*\)"))
            {
                var target = m.Groups[1].Value;
                Assert.True(target.StartsWith('#') && ids.Contains(target[1..]), $"{file}: {attr.Name.LocalName}=\"{attr.Value}\" does not name a gradient of this file");
            }
        }
    }

    /// <summary>A dirty picture is laid exactly over its clean twin, so the two must share their size and view box.</summary>
    [Fact]
    public void Every_clean_item_has_a_dirty_twin_of_the_same_frame()
    {
        // Searches the Levels folder itself and not its subfolders. The search starts from the
        // clean pictures, so a dirty one without a clean twin goes unnoticed.
        var cleans = Directory.GetFiles(Path.Combine(SpritesDir, "Levels"), "*_clean.svg");
        // With no files the loop would check nothing and the test would still pass.
        Assert.NotEmpty(cleans);
        foreach (var clean in cleans)
        {
            // Cuts the ten characters of the suffix and adds the other one: "shirt_clean.svg"
            // becomes "shirt_dirty.svg".
            var dirty = clean[..^"_clean.svg".Length] + "_dirty.svg";
            Assert.True(File.Exists(dirty), $"{Path.GetFileName(clean)} has no dirty twin");
            // Returns the attributes as raw text, so the twins must be written alike: "620" and
            // "620px" count as different. This also compares the view box origin, which the
            // general check leaves open.
            static (string?, string?, string?) Frame(string f)
            {
                var root = XDocument.Load(f).Root!;
                return ((string?)root.Attribute("width"), (string?)root.Attribute("height"), (string?)root.Attribute("viewBox"));
            }
            Assert.Equal(Frame(clean), Frame(dirty));
        }
    }

    /// <summary>
    /// Reads the stops in document order and expects white throughout with only the opacity
    /// changing. Single throws when the file has no radial gradient or more than one, so adding a
    /// second gradient or circle to the stamp breaks this test.
    /// </summary>
    [Fact]
    public void Brush_stamp_fades_from_opaque_centre_to_clear_edge()
    {
        var doc = XDocument.Load(Path.Combine(SpritesDir, "Effects", "hole.svg"));
        var gradient = doc.Descendants(Svg + "radialGradient").Single();
        // Offsets must be plain numbers such as "0.55", since Parse throws on "55%". A stop
        // without stop-opacity counts as fully opaque, which is the SVG default.
        var stops = gradient.Elements(Svg + "stop").Select(s => (
            Offset: Parse((string)s.Attribute("offset")!),
            Opacity: Parse((string?)s.Attribute("stop-opacity") ?? "1"),
            Colour: ((string)s.Attribute("stop-color")!).ToUpperInvariant())).ToList();
        // The first stop must sit at the centre and the last at the rim, so the list also has to
        // be written from the inside out.
        Assert.Equal((0.0, 1.0), (stops[0].Offset, stops[0].Opacity));
        Assert.Equal((1.0, 0.0), (stops[^1].Offset, stops[^1].Opacity));
        // Case does not matter, because the colour was put in capitals above, but the six-digit
        // form does: "white" or "#FFF" would fail.
        Assert.All(stops, s => Assert.Equal("#FFFFFF", s.Colour));
        // The list equals its own descending sort only if the opacity never rises on the way out.
        // Equal neighbours are allowed, which the flat core needs.
        Assert.Equal(stops.Select(s => s.Opacity).OrderByDescending(o => o), stops.Select(s => s.Opacity));
        // A flat core: fully opaque out to past half the radius, so stamps a grid cell (half the
        // stamp) apart overlap into an even reveal instead of leaving a lattice between them.
        Assert.True(stops.Where(s => s.Opacity >= 1.0).Max(s => s.Offset) >= 0.55, "the stamp's core is not flat");
        // The stamp is one filled circle that reaches the edges of its square.
        var circle = doc.Descendants(Svg + "circle").Single();
        // The radius of 64 is half of the 128 that the table above gives for Effects/hole. The
        // fill must be exactly the reference to this gradient's id.
        Assert.Equal(("url(#" + (string)gradient.Attribute("id")! + ")", 64.0), ((string)circle.Attribute("fill")!, Parse((string)circle.Attribute("r")!)));
    }

    /// <summary>
    /// Reads a size attribute of the root. It accepts "420", "420px" and "12.5", and fails on a
    /// missing value, a percentage, a sign or any other unit, so Parse only receives digits with an
    /// optional fraction.
    /// </summary>
    static double Number(XElement root, string name)
    {
        var value = (string?)root.Attribute(name);
        Assert.False(string.IsNullOrEmpty(value), $"svg has no {name}");
        Assert.Matches(@"^\d+(\.\d+)?(px)?$", value);
        return Parse(value.Replace("px", ""));
    }

    /// <summary>
    /// The invariant culture makes the dot the decimal sign on every machine. With the current
    /// culture, "0.55" could be read differently or rejected.
    /// </summary>
    static double Parse(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
