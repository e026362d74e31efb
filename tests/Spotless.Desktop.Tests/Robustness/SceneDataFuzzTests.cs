/*
 * Runs a headless game on a private asset copy with one file spoiled at a time, and checks the
 * logged errors, the exit code and the scene reached. Mutate makes the spoiled text, the copy
 * swaps it in for the length of a using block, and Check works out from who uses the file what
 * ought to happen, plays it and returns null or a complaint. The copy is shared by the tests of
 * the class, so each damage has to be undone before the next begins.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Spotless.Desktop.Hosting;
using Spotless.Engine;
using Spotless.Engine.Assets;

namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// Every scene and template file, damaged four ways (cut short, a value of the wrong type, an
/// unknown component, a reference to no object), in the host a real headless run builds: each
/// damage is one error naming the file (and, inside it, the object and the field), and the player
/// lands on the main menu. When the damage is in the menu itself or in the managers every scene
/// needs, the run stops with the data-fault exit code and a line saying why. Nothing hangs.
/// </summary>
public sealed partial class SceneDataFuzzTests(AssetCopy assets, Xunit.Abstractions.ITestOutputHelper output) : IClassFixture<AssetCopy>, IDisposable
{
    private const string Menu = "MainMenu";
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("spotless-fuzz-");
    private int _checks;

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// A new member needs its own case in Mutate, whose default branch treats it as a dangling
    /// reference, and Names would then demand both an object and a field in its error.
    /// </summary>
    public enum Damage { CutShort, WrongType, UnknownComponent, DanglingReference }

    [Fact]
    public void Every_damaged_scene_or_template_names_its_fault_and_lands_on_the_menu_or_stops_with_65()
    {
        var failures = new List<string>();
        var cases = 0;
        foreach (var file in assets.DataFiles())
        {
            foreach (var damage in Enum.GetValues<Damage>())
            {
                // Null means the file holds nothing this damage can hit, such as a template with
                // no reference; the pair is skipped and not counted.
                if (Mutate(assets.Read(file), damage) is not { } text) continue;
                cases++;
                using (assets.Damage(file, text))
                {
                    if (Check(file, damage) is { } failure) failures.Add($"{file} {damage}: {failure}");
                }
            }
        }
        output.WriteLine($"{cases} damaged files over {assets.DataFiles().Count()} scene and template files");
        // Guards the patterns in Mutate: if they stopped matching, pairs would be skipped quietly
        // and the test would pass having tried little.
        Assert.True(cases >= 60, $"only {cases} cases");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_level_that_cannot_be_built_ends_a_headless_autoplay_run_with_70_instead_of_looping_through_the_menu()
    {
        var errors = new List<string>();
        var log = new Log();
        log.AddListener((level, text) => { if (level == LogLevel.Error) lock (errors) errors.Add(text); });
        using (assets.Damage("Scenes/Mode_0_0.scene.json", "{ \"objects\": ["))
        {
            // An hour is allowed against the five minutes checked at the end, so giving up early
            // can be told from running on.
            var host = new GameHost(new LaunchOptions { Headless = true, Autoplay = true, DataDir = _data.FullName, Seconds = 60 * 60 }, log, h =>
            {
                // Set before Configure, because the managers are read while the host is being
                // constructed and must come from the copy.
                h.World.Assets.Root = assets.Root;
                GameSetup.Configure(h);
                // The copy holds no .svg files, so each sprite asked for is answered with a 64 by
                // 64 one of that name.
                h.World.Assets.SpriteLoader = static (sprite, _) => new Sprite(sprite, 64, 64);
            });
            int code;
            try
            {
                code = HeadlessRunner.Run(host);
            }
            finally
            {
                host.Shutdown();
            }
            Assert.Equal(ExitCodes.AutoplayStuck, code);
            Assert.Contains("autoplay stuck in Selection 3 times without clearing mode 0", errors);
            Assert.True(host.Elapsed < 5 * 60, $"gave up only after {host.Elapsed:0} s");
        }
    }

    /// <summary>Null when the damaged file was handled as it should be, else what went wrong.</summary>
    private string? Check(string file, Damage damage)
    {
        var label = file;
        // "Scenes/MainMenu.scene.json" becomes "MainMenu", while a template keeps its subfolder,
        // "Templates/A/B.json" becoming "A/B", since Uses rebuilds the path from that name.
        var name = file.StartsWith("Scenes/", StringComparison.Ordinal)
            ? Path.GetFileName(file)[..^".scene.json".Length]
            : file["Templates/".Length..^".json".Length];
        var isScene = file.StartsWith("Scenes/", StringComparison.Ordinal);
        // A template is only read when something uses it, so the run starts in a scene that does,
        // or in the menu when there is none.
        var start = isScene ? name : FirstSceneUsing(name) ?? Menu;
        // True for Managers.json itself as well as for what it names, directly or through other
        // templates.
        var atBoot = !isScene && Uses("Templates/Managers.json", name);
        // Stranded means the menu cannot serve as the refuge: it is the damaged scene, or it uses
        // the damaged template. Damage to the managers is left out because no host comes into
        // being then.
        var stranded = !atBoot && (isScene ? name == Menu : start == Menu || Uses($"Scenes/{Menu}.scene.json", name));

        var errors = new List<string>();
        var log = new Log();
        log.AddListener((level, text) => { if (level == LogLevel.Error) lock (errors) errors.Add(text); });
        // A data folder per case: a process forked at the moment the last host let go of its
        // folder holds a copy of the lock's descriptor until it runs its program.
        var data = _data.CreateSubdirectory($"{_checks++}");
        var options = new LaunchOptions { Headless = true, DataDir = data.FullName, Scene = start, Seconds = 2 };
        GameHost host;
        try
        {
            host = new GameHost(options, log, h =>
            {
                h.World.Assets.Root = assets.Root;
                GameSetup.Configure(h);
                h.World.Assets.SpriteLoader = static (sprite, _) => new Sprite(sprite, 64, 64);
            });
        }
        catch (StartupFault fault)
        {
            // Only damage to the managers may stop the constructor; for them the fault's own
            // message is held to the same standard as a logged error.
            if (!atBoot) return $"start-up fault not expected: {fault.Message}";
            if (fault.ExitCode != ExitCodes.DamagedGameData) return $"exit {fault.ExitCode}";
            return Names(fault.Message, label, damage);
        }
        if (atBoot)
        {
            host.Shutdown();
            return "the managers were built from a damaged file";
        }
        int code;
        try
        {
            code = HeadlessRunner.Run(host);
        }
        finally
        {
            host.Shutdown();
        }
        // Only the first error naming the file is examined; further errors do not fail the case.
        var named = errors.FirstOrDefault(e => e.Contains(label, StringComparison.Ordinal));
        if (named is null) return $"no error names {label}: {string.Join(" | ", errors)}";
        if (Names(named, label, damage) is { } vague) return vague;
        if (stranded) return code == ExitCodes.DamagedGameData ? null : $"exit {code}, not 65, with the menu damaged";
        if (code != 0) return $"exit {code}";
        return host.World.Scenes.Current == Menu ? null : $"ended in {host.World.Scenes.Current ?? "no scene"}";
    }

    private static string? Names(string message, string label, Damage damage)
    {
        if (!message.Contains(label, StringComparison.Ordinal)) return $"'{message}' does not name {label}";
        // Text cut in half fails before any object can be singled out, so the file's name is
        // enough. An unknown component must name its object, and the other two damages a field
        // too.
        if (damage == Damage.CutShort) return null;
        if (!message.Contains("object '", StringComparison.Ordinal)) return $"'{message}' names no object";
        if (damage != Damage.UnknownComponent && !message.Contains("field '", StringComparison.Ordinal)) return $"'{message}' names no field";
        return null;
    }

    /// <summary>
    /// The menu sorts last, so it is picked only when no other scene uses the template; starting
    /// elsewhere lets the run show that it falls back to the menu.
    /// </summary>
    private string? FirstSceneUsing(string template) =>
        assets.DataFiles().Where(f => f.StartsWith("Scenes/", StringComparison.Ordinal) && Uses(f, template))
            .Select(f => Path.GetFileName(f)[..^".scene.json".Length])
            .OrderBy(s => s == Menu ? 1 : 0).ThenBy(s => s, StringComparer.Ordinal)
            .FirstOrDefault();

    /// <summary>Whether a file names the template, itself or through a template it names.</summary>
    private bool Uses(string file, string template, HashSet<string>? seen = null)
    {
        // Shared down the recursion, so templates that name each other in a circle end the search
        // instead of looping.
        seen ??= new HashSet<string>(StringComparer.Ordinal);
        if (!seen.Add(file) || !File.Exists(Path.Combine(assets.Root, file))) return false;
        if (file == $"Templates/{template}.json") return true;
        var text = assets.Read(file);
        // Each quoted word is tried as a template name, keys included; those with no file drop out
        // at the existence check above.
        return QuotedName().Matches(text).Select(m => m.Groups[1].Value).Distinct()
            .Any(n => n == template || Uses($"Templates/{n}.json", template, seen));
    }

    private static string? Mutate(string text, Damage damage)
    {
        Match match;
        switch (damage)
        {
            case Damage.CutShort:
                return text[..(text.Length / 2)];
            case Damage.WrongType:
                match = NumberValue().Match(text);
                return match.Success ? Replace(text, match.Groups["value"], "\"not a number\"") : null;
            case Damage.UnknownComponent:
                match = ComponentType().Match(text);
                return match.Success ? Replace(text, match.Groups["value"], "\"No_Such_Component\"") : null;
            default:
                match = ReferenceValue().Match(text);
                return match.Success ? Replace(text, match.Groups["value"], "\"No_Such_Object/Anywhere\"") : null;
        }
    }

    /// <summary>
    /// Splices by position so that only the matched occurrence changes: in "x": 12, the group
    /// starts at 5 with length 2, and the text on both sides is kept.
    /// </summary>
    private static string Replace(string text, Group group, string value) =>
        text[..group.Index] + value + text[(group.Index + group.Length)..];

    [GeneratedRegex("\"([A-Za-z_][A-Za-z0-9_/]*)\"")]
    private static partial Regex QuotedName();

    /// <summary>
    /// The number must follow its key directly and end at a comma or brace, so array elements are
    /// passed over. The lookahead skips a key that is exactly "type".
    /// </summary>
    [GeneratedRegex("\"(?!type\")[A-Za-z_]\\w*\":\\s*(?<value>-?\\d+(\\.\\d+)?)\\s*[,}]")]
    private static partial Regex NumberValue();

    [GeneratedRegex("\"type\":\\s*(?<value>\"\\w+\")")]
    private static partial Regex ComponentType();

    private static Regex ReferenceValue() => ReferenceFields.Value;

    // Members that hold a reference by path, found the way the scene reader binds them: by name on component types.
    private static readonly Lazy<Regex> ReferenceFields = new(() =>
    {
        // Only single references count, not arrays or lists of them; properties without a setter
        // are dropped.
        var names = new[] { typeof(Component).Assembly, typeof(Spotless.Game.SpotlessGame).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t))
            .SelectMany(t => t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => IsReference((m as FieldInfo)?.FieldType ?? (m as PropertyInfo)?.PropertyType))
            .Where(m => m is FieldInfo || (m is PropertyInfo p && p.CanWrite))
            .Select(m => Regex.Escape(m.Name))
            .Distinct()
            .ToArray();
        // At least one character is required between the quotes, so an empty reference is not
        // chosen for damage.
        return new Regex($"\"(?:{string.Join('|', names)})\":\\s*(?<value>\"[^\"]+\")");
    });

    /// <summary>
    /// Null arrives for members that are neither field nor property, such as methods.
    /// </summary>
    private static bool IsReference(Type? type) =>
        type is not null && type != typeof(object)
        && (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type));
}
