/*
 * Checks the language tables in the built assets and the code that picks texts from them. Some
 * tests read the tables directly and compare them with each other, with the keys in the scene
 * files and with the adverts' texts. Others run ShippedGame and switch the language while labels
 * are showing, or store it before launch. The last one writes small faulty tables of its own to a
 * temporary folder to see how lookups fall back to English.
 */
using System.Text.RegularExpressions;
using Spotless.Engine;
using Spotless.Engine.Ads;
using Spotless.Engine.Persistence;
using Spotless.Engine.UI;
using Spotless.Game.Ads;
using Spotless.Game.Flow;
using Spotless.Game.Tests.Flow;
using Spotless.Game.Text;

namespace Spotless.Game.Tests.Text;

/// <summary>The string tables as shipped, the language switch, and what bad tables and missing keys do.</summary>
public sealed partial class StringTableTests
{
    /// <summary>
    /// Starts from the folder the tests run from, so the tables read are the built copies, whatever
    /// the current directory is.
    /// </summary>
    private static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>
    /// ReadTable gives null and a reason when a table cannot be used; throwing with that reason
    /// makes the test say what is wrong with the file.
    /// </summary>
    private static Dictionary<string, string> Table(string code) =>
        Strings.ReadTable(Path.Combine(AssetsDir, Strings.Folder, code + ".json"), out var problem) ?? throw new InvalidOperationException(problem);

    /// <summary>
    /// Matches plain numbered places such as {0} or {12}, but not ones with a format, such as
    /// {0:N2}.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void Every_table_has_every_key_another_has_with_a_text_and_the_same_placeholders()
    {
        var tables = Strings.Languages.ToDictionary(code => code, Table);
        // The union of all tables, not the English keys alone, so a key found only in a
        // translation is reported as missing from English too.
        var keys = tables.Values.SelectMany(t => t.Keys).ToHashSet();
        foreach (var (code, table) in tables)
        {
            var missing = keys.Except(table.Keys).Order().ToList();
            Assert.True(missing.Count == 0, $"{code}.json lacks {string.Join(", ", missing)}");
            foreach (var (key, text) in table)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{code}.json: \"{key}\" is empty");
                // Sorted before comparing, so a translation may reorder its places but must use
                // each as often: {1}: {0} agrees with {0} of {1}, while {0} alone does not.
                var english = Placeholder().Matches(tables[Strings.English][key]).Select(m => m.Value).Order();
                Assert.True(english.SequenceEqual(Placeholder().Matches(text).Select(m => m.Value).Order()), $"{code}.json: \"{key}\" has other placeholders than English");
            }
        }
        // Each names its own language, differently.
        Assert.Equal(tables.Count, tables.Values.Select(t => t[Strings.LanguageNameKey]).Distinct().Count());
    }

    [Fact]
    public void Every_key_the_scenes_and_the_code_ask_for_is_in_the_tables()
    {
        var english = Table(Strings.English);
        // Keys that code asks for are listed by hand, unlike those in scene files, which are
        // searched for. A new one used from code is covered only once it is added here.
        var asked = new List<string> { Strings.LanguageNameKey, Strings.PercentKey, Level_Number.LevelKey };
        // Leaves out the tables' own folder, so only the other JSON files are searched for keys.
        foreach (var file in Directory.GetFiles(AssetsDir, "*.json", SearchOption.AllDirectories).Where(f => !f.Contains(Strings.Folder + Path.DirectorySeparatorChar)))
            asked.AddRange(LocalizedKey().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value));
        // If the pattern stopped matching the scene files, no key would be found and the check
        // below would pass on nothing; this minimum prevents that.
        Assert.True(asked.Count > 30, $"only {asked.Count} keys found");
        Assert.Empty(asked.Where(k => !english.ContainsKey(k)).Distinct());
    }

    [Fact]
    public void Every_text_of_the_house_adverts_is_in_the_tables_and_shown_in_the_chosen_language()
    {
        var english = Table(Strings.English);
        var art = HouseAds.Art;
        var texts = art.Banners.Concat(art.Rectangles).Concat(art.FullScreens).SelectMany(c => new[] { c.Headline, c.Line })
            .Concat([HouseAdLayer.CloseInFormat, HouseAdLayer.RewardInFormat, HouseAdLayer.RewardEarned]).ToList();
        // Turns the table round, from English text to key. Two keys may share a text, which would
        // be a duplicate for ToDictionary, so equal texts are grouped and the first key is taken.
        var keyOf = english.GroupBy(e => e.Value).ToDictionary(g => g.Key, g => g.First().Key);
        Assert.DoesNotContain(texts, t => !keyOf.ContainsKey(t));

        using var game = new ShippedGame();
        game.Open("MainMenu");
        foreach (var code in Strings.Languages)
        {
            // Adverts hold English texts. For each language, the text's key is found through the
            // English table, and what Say returns must be that language's entry for the key.
            Strings.SetLanguage(game.World, code);
            var say = HouseAds.For(game.World).Say!;
            var table = Table(code);
            foreach (var text in texts) Assert.Equal(table[keyOf[text]], say(text));
        }
    }

    /// <summary>
    /// Depends on the exact spacing and on key coming straight after type; the first group is the
    /// key itself.
    /// </summary>
    [GeneratedRegex("\"type\": \"Localized_Text\", \"key\": \"([^\"]+)\"")]
    private static partial Regex LocalizedKey();

    [Fact]
    public void The_language_button_changes_every_shown_text_at_once_and_the_choice_is_remembered()
    {
        using var game = new ShippedGame();
        game.Open("MainMenu");
        // The same label is kept for the whole test, so the later checks show its text changing in
        // place, without a scene load.
        var hint = game.Find("Canvas/Play_Hint").GetComponent<Label>()!;
        Assert.Equal("Click Play to start cleaning", hint.Text);
        game.Find("Canvas/Settings").GetComponent<Button>()!.Click();
        game.Host.StepFrame();
        var language = game.Find("Canvas/Settings_Panel/Panel/Language/Next");
        Assert.Equal("English", language.FindChild("Text")!.GetComponent<Label>()!.Text);

        // Each click moves one language on: English, German, Spanish, then English again.
        language.GetComponent<Button>()!.Click();
        game.Host.StepFrame();
        Assert.Equal(("Klicke auf Start und fang an zu putzen", "Deutsch", "Einstellungen"),
            (hint.Text, language.FindChild("Text")!.GetComponent<Label>()!.Text, game.Find("Canvas/Settings_Panel/Panel/Title").GetComponent<Label>()!.Text));
        // The percent format belongs to the language as well: German puts a space before the sign.
        Assert.Equal("100 %", game.Find("Canvas/Settings_Panel/Panel/Music/Value").GetComponent<Label>()!.Text);
        // A hidden panel shows the new language when it opens.
        game.Find("Canvas/Exit_Panel").SetActive(true);
        game.Host.StepFrame();
        Assert.Equal("Spiel verlassen?", game.Find("Canvas/Exit_Panel/Panel/Question").GetComponent<Label>()!.Text);
        Assert.Equal("de", new PreferenceStore(game.Folder, new Log()).GetString(Strings.LanguageKey));

        language.GetComponent<Button>()!.Click();
        game.Host.StepFrame();
        Assert.Equal("Haz clic en Jugar para empezar a limpiar", hint.Text);
        language.GetComponent<Button>()!.Click();
        game.Host.StepFrame();
        Assert.Equal("Click Play to start cleaning", hint.Text);
        Assert.Empty(game.Problems);
    }

    [Fact]
    public void A_level_counts_its_levels_in_the_chosen_language_read_from_the_store_at_launch()
    {
        var folder = Directory.CreateTempSubdirectory("spotless-language-");
        try
        {
            // Written before the game is created, because the language is read from the store at
            // launch.
            File.WriteAllText(Path.Combine(folder.FullName, "prefs.json"), "{ \"Language\": \"es\" }");
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes the folder it uses.
            using var game = new ShippedGame(folder.FullName);
            // The last number in the scene's name counts from 0, so Mode_0_1 is level 2.
            Assert.Equal("Nivel 2 de 4", Level_Number.TextFor(game.World, "Mode_0_1"));
            Strings.SetLanguage(game.World, "de");
            Assert.Equal("Level 2 von 4", Level_Number.TextFor(game.World, "Mode_0_1"));
            // A code with no table is ignored: the language stays German and does not go back to
            // English.
            Strings.SetLanguage(game.World, "xx");
            Assert.Equal("de", Strings.Language(game.World));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_missing_key_falls_back_to_English_and_a_damaged_table_to_English_each_said_once()
    {
        var folder = Directory.CreateTempSubdirectory("spotless-strings-");
        try
        {
            var strings = Directory.CreateDirectory(Path.Combine(folder.FullName, Strings.Folder));
            // German lacks b, which tests a single missing key. Spanish has a number where a text
            // belongs, which makes the whole table unusable.
            File.WriteAllText(Path.Combine(strings.FullName, "en.json"), "{ \"a\": \"Apple\", \"b\": \"Bread\", \"format.percent\": \"{0}%\" }");
            File.WriteAllText(Path.Combine(strings.FullName, "de.json"), "{ \"a\": \"Apfel\", \"format.percent\": \"{0} %\" }");
            File.WriteAllText(Path.Combine(strings.FullName, "es.json"), "{ \"a\": 3 }");
            var world = new World();
            var problems = new List<string>();
            // Keeps warnings and worse only, so the checks below can compare the exact messages
            // and their number.
            world.Log.AddListener((level, text) => { if (level >= LogLevel.Warning) problems.Add(text); });
            // The folder and the preferences are set before the first SetLanguage, so the lookups
            // below use these small tables and not the shipped ones.
            world.Assets.Root = folder.FullName;
            world.Prefs = new PreferenceStore(Path.Combine(folder.FullName, "data"), world.Log);

            Strings.SetLanguage(world, "de");
            // b is asked for twice but reported once. A key that no table has comes back as its
            // own name, so something is still shown.
            Assert.Equal(("Apfel", "Bread", "Bread", "nothing"), (Strings.Get(world, "a"), Strings.Get(world, "b"), Strings.Get(world, "b"), Strings.Get(world, "nothing")));
            Assert.Equal(["string table de has no \"b\": the English text stands in", "no string table has \"nothing\""], problems);

            problems.Clear();
            Strings.SetLanguage(world, "es");
            // Nothing is taken from the damaged table, so even the percent format is the English
            // one, without the space. Two lookups still give one message, since the table is
            // reported and not each key.
            Assert.Equal(("Apple", "7%"), (Strings.Get(world, "a"), Strings.Percent(world, 7)));
            Assert.Single(problems);
            Assert.StartsWith("string table es cannot be used (\"a\" is not a text)", problems[0]);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
