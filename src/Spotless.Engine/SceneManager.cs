namespace Spotless.Engine;

/// <summary>Builds the root objects of a scene, detached, or throws <see cref="SceneDataException"/>.</summary>
public interface ISceneSource
{
    /// <summary>Whether this source has a scene of that name.</summary>
    bool Has(string name);

    /// <summary>Builds the scene's root objects, detached from any world.</summary>
    IReadOnlyList<SceneObject> Build(string name, World world);

    /// <summary>
    /// Gets ready to build the scene soon (see <see cref="SceneManager.Prepare"/>): reads it and
    /// asks for its pictures and templates. Nothing by default.
    /// </summary>
    void Prepare(string name, World world) { }

    /// <summary>
    /// Builds a copy of the scene for <see cref="SceneManager.Rehearse"/>, leaving a prepared
    /// scene prepared for its load. By default the same as <see cref="Build"/>.
    /// </summary>
    IReadOnlyList<SceneObject> BuildCopy(string name, World world) => Build(name, world);
}

/// <summary>
/// Loads scenes by name. A load replaces the current scene at the end of the frame, keeping
/// the objects kept across scenes. A scene that cannot be found is refused, with a log line. A
/// scene that cannot be built logs why and goes to <see cref="FallbackScene"/> when there is
/// one; without one the current scene keeps running. When nothing is left to run (the fallback
/// itself, or the first scene with no fallback, failed) <see cref="Stranded"/> names the scene.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Func<World, IReadOnlyList<SceneObject>>> _coded = new();
    private readonly List<ISceneSource> _sources = new();
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    /// <summary>The scene now running, or null before the first load.</summary>
    public string? Current { get; private set; }

    /// <summary>The scene that will replace the current one at the end of this frame.</summary>
    public string? Pending => _pending;

    /// <summary>The scene a load that cannot be built goes to instead (the game's main menu); null keeps the current scene.</summary>
    public string? FallbackScene { get; set; }

    /// <summary>
    /// The scene whose build failed with nothing to fall back on: the fallback itself, or a first
    /// scene when there is no fallback. Null while the game has a scene to run; the host ends the run when set.
    /// </summary>
    public string? Stranded { get; private set; }

    /// <summary>
    /// Whether <paramref name="name"/> is a plain scene name: letters, digits, '_' and '-' only, so
    /// that it can never lead out of the scene folder.
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128) return false;
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>Raised after a scene has been loaded, with its name.</summary>
    public event Action<string>? Loaded;

    /// <summary>Registers a scene built by code (tests, demos). It wins over file sources.</summary>
    public void Register(string name, Func<World, IReadOnlyList<SceneObject>> build) => _coded[name] = build;

    /// <summary>Registers a scene built by code from a single root.</summary>
    public void Register(string name, Func<World, SceneObject> build) => _coded[name] = w => new[] { build(w) };

    /// <summary>Adds a source of scenes (the scene files).</summary>
    public void AddSource(ISceneSource source) => _sources.Add(source);

    /// <summary>Whether a scene of that name can be loaded.</summary>
    public bool Exists(string name) => _coded.ContainsKey(name) || _sources.Exists(s => s.Has(name));

    /// <summary>
    /// Asks for a scene to replace the current one at the end of this frame. Returns false, and
    /// logs an error, when there is no such scene.
    /// </summary>
    public bool Load(string name)
    {
        if (!Exists(name))
        {
            _world.Log.Error($"scene not found: {name}");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>
    /// Gets a scene that will load soon ready while the current one runs: its file read, its
    /// templates built and its pictures asked for, so the load itself has less to do. A
    /// transition screen calls it for the scene it leads to. Faults are left for the load to report.
    /// </summary>
    public void Prepare(string name)
    {
        if (_coded.ContainsKey(name)) return;
        foreach (var source in _sources)
        {
            if (!source.Has(name)) continue;
            try
            {
                source.Prepare(name, _world);
            }
            catch (Exception e)
            {
                _world.Log.Warning($"scene {name} could not be prepared: {e.Message}");
            }
            return;
        }
    }

    /// <summary>
    /// Builds a copy of a file scene that is about to load and hands it back, in no world: the
    /// load then finds every type, field and template it needs already loaded in the process,
    /// and the copy tells what the scene will show. For the first scene, on the thread that
    /// boots the game while the window opens. Empty when the scene is built by code or cannot
    /// be built (the load reports the fault).
    /// </summary>
    public IReadOnlyList<SceneObject> Rehearse(string name)
    {
        if (_coded.ContainsKey(name)) return Array.Empty<SceneObject>();
        foreach (var source in _sources)
        {
            if (!source.Has(name)) continue;
            try
            {
                return source.BuildCopy(name, _world);
            }
            catch (Exception)
            {
                return Array.Empty<SceneObject>();
            }
        }
        return Array.Empty<SceneObject>();
    }

    // Kept apart from ApplyPending: its lambda's closure would otherwise be allocated every frame.
    private IReadOnlyList<SceneObject> Build(string name) =>
        _coded.TryGetValue(name, out var build) ? build(_world) : _sources.First(s => s.Has(name)).Build(name, _world);

    private readonly List<IPreparesOnLoad> _preparing = new();

    // Kept objects too: a manager kept across scenes tops up what the last scene used.
    private void PrepareAll()
    {
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++) PrepareForPlay(roots[i]);
    }

    /// <summary>
    /// What a load does for each of its roots, for an object added outside a load (managers made
    /// at boot): every <see cref="IPreparesOnLoad"/> in its tree, hidden ones included, makes what
    /// it will need; one that fails is logged and the others go on.
    /// </summary>
    public void PrepareForPlay(SceneObject root)
    {
        root.GetComponentsInChildren(_preparing, includeInactive: true);
        foreach (var p in _preparing)
        {
            try
            {
                p.PrepareOnLoad();
            }
            catch (Exception e)
            {
                _world.Log.Error($"{p} could not prepare for play: {Messages.Describe(e)}");
            }
        }
        _preparing.Clear();
    }

    internal void ApplyPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = Build(name);
        }
        catch (SceneDataException e)
        {
            _world.Log.Error(e.Message);
            BuildFailed(name);
            return;
        }
        catch (Exception e)
        {
            _world.Log.Error($"scene {name} could not be built: {Messages.Describe(e)}");
            BuildFailed(name);
            return;
        }
        _world.ClearScene();
        Current = name;
        foreach (var root in roots)
            if (root.World is null) _world.AddRootAndAttach(root);
        PrepareAll();
        _world.Log.Info($"scene loaded: {name}");
        _world.Log.Record("scene", name);
        Loaded?.Invoke(name);
    }

    private void BuildFailed(string name)
    {
        if (FallbackScene is { } fallback && fallback != name && Exists(fallback))
        {
            _world.Log.Error($"scene {name} could not be built; going to {fallback}");
            _pending = fallback;
            ApplyPending();
            return;
        }
        if (FallbackScene is not null || Current is null)
        {
            Stranded = name;
            _world.Log.Error($"scene {name} could not be built and there is no scene to go to instead");
        }
    }
}
