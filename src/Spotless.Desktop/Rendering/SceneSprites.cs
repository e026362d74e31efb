using System.Collections;
using System.Reflection;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Particles;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Every picture the objects in play can draw: sprites held by any component's fields (images,
/// particle systems, sprite lists to swap in, data records such as a named effect), hidden
/// objects included, and the pictures of every object template a component can spawn,
/// followed through templates that spawn others.
/// Runs when a scene loads, not per frame; the fields to look at are found once per type.
/// </summary>
internal sealed class SceneSprites
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<Type, FieldInfo[]> _fields = new();
    private readonly Dictionary<ObjectTemplate, Sprite[]> _templates = new();
    private readonly List<Component> _components = new(256);
    private readonly Sprite _softDot;

    /// <summary>A finder for the objects of a world whose soft dot is <paramref name="softDot"/>.</summary>
    public SceneSprites(Sprite softDot) => _softDot = softDot;

    /// <summary>Adds to <paramref name="into"/> every sprite the world's objects can draw.</summary>
    public void Collect(World world, HashSet<Sprite> into)
    {
        foreach (var root in world.Roots) CollectTree(root, into);
    }

    /// <summary>Adds to <paramref name="into"/> every sprite <paramref name="root"/>'s tree can draw, in a world or not.</summary>
    public void Collect(SceneObject root, HashSet<Sprite> into) => CollectTree(root, into);

    private void CollectTree(SceneObject root, HashSet<Sprite> into)
    {
        var start = _components.Count;
        root.GetComponentsInChildren(_components, includeInactive: true);
        // Appended after what an enclosing walk is still going through, and cut back afterwards.
        for (var i = start; i < _components.Count; i++) CollectComponent(_components[i], into);
        _components.RemoveRange(start, _components.Count - start);
    }

    private void CollectComponent(Component component, HashSet<Sprite> into)
    {
        // A particle system without a picture of its own draws its world's dot.
        if (component is ParticleSystem { Sprite: null }) into.Add(_softDot);
        foreach (var field in FieldsOf(component.GetType())) CollectValue(field.GetValue(component), into);
    }

    // Sprites, templates, lists of them, and plain data records holding them (a named effect).
    private void CollectValue(object? value, HashSet<Sprite> into)
    {
        switch (value)
        {
            case null or string or Component or SceneObject or Transform or World or AssetLibrary or Delegate:
                return; // objects in the tree are walked as such
            case Sprite sprite:
                into.Add(sprite);
                return;
            case ObjectTemplate template:
                CollectTemplate(template, into);
                return;
            case IDictionary map:
                foreach (var item in map.Values) CollectValue(item, into);
                return;
            case IEnumerable list:
                foreach (var item in list) CollectValue(item, into);
                return;
            default:
                foreach (var field in FieldsOf(value.GetType())) CollectValue(field.GetValue(value), into);
                return;
        }
    }

    private void CollectTemplate(ObjectTemplate template, HashSet<Sprite> into)
    {
        if (!_templates.TryGetValue(template, out var sprites))
        {
            // Marked first, so a template that spawns itself ends the walk.
            _templates[template] = Array.Empty<Sprite>();
            var found = new HashSet<Sprite>();
            CollectTree(template.BuildFresh(), found);
            sprites = found.ToArray();
            _templates[template] = sprites;
        }
        into.UnionWith(sprites);
    }

    private FieldInfo[] FieldsOf(Type type)
    {
        if (_fields.TryGetValue(type, out var known)) return known;
        _fields[type] = Array.Empty<FieldInfo>(); // a record that holds its own kind ends here
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(InstanceFields))
                if (MayHoldPictures(f.FieldType)) found.Add(f);
        }
        return _fields[type] = found.ToArray();
    }

    private bool MayHoldPictures(Type type)
    {
        if (type == typeof(Sprite) || type == typeof(ObjectTemplate)) return true;
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type.IsPointer) return false;
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(Transform)) return false;
        // The world and its services reach every picture ever loaded: not what the scene draws.
        if (type == typeof(World) || type == typeof(AssetLibrary) || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.IsArray) return MayHoldPictures(type.GetElementType()!);
        if (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type))
            return type.GetGenericArguments().Any(MayHoldPictures);
        // A plain data record of the game's or the engine's own, not a library type.
        return type.Assembly != typeof(object).Assembly && !type.IsInterface && FieldsOf(type).Length > 0;
    }
}
