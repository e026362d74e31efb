/*
 * Checks the translated string tables against the game's font in two ways. The first test compares
 * code points: what a table uses must have a glyph in the font file and be in the list the atlases
 * are built from. The second boots the game headless once per language, walks through its screens
 * and compares the text commands of each draw list with their boxes. Text widths come from a
 * nested helper that loads glyph advances through raylib and holds them in unmanaged memory until
 * it is disposed.
 */
using Raylib_cs;
using SkiaSharp;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;
using Spotless.Engine.Rendering;
using Spotless.Game;
using Spotless.Game.Text;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Rendering;

/// <summary>
/// The string tables against the font: every character they use is in the font file and in the
/// atlases the game loads, and every text of every screen, in every language, fits its box at
/// 1280 x 720 as the renderer measures it (wider, the renderer would shrink it).
/// </summary>
public sealed unsafe class StringTableFitTests(ITestOutputHelper output)
{
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "Assets");
    private static readonly string FontPath = Path.Combine(AssetsDir, "Fonts", "Quicksand-Bold.ttf");

    // Every screen with a text (a level of each mode, for its win line), and the inactive panels on them shown too.
    private static readonly string[] Screens = ["Splash", "MainMenu", "Selection", "Fake_Loading", "Mode_0_0", "Mode_1_0", "Mode_2_0", "Mode_3_0", "Mode_4_0", "Shop"];

    [Fact]
    public void Every_character_of_every_table_is_in_the_font_and_its_atlases()
    {
        using var typeface = SKTypeface.FromFile(FontPath);
        Assert.NotNull(typeface);
        using var skFont = new SKFont(typeface);
        var atlas = FontCache.Codepoints.ToHashSet();
        foreach (var code in Strings.Languages)
        {
            var table = Strings.ReadTable(Path.Combine(AssetsDir, Strings.Folder, code + ".json"), out var problem);
            Assert.True(table is not null, problem);
            // Runes rather than chars, so that a character stored as two surrogates counts as one
            // code point.
            var used = string.Concat(table.Values).EnumerateRunes().Select(r => r.Value).Distinct().ToList();
            // Glyph 0 is a font's "missing" glyph, so a result of 0 means the font lacks the
            // character.
            var notInFont = used.Where(c => skFont.GetGlyph(c) == 0).Select(c => char.ConvertFromUtf32(c)).ToList();
            var notInAtlas = used.Where(c => !atlas.Contains(c)).Select(c => char.ConvertFromUtf32(c)).ToList();
            Assert.True(notInFont.Count == 0, $"{code}: the font has no {string.Join(" ", notInFont)}");
            Assert.True(notInAtlas.Count == 0, $"{code}: the atlases leave out {string.Join(" ", notInAtlas)}");
        }
    }

    [Fact]
    public void Every_text_of_every_screen_fits_its_box_at_1280_x_720_in_every_language()
    {
        using var font = new Advances(File.ReadAllBytes(FontPath));
        var problems = new List<string>();
        var measured = 0;
        foreach (var code in Strings.Languages)
        {
            var folder = Directory.CreateTempSubdirectory("spotless-fit-");
            try
            {
                var world = new World { ScreenSize = new System.Numerics.Vector2(1280, 720) };
                var store = new PreferenceStore(folder.FullName, world.Log);
                // The language has to be in the store before the boot, so that the game comes up
                // in it.
                store.SetString(Strings.LanguageKey, code);
                SpotlessGame.Boot(world, store);
                var host = new HeadlessHost(world);
                // Names without a scene in this world are passed over; the floor on the measured
                // count after the loops keeps an almost empty run from passing.
                foreach (var screen in Screens.Where(world.Scenes.Exists))
                {
                    Assert.True(SpotlessGame.Start(world, screen));
                    host.StepFrames(3);
                    foreach (var root in world.Roots) ShowAll(root);
                    // One more frame after the hidden panels are switched on, so that they are
                    // stepped before their texts are collected.
                    host.StepFrame();
                    var list = new DrawList();
                    list.Build(world);
                    foreach (var c in list.Commands)
                    {
                        if (c.Kind != DrawKind.Text || string.IsNullOrEmpty(c.Text)) continue;
                        measured++;
                        // The box's width is the distance between its leftmost and rightmost
                        // corners, whatever order the corners come in: x values of 100, 100, 300
                        // and 300 give 200.
                        var box = MathF.Max(MathF.Max(c.BottomLeft.X, c.TopLeft.X), MathF.Max(c.BottomRight.X, c.TopRight.X))
                                  - MathF.Min(MathF.Min(c.BottomLeft.X, c.TopLeft.X), MathF.Min(c.BottomRight.X, c.TopRight.X));
                        var width = font.Width(c.Text, c.FontSize);
                        // Half a pixel is allowed for rounding: in a box of 200, a width of 200.5
                        // passes and 200.6 is noted. Misfits are gathered rather than asserted at
                        // once, so one run lists them together.
                        if (width > box + 0.5f) problems.Add($"{code} {screen}: \"{c.Text}\" is {width:0} px wide in a box of {box:0}");
                    }
                }
            }
            finally
            {
                folder.Delete(recursive: true);
            }
        }
        output.WriteLine($"{measured} texts measured");
        Assert.True(measured > 100, $"only {measured} texts measured");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Switches on the object and then, depth first, its children, so a panel nested in a hidden
    /// panel is shown too.
    /// </summary>
    private static void ShowAll(SceneObject o)
    {
        o.SetActive(true);
        for (var i = 0; i < o.ChildCount; i++) ShowAll(o.GetChild(i));
    }

    /// <summary>The font's advances at each atlas size, as raylib loads them: a line is as wide as raylib measures it.</summary>
    private sealed class Advances(byte[] file) : IDisposable
    {
        /// <summary>
        /// One entry per atlas size: the glyph array and, for each code point, its place in that
        /// array. The pointer is kept as IntPtr because a pointer type cannot be a type argument.
        /// </summary>
        private readonly Dictionary<int, (IntPtr Glyphs, Dictionary<int, int> Index)> _sizes = new();

        public float Width(string text, float fontSize)
        {
            var size = FontCache.AtlasSize(fontSize);
            if (!_sizes.TryGetValue(size, out var loaded))
            {
                GlyphInfo* glyphs;
                // The pins are needed only during the call; the array it returns is raylib's own
                // and stays valid until it is unloaded.
                fixed (byte* data = file)
                fixed (int* codepoints = FontCache.Codepoints)
                    glyphs = Raylib.LoadFontData(data, file.Length, size, codepoints, FontCache.Codepoints.Length, FontType.Default);
                Assert.True(glyphs is not null, "the font's glyphs cannot be loaded");
                var index = new Dictionary<int, int>();
                for (var i = 0; i < FontCache.Codepoints.Length; i++) index[glyphs[i].Value] = i;
                _sizes[size] = loaded = ((IntPtr)glyphs, index);
            }
            var info = (GlyphInfo*)loaded.Glyphs;
            var width = 0f;
            foreach (var rune in text.EnumerateRunes())
            {
                // An unknown character is measured as '?'. That default is looked up for every
                // rune, so '?' must be among the code points or even a text of known characters
                // throws.
                var g = info[loaded.Index.GetValueOrDefault(rune.Value, loaded.Index['?'])];
                // A glyph without an advance counts with its image width and offset, as raylib
                // does when it measures.
                width += g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            }
            // Advances are in pixels at the atlas size and are scaled to the drawn size: a sum of
            // 400 at size 64 is 200 at size 32.
            return width * fontSize / size;
        }

        public void Dispose()
        {
            // The count must be the one the glyphs were loaded with, since raylib frees each
            // glyph's image by it.
            foreach (var (glyphs, _) in _sizes.Values) Raylib.UnloadFontData((GlyphInfo*)glyphs, FontCache.Codepoints.Length);
        }
    }
}
