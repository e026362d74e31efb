using System.Globalization;
using System.Text.Json;
using Spotless.Engine;
using Spotless.Engine.Persistence;
using Spotless.Game.Flow;

namespace Spotless.Game.Text;

/// <summary>
/// Every text the player reads, by key, from the string table of the chosen language:
/// <c>Assets/Strings/&lt;code&gt;.json</c>, one flat JSON object of key and text. The language is
/// kept in the preference store under <see cref="LanguageKey"/> (absent or unknown: English).
/// A key the chosen table lacks falls back to the English text, and one English lacks too
/// shows the key itself; either is logged once. A table that cannot be read or parsed is
/// logged and the English one (or the keys) stands in, so bad data never stops the game.
/// </summary>
public static class Strings
{
    /// <summary>Store key of the chosen language's code.</summary>
    public const string LanguageKey = "Language";

    /// <summary>The language of a launch that finds none stored, and the fallback of every table.</summary>
    public const string English = "en";

    /// <summary>The languages the game ships, in the order the settings' language button cycles through them.</summary>
    public static IReadOnlyList<string> Languages { get; } = [English, "de", "es"];

    /// <summary>The key of each table's own name for its language ("English", "Deutsch", "Español").</summary>
    public const string LanguageNameKey = "language.name";

    /// <summary>The key of the per-cent format ("{0}%"), used by the loading count and the volumes.</summary>
    public const string PercentKey = "format.percent";

    /// <summary>The folder of the tables under the assets root.</summary>
    public const string Folder = "Strings";

    /// <summary>The text of <paramref name="key"/> in the chosen language.</summary>
    public static string Get(World world, string key) => Of(world).Get(key);

    /// <summary>The text of <paramref name="key"/> when some table has the key (the English one standing in, as for <see cref="Get"/>); false, and nothing logged, when none has.</summary>
    public static bool TryGet(World world, string key, out string text)
    {
        var state = Of(world);
        text = state.Has(key) ? state.Get(key) : "";
        return text.Length > 0;
    }

    /// <summary>The text of <paramref name="key"/> with its {0}, {1}... filled in (the game writes only whole numbers, the same in every language).</summary>
    public static string Format(World world, string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Of(world).Get(key), args);

    /// <summary>"<paramref name="percent"/> %" as the chosen language writes it (0 to 100 are made once, so counting allocates nothing).</summary>
    public static string Percent(World world, int percent) => Of(world).Percent(percent);

    /// <summary>The chosen language's code.</summary>
    public static string Language(World world) => Of(world).Code;

    /// <summary>Goes up by one each time the language changes, so a text can tell it is out of date cheaply.</summary>
    public static int Version(World world) => Of(world).Version;

    /// <summary>Chooses a language (an unknown code is ignored), stores it with a flush and logs the change.</summary>
    public static void SetLanguage(World world, string code)
    {
        if (!Languages.Contains(code)) return;
        var store = Preferences.StoreOf(world);
        store.SetString(LanguageKey, code);
        store.Flush();
        Of(world).Forget();
        var texts = new List<Localized_Text>();
        world.FindComponents(texts);
        foreach (var text in texts) text.Refresh();
        world.Log.Info($"settings: language {code}");
    }

    /// <summary>The language after the chosen one, round the list.</summary>
    public static string NextLanguage(World world)
    {
        var i = IndexOf(Language(world));
        return Languages[(i + 1) % Languages.Count];
    }

    /// <summary>
    /// A table read from its file: every key and text, or null with <paramref name="problem"/> saying
    /// why (missing, unreadable, not an object of strings).
    /// </summary>
    public static Dictionary<string, string>? ReadTable(string? path, out string? problem)
    {
        problem = null;
        if (path is null || !File.Exists(path))
        {
            problem = "the file is missing";
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                {
                    problem = $"\"{entry.Name}\" is not a text";
                    return null;
                }
                table[entry.Name] = entry.Value.GetString()!;
            }
            return table;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = e.Message;
            return null;
        }
    }

    private static int IndexOf(string code)
    {
        for (var i = 0; i < Languages.Count; i++)
            if (Languages[i] == code) return i;
        return 0;
    }

    private static State Of(World world) => world.Slot(static w => new State(w)).Current();

    private sealed class State(World world)
    {
        private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
        private PreferenceStore? _store;
        private bool _known;
        private Dictionary<string, string> _chosen = new(StringComparer.Ordinal);
        private Dictionary<string, string>? _english;
        private string[] _percents = Array.Empty<string>();

        public string Code { get; private set; } = English;

        public int Version { get; private set; }

        public State Current()
        {
            if (!_known || !ReferenceEquals(world.Prefs, _store)) Load();
            return this;
        }

        public void Forget() => _known = false;

        public string Get(string key)
        {
            if (_chosen.TryGetValue(key, out var text)) return text;
            if (English_().TryGetValue(key, out text))
            {
                if (_reported.Add(Code + ":" + key)) world.Log.Warning($"string table {Code} has no \"{key}\": the English text stands in");
                return text;
            }
            if (_reported.Add(key)) world.Log.Warning($"no string table has \"{key}\"");
            return key;
        }

        public bool Has(string key) => _chosen.ContainsKey(key) || English_().ContainsKey(key);

        public string Percent(int percent) =>
            (uint)percent < (uint)_percents.Length ? _percents[percent] : string.Format(CultureInfo.InvariantCulture, Get(PercentKey), percent);

        private void Load()
        {
            _store = world.Prefs;
            _known = true;
            var code = _store?.GetString(LanguageKey, English) ?? English;
            Code = Languages.Contains(code) ? code : English;
            _chosen = Code == English ? English_() : Read(Code) ?? English_();
            var format = Get(PercentKey);
            _percents = new string[101];
            for (var i = 0; i <= 100; i++) _percents[i] = string.Format(CultureInfo.InvariantCulture, format, i);
            Version++;
        }

        private Dictionary<string, string> English_() => _english ??= Read(English) ?? new Dictionary<string, string>(StringComparer.Ordinal);

        private Dictionary<string, string>? Read(string code)
        {
            var path = world.Assets.ResolvePath(Path.Combine(Folder, code + ".json"));
            var table = ReadTable(path, out var problem);
            if (table is null) world.Log.Error($"string table {code} cannot be used ({problem}); {(code == English ? "the keys" : "English")} stand in");
            return table;
        }
    }
}
