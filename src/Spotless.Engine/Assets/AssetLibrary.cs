namespace Spotless.Engine.Assets;

/// <summary>
/// Pictures, sounds and object templates by name, loaded once and cached. Loaders are set by
/// the host (the window rasterises pictures, headless runs read only their sizes). Files are
/// read only from below <see cref="Root"/>. A missing asset is logged once and stands in as a
/// placeholder (pictures) or null (sounds, templates), never a crash.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Log _log;
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly Dictionary<string, AudioClip?> _clips = new();
    private readonly Dictionary<string, ObjectTemplate?> _templates = new();
    private Sprite? _softDot;

    internal AssetLibrary(Log log)
    {
        _log = log;
        Root = Path.Combine(AppContext.BaseDirectory, "Assets");
    }

    /// <summary>The game's asset folder.</summary>
    public string Root { get; set; }

    /// <summary>Makes a sprite from a file path (null when it cannot).</summary>
    public Func<string, string, Sprite?>? SpriteLoader { get; set; }

    /// <summary>Makes a clip from a file path (null when it cannot).</summary>
    public Func<string, string, AudioClip?>? ClipLoader { get; set; }

    /// <summary>Makes a template by name (null when there is none).</summary>
    public Func<string, ObjectTemplate?>? TemplateLoader { get; set; }

    /// <summary>
    /// The full path of an asset file below <see cref="Root"/>, or null when the name would
    /// leave the asset folder (rooted, "..", or a link outside).
    /// </summary>
    public string? ResolvePath(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>This world's soft dot, drawn by particle systems without a picture; made on first use.</summary>
    public Sprite SoftDot => _softDot ??= Particles.SoftDot.Make();

    /// <summary>Registers a ready-made sprite (tests, generated pictures).</summary>
    public void AddSprite(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>Registers a ready-made clip.</summary>
    public void AddClip(AudioClip clip) => _clips[clip.Name] = clip;

    /// <summary>Registers a ready-made template.</summary>
    public void AddTemplate(ObjectTemplate template) => _templates[template.Name] = template;

    /// <summary>Whether a sprite of that name is known or can be loaded.</summary>
    public bool TryGetSprite(string name, out Sprite sprite)
    {
        sprite = GetSprite(name);
        return !sprite.IsPlaceholder;
    }

    /// <summary>The sprite of that name ("Folder/name", no extension); a placeholder when missing.</summary>
    public Sprite GetSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        s = LoadSprite(name) ?? new Sprite(name, 64, 64, null, isPlaceholder: true);
        _sprites[name] = s;
        return s;
    }

    private Sprite? LoadSprite(string name)
    {
        var path = ResolvePath(Path.Combine("Sprites", name + ".svg"));
        if (path is null || !File.Exists(path))
        {
            _log.Error($"picture not found: {name}");
            return null;
        }
        if (SpriteLoader is null) return null;
        try
        {
            var sprite = SpriteLoader(name, path);
            if (sprite is null) _log.Error($"picture {name} has nothing to draw (no content, or a size of zero or less): {path}");
            return sprite;
        }
        catch (Exception e)
        {
            _log.Error($"picture {name} could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>The clip of that name ("name", no extension), or null (logged) when missing.</summary>
    public AudioClip? GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        c = null;
        var path = ResolvePath(Path.Combine("Sounds", name + ".wav"));
        if (path is null || !File.Exists(path)) _log.Error($"sound not found: {name}");
        else
        {
            try
            {
                c = ClipLoader is not null ? ClipLoader(name, path) : WavClip.Load(name, File.ReadAllBytes(path));
            }
            catch (Exception e)
            {
                _log.Error($"sound {name} could not be loaded: {e.Message}");
            }
        }
        _clips[name] = c;
        return c;
    }

    /// <summary>The template of that name, or null (logged) when missing.</summary>
    public ObjectTemplate? GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        t = TemplateLoader?.Invoke(name);
        if (t is null) _log.Error($"object template not found: {name}");
        _templates[name] = t;
        return t;
    }
}
