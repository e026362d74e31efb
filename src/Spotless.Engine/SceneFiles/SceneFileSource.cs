using System.Reflection;
using System.Text.Json;

namespace Spotless.Engine.SceneFiles;

/// <summary>
/// Scenes and object templates read from JSON files below the asset folder:
/// <c>Scenes/&lt;name&gt;.scene.json</c> and <c>Templates/&lt;name&gt;.json</c>. Component types
/// are found by short class name among the assemblies given (the engine's own always
/// included). Faulty data throws <see cref="SceneDataException"/> naming file, object and field.
/// A field holding a plain data record (a class with a parameterless constructor, or a struct)
/// is written as a JSON object of the record's members by exact name, for example a particle
/// burst <c>{ "Time": 0, "Count": 20 }</c>.
/// An entry <c>{ "template": "Tools/CoverTool", "name": "Tool_1", ... }</c> builds the template
/// and then applies what the entry adds: active, keep and transform settings, <c>"set"</c>
/// (<c>{ "Image.Sprite": ..., "Tip/UiRect.SizeDelta": ... }</c>: fields of the instance's own
/// components, or of an object inside it by path, read as in a component entry and with
/// references by the scene's own paths), and <c>"children"</c> added after the template's own.
/// </summary>
public sealed class SceneFileSource : ISceneSource
{
    private const string SceneFolder = "Scenes";
    private const string TemplateFolder = "Templates";

    private readonly World _world;
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonElement> _prepared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (NameKind Kind, JsonElement Template)> _names = new(StringComparer.Ordinal);
    private List<string> _chain = new();

    /// <summary>Creates a source for <paramref name="world"/> whose component types live in <paramref name="assemblies"/>.</summary>
    public SceneFileSource(World world, params Assembly[] assemblies)
    {
        _world = world;
        Types = new ComponentTypeIndex(assemblies.Prepend(typeof(Component).Assembly));
    }

    internal ComponentTypeIndex Types { get; }

    /// <summary>Templates being built, outermost first, for spotting a template that includes itself.</summary>
    internal IReadOnlyList<string> TemplateChain => _chain;

    /// <summary>
    /// Creates a source, adds it to the world's scenes and makes it the asset library's
    /// template loader, so <c>world.Assets.GetTemplate("Coin")</c> reads <c>Templates/Coin.json</c>
    /// (and throws <see cref="SceneDataException"/> when that file is faulty).
    /// </summary>
    /// <example><code>SceneFileSource.Install(world, typeof(GameHandler).Assembly);</code></example>
    public static SceneFileSource Install(World world, params Assembly[] assemblies)
    {
        var source = new SceneFileSource(world, assemblies);
        world.Scenes.AddSource(source);
        world.Assets.TemplateLoader = source.LoadTemplate;
        return source;
    }

    /// <summary>
    /// Binds the operations of every component type in <paramref name="assemblies"/> (and the
    /// engine's own) on a worker thread, for a process about to build a world from scene files:
    /// its first loads then find them bound rather than binding (reflection and the JIT of each
    /// operation's call) on the main thread as they meet each type. A load that meets a type
    /// before the worker has got to it binds it itself, as without this call.
    /// </summary>
    public static Task BindAhead(params Assembly[] assemblies) => Task.Run(() =>
    {
        foreach (var type in new ComponentTypeIndex(assemblies.Prepend(typeof(Component).Assembly)).All) Messages.BindAll(type);
    });

    /// <inheritdoc/>
    /// <remarks>Only plain names (<see cref="SceneManager.IsPlainName"/>): "../Scenes/MainMenu" is no scene.</remarks>
    public bool Has(string name) =>
        SceneManager.IsPlainName(name) && FindFile(SceneFolder, name + ".scene.json") is { } path && File.Exists(path);

    /// <inheritdoc/>
    public IReadOnlyList<SceneObject> Build(string name, World world) => BuildFrom(name, world, keepParsed: false);

    /// <inheritdoc/>
    public IReadOnlyList<SceneObject> BuildCopy(string name, World world) => BuildFrom(name, world, keepParsed: true);

    // A prepared scene's parsed file is used up by its load; a copy leaves it (or puts it) there for the load.
    private IReadOnlyList<SceneObject> BuildFrom(string name, World world, bool keepParsed)
    {
        var label = $"{SceneFolder}/{name}.scene.json";
        if (!SceneManager.IsPlainName(name)) throw new SceneDataException(label, null, null, "a scene name has letters, digits, '_' and '-' only");
        var found = keepParsed ? _prepared.TryGetValue(name, out var root) : _prepared.Remove(name, out root);
        if (!found)
        {
            var path = FindFile(SceneFolder, name + ".scene.json") ?? throw new SceneDataException(label, null, null, "file not found");
            root = SceneJson.Read(path, label);
            if (keepParsed) _prepared[name] = root;
        }
        return new ObjectTreeBuilder(this, world, label).BuildScene(root);
    }

    /// <summary>
    /// Reads the scene file and asks the asset library for every picture and template it names
    /// (any text value that is the name of a picture or template file counts), templates'
    /// own names followed. The parsed file is kept for the next <see cref="Build"/> of that scene.
    /// </summary>
    public void Prepare(string name, World world)
    {
        var label = $"{SceneFolder}/{name}.scene.json";
        if (FindFile(SceneFolder, name + ".scene.json") is not { } path) return;
        var root = SceneJson.Read(path, label);
        _prepared[name] = root;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        AskForNames(root, seen);
    }

    private void AskForNames(JsonElement value, HashSet<string> seen)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject()) AskForNames(member.Value, seen);
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray()) AskForNames(item, seen);
                break;
            case JsonValueKind.String:
                var text = value.GetString();
                if (string.IsNullOrEmpty(text) || !seen.Add(text)) return;
                switch (WhatNames(text, out var template))
                {
                    case NameKind.Picture:
                        _world.Assets.GetSprite(text).Prefetch();
                        break;
                    case NameKind.Template:
                        AskForNames(template, seen);
                        break;
                }
                break;
        }
    }

    private enum NameKind { Nothing, Picture, Template }

    // What a text in a scene file names, looked up on disk once a run: every load after a level
    // prepares the next scene, and its texts (object names, messages, pictures) are much the same
    // each time. A template's parsed file is kept for following its own names.
    private NameKind WhatNames(string text, out JsonElement template)
    {
        if (_names.TryGetValue(text, out var known))
        {
            template = known.Template;
            return known.Kind;
        }
        template = default;
        var assets = _world.Assets;
        var kind = NameKind.Nothing;
        if (assets.ResolvePath(Path.Combine("Sprites", text + ".svg")) is { } picture && File.Exists(picture))
            kind = NameKind.Picture;
        else if (FindFile(TemplateFolder, text + ".json") is { } file && File.Exists(file) && assets.GetTemplate(text) is not null)
        {
            kind = NameKind.Template;
            template = SceneJson.Read(file, $"{TemplateFolder}/{text}.json");
        }
        _names[text] = (kind, template);
        return kind;
    }

    /// <summary>
    /// The template read from <c>Templates/&lt;name&gt;.json</c>, or null when there is no such
    /// file. The file is built once here so its faults show now (as
    /// <see cref="SceneDataException"/>) rather than at the first copy; that copy is the
    /// template's first spare.
    /// </summary>
    public ObjectTemplate? LoadTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var known)) return known;
        var label = $"{TemplateFolder}/{name}.json";
        var path = FindFile(TemplateFolder, name + ".json");
        if (path is null || !File.Exists(path)) return null;
        var root = SceneJson.Read(path, label);

        var template = new ObjectTemplate(name, () => BuildTemplate(name, label, root));
        // Registered before the trial build, so a template may hold a field naming itself.
        _templates[name] = template;
        var outer = _chain;
        // A template loaded for a field is not included by whoever is being built now.
        _chain = new List<string>();
        try
        {
            template.Return(template.Build());
        }
        catch
        {
            _templates.Remove(name);
            throw;
        }
        finally
        {
            _chain = outer;
        }
        return template;
    }

    private SceneObject BuildTemplate(string name, string label, JsonElement root)
    {
        _chain.Add(name);
        try
        {
            return new ObjectTreeBuilder(this, _world, label).BuildTemplate(root);
        }
        finally
        {
            _chain.RemoveAt(_chain.Count - 1);
        }
    }

    /// <summary>The full path of a file in one asset sub-folder, or null when the name leads out of it.</summary>
    private string? FindFile(string folder, string file)
    {
        var assets = _world.Assets;
        var full = assets.ResolvePath(Path.Combine(folder, file));
        var dir = assets.ResolvePath(folder);
        if (full is null || dir is null) return null;
        return full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
