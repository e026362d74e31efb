using System.Collections;
using System.Reflection;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Particles;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Every picture the objects in play can draw: sprites held by any component's fields (images,
/// particle systems, sprite lists to swap in), hidden objects included, and the pictures of
/// every object template a component can spawn, followed through templates that spawn others.
/// Runs when a scene loads, not per frame; the fields to look at are found once per type.
/// </summary>
internal sealed class SceneSprites
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<Type, FieldInfo[]> _fields = new();
    private readonly Dictionary<ObjectTemplate, Sprite[]> _templates = new();
    private readonly List<Component> _components = new(256);

    /// <summary>Adds to <paramref name="into"/> every sprite the world's objects can draw.</summary>
    public void Collect(World world, HashSet<Sprite> into)
    {
        foreach (var root in world.Roots) CollectTree(root, into);
    }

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
        // A particle system without a picture of its own draws the shared dot.
        if (component is ParticleSystem { Sprite: null }) into.Add(SoftDot.Sprite);
        foreach (var field in FieldsOf(component.GetType()))
        {
            switch (field.GetValue(component))
            {
                case Sprite sprite:
                    into.Add(sprite);
                    break;
                case ObjectTemplate template:
                    CollectTemplate(template, into);
                    break;
                case IEnumerable list and not string:
                    foreach (var item in list)
                    {
                        if (item is Sprite s) into.Add(s);
                        else if (item is ObjectTemplate t) CollectTemplate(t, into);
                    }
                    break;
            }
        }
    }

    private void CollectTemplate(ObjectTemplate template, HashSet<Sprite> into)
    {
        if (!_templates.TryGetValue(template, out var sprites))
        {
            // Marked first, so a template that spawns itself ends the walk.
            _templates[template] = Array.Empty<Sprite>();
            var found = new HashSet<Sprite>();
            CollectTree(template.Build(), found);
            sprites = found.ToArray();
            _templates[template] = sprites;
        }
        into.UnionWith(sprites);
    }

    private FieldInfo[] FieldsOf(Type type)
    {
        if (_fields.TryGetValue(type, out var known)) return known;
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(InstanceFields))
                if (MayHoldPictures(f.FieldType)) found.Add(f);
        }
        return _fields[type] = found.ToArray();
    }

    private static bool MayHoldPictures(Type type)
    {
        if (type == typeof(Sprite) || type == typeof(ObjectTemplate)) return true;
        if (type.IsArray) return MayHoldPictures(type.GetElementType()!);
        return type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type)
            && type.GetGenericArguments() is [var element] && MayHoldPictures(element);
    }
}
