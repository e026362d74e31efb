/*
 * Turns parsed JSON into SceneObject trees and hands them back to the caller. BuildScene and
 * BuildTemplate are the ways in; both send entries through BuildObject, which picks BuildPlain or
 * BuildInstance, and those two recurse through AddChildren. Field values from component entries
 * and from an instance's "set" meet in Bind, which reads them with a ValueReader and writes them
 * through a MemberSlot. The reader shares the _pending list with the builder, and
 * ResolveReferences works through that list last, when the objects are linked and named. A
 * BindSite is passed down beside the data so that a fault deep in the tree can still name its
 * place.
 */
using System.Numerics;
using System.Text.Json;

namespace Spotless.Engine.SceneFiles;

/// <summary>
/// Builds the detached object trees of one file: objects, transforms and components with
/// their values in a first pass, then references by path once every object exists. Either
/// the whole tree comes back or a <see cref="SceneDataException"/> does.
/// </summary>
internal sealed class ObjectTreeBuilder
{
    /// <summary>
    /// Keys a plain entry may hold. "template" is missing because BuildObject sends an entry with
    /// that key to BuildInstance.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "active", "keep", "position", "rotation", "scale", "components", "children" };

    /// <summary>
    /// Keys a template instance may hold. "components" is not among them, so an instance changes
    /// its template's components through "set" instead.
    /// </summary>
    private static readonly HashSet<string> InstanceKeys = new(StringComparer.Ordinal)
        { "template", "name", "active", "keep", "position", "rotation", "scale", "set", "children" };

    private readonly SceneFileSource _source;
    private readonly World _world;
    private readonly string _file;
    /// <summary>
    /// The same list object that the ValueReader is given. ResolveReferences relies on that, so it
    /// may be cleared but not replaced.
    /// </summary>
    private readonly List<PendingReference> _pending = new();
    private readonly ValueReader _values;

    public ObjectTreeBuilder(SceneFileSource source, World world, string file)
    {
        _source = source;
        _world = world;
        _file = file;
        _values = new ValueReader(world.Assets, _pending);
    }

    /// <summary>The root objects of a scene file: { "objects": [ ... ] }.</summary>
    public IReadOnlyList<SceneObject> BuildScene(JsonElement root)
    {
        var site = new BindSite(_file, null, null);
        if (root.ValueKind != JsonValueKind.Object) throw SceneJson.Expected(site, "an object with \"objects\"", root);
        // Stays null when the file has no "objects" key; the pattern check after the loop rejects
        // that and a value of another kind together.
        JsonElement? objects = null;
        foreach (var member in SceneJson.Members(root, site))
        {
            if (member.Name != "objects") throw site.At(member.Name).Fail($"unknown key '{member.Name}' (a scene has only \"objects\")");
            objects = member.Value;
        }
        if (objects is not { ValueKind: JsonValueKind.Array } list)
            throw site.At("objects").Fail("a scene needs an \"objects\" list");

        var roots = new List<SceneObject>(list.GetArrayLength());
        var i = 0;
        foreach (var entry in list.EnumerateArray())
            roots.Add(BuildObject(entry, parent: null, site.At($"objects[{i++}]")));
        // Has to follow the loop: a reference in the first root may name an object in the last
        // one.
        ResolveReferences(roots);
        return roots;
    }

    /// <summary>The single object tree of a template file.</summary>
    public SceneObject BuildTemplate(JsonElement root)
    {
        // The tree is its own only root, so a path inside a template starts with the template's
        // root name, as in "Coin/Glow", and cannot reach the scene that uses it.
        var tree = BuildObject(root, parent: null, new BindSite(_file, null, null));
        ResolveReferences(new[] { tree });
        return tree;
    }

    // entrySite is where the entry sits in its parent's list, for faults found before it has a name.
    private SceneObject BuildObject(JsonElement entry, SceneObject? parent, BindSite entrySite)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw SceneJson.Expected(entrySite, "an object entry", entry);
        // The mere presence of "template" makes the entry an instance. A null or a number there is
        // then refused by BuildInstance rather than treated as a plain object.
        return entry.TryGetProperty("template", out var template)
            ? BuildInstance(entry, template, parent, entrySite)
            : BuildPlain(entry, parent, entrySite);
    }

    private SceneObject BuildPlain(JsonElement entry, SceneObject? parent, BindSite entrySite)
    {
        // The name is read ahead of the other keys because the object's path, used in their error
        // messages, depends on it.
        var name = ReadObjectName(entry, entrySite, required: true)!;
        var o = new SceneObject(name);
        // Linked before the path is taken and before settings are applied: the path then includes
        // the parent, and the "keep" check can see that the object is not a root.
        if (parent is not null) o.LinkParent(parent);
        var site = new BindSite(_file, o.Path, null);

        foreach (var member in SceneJson.Members(entry, site))
        {
            var at = site.At(member.Name);
            switch (member.Name)
            {
                case "name":
                    break;
                case "components":
                    AddComponents(o, member.Value, at);
                    break;
                case "children":
                    AddChildren(o, member.Value, at);
                    break;
                default:
                    ApplySetting(o, member, at, ObjectKeys);
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// Builds the template's tree, links and names it, then applies the entry's own keys on top.
    /// Without a "name" the object keeps the one its template gave it, and the template name stands
    /// in for it only in error messages.
    /// </summary>
    private SceneObject BuildInstance(JsonElement entry, JsonElement templateName, SceneObject? parent, BindSite entrySite)
    {
        if (templateName.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(templateName.GetString()))
            throw SceneJson.Expected(entrySite.At("template"), "a template name", templateName);
        var name = templateName.GetString()!;
        var label = ReadObjectName(entry, entrySite, required: false) ?? name;
        var site = new BindSite(_file, parent is null ? label : $"{parent.Path}/{label}", null);

        var chain = _source.TemplateChain;
        // Checked before the template is built, since a template that includes itself would
        // otherwise recurse without end. With A and B being built, an entry for A inside B reports
        // "A > B > A".
        if (chain.Contains(name))
            throw site.At("template").Fail($"template '{name}' includes itself ({string.Join(" > ", chain)} > {name})");
        var template = _world.Assets.GetTemplate(name) ?? throw site.At("template").Fail($"template '{name}' not found");
        SceneObject o;
        try
        {
            // A SceneDataException passes through untouched, so the message keeps naming the file
            // where the fault lies; other exceptions are wrapped to point at this entry.
            o = template.Build();
        }
        catch (Exception e) when (e is not SceneDataException)
        {
            throw site.At("template").Fail($"template '{name}' could not be built: {Messages.Describe(e)}", e);
        }

        if (parent is not null) o.LinkParent(parent);
        // Named first, so the paths of its overrides and children are the ones the scene sees.
        if (entry.TryGetProperty("name", out _)) o.Name = label;
        // Keys take effect in the order they are met, so a "set" path can reach an object added by
        // "children" only when "children" came first.
        foreach (var member in SceneJson.Members(entry, site))
        {
            var at = site.At(member.Name);
            switch (member.Name)
            {
                case "template" or "name":
                    break;
                case "set":
                    SetFields(o, member.Value, at);
                    break;
                case "children":
                    AddChildren(o, member.Value, at);
                    break;
                default:
                    ApplySetting(o, member, at, InstanceKeys);
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// An instance's overrides: { "Type.field": value } sets a field of the instance's own
    /// component of that type, { "Child/Path/Type.field": value } one of an object inside it.
    /// Values are read as in a component entry, references by path included.
    /// </summary>
    private void SetFields(SceneObject o, JsonElement fields, BindSite at)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw SceneJson.Expected(at, "an object of \"Type.field\": value", fields);
        foreach (var member in SceneJson.Members(fields, at))
        {
            var key = member.Name;
            var keySite = at.Key(key);
            var slash = key.LastIndexOf('/');
            // The dot is searched for after the last slash, so dots in object names do no harm.
            // "Tip/UiRect.SizeDelta" has its slash at 3 and its dot at 10, giving object "Tip",
            // type "UiRect" and field "SizeDelta". Without a slash the search starts at 0.
            var dot = key.IndexOf('.', slash + 1);
            // Refuses a missing dot (-1), an empty type name (dot right after the slash) and an
            // empty field name (dot at the end).
            if (dot <= slash + 1 || dot == key.Length - 1) throw keySite.Fail($"\"{key}\" is not \"Type.field\" or \"Child/Path/Type.field\"");
            var target = o;
            if (slash >= 0)
            {
                foreach (var name in key[..slash].Split('/'))
                {
                    if (name.Length == 0) throw keySite.Fail($"malformed path in \"{key}\"");
                    target = target.FindChild(name) ?? throw keySite.Fail($"no object '{name}' under '{target.Path}'");
                }
            }
            var typeName = key[(slash + 1)..dot];
            // From here on errors name the object that owns the component, not the instance
            // holding the "set".
            var fieldSite = new BindSite(_file, target.Path, key[(slash + 1)..]);
            var type = _source.Types.Find(typeName, fieldSite);
            var component = target.GetComponent(type) ?? throw fieldSite.Fail($"'{target.Path}' has no {type.Name} component to set");
            Bind(component, key[(dot + 1)..], member.Value, fieldSite);
        }
    }

    private void AddChildren(SceneObject o, JsonElement list, BindSite at)
    {
        if (list.ValueKind != JsonValueKind.Array) throw SceneJson.Expected(at, "a list of objects", list);
        var i = 0;
        // The result can be dropped because BuildObject has already linked the child to its
        // parent.
        foreach (var child in list.EnumerateArray()) BuildObject(child, o, at.Element(i++));
    }

    /// <summary>
    /// Returns null only for an absent name that is not required; a name that is present must be
    /// valid in either case.
    /// </summary>
    private static string? ReadObjectName(JsonElement entry, BindSite entrySite, bool required)
    {
        if (!entry.TryGetProperty("name", out var name))
            return required ? throw entrySite.At("name").Fail("an object needs a \"name\"") : null;
        if (name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString()))
            throw SceneJson.Expected(entrySite.At("name"), "a non-empty name", name);
        var text = name.GetString()!;
        // Paths are split on '/', so a name holding one could never be referenced.
        if (text.Contains('/')) throw entrySite.At("name").Fail($"object names cannot hold '/': \"{text}\"");
        return text;
    }

    /// <summary>The settings an entry shares with template instances: active, keep, transform.</summary>
    private void ApplySetting(SceneObject o, JsonProperty member, BindSite at, HashSet<string> allowed)
    {
        // Guards the switch below, which has no default and would silently skip an unknown key.
        if (!allowed.Contains(member.Name))
            throw at.Fail($"unknown key '{member.Name}' (expected one of {string.Join(", ", allowed)})");
        var value = member.Value;
        switch (member.Name)
        {
            case "active":
                o.SetActive(ValueReader.ReadBool(value, at));
                break;
            case "keep":
                var keep = ValueReader.ReadBool(value, at);
                // Only true is refused on a child; an explicit false is accepted.
                if (keep && o.Parent is not null) throw at.Fail("only root objects can be kept across scenes");
                o.KeptAcrossScenes = keep;
                break;
            case "position":
                o.Transform.LocalPosition = ReadPoint(value, at, 0f);
                break;
            case "rotation":
                o.Transform.LocalRotation = ValueReader.ReadEuler(value, at);
                break;
            case "scale":
                o.Transform.LocalScale = ReadPoint(value, at, 1f);
                break;
        }
    }

    /// <summary>[x, y] or [x, y, z]; a 2D point leaves z at <paramref name="z"/>.</summary>
    private static Vector3 ReadPoint(JsonElement value, BindSite at, float z)
    {
        // A position of [3, 4] becomes (3, 4, 0), while a scale of [2, 2] becomes (2, 2, 1), so
        // flat data does not squash depth to zero.
        var v = ValueReader.ReadFloats(value, 2, 3, at, "[x, y] or [x, y, z]");
        return new Vector3(v[0], v[1], v.Length == 3 ? v[2] : z);
    }

    private void AddComponents(SceneObject o, JsonElement list, BindSite at)
    {
        if (list.ValueKind != JsonValueKind.Array) throw SceneJson.Expected(at, "a list of components", list);
        var i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var entrySite = at.Element(i++);
            if (entry.ValueKind != JsonValueKind.Object) throw SceneJson.Expected(entrySite, "a component entry", entry);
            if (!entry.TryGetProperty("type", out var typeName)) throw entrySite.Fail("a component needs a \"type\"");
            if (typeName.ValueKind != JsonValueKind.String) throw SceneJson.Expected(entrySite.Key("type"), "a component type name", typeName);

            // A bad type in the second entry is reported at "components[1].type"; field faults
            // further down are reported as "Type.field" instead.
            var type = _source.Types.Find(typeName.GetString()!, entrySite.Key("type"));
            // Bound while the file loads, so the first message to this type during play binds nothing.
            Messages.BindAll(type);
            var component = Create(type, entrySite.Key("type"));
            // Added before its fields are written, so property setters run on a component that is
            // already on its object.
            o.AddComponent(component);
            foreach (var member in SceneJson.Members(entry, entrySite))
                if (member.Name != "type") Bind(component, member.Name, member.Value, at.At($"{type.Name}.{member.Name}"));
        }
    }

    /// <summary>
    /// Accepts a non-public parameterless constructor. An exception thrown inside the constructor
    /// arrives wrapped by reflection and is unwrapped, so the message gives the real cause.
    /// </summary>
    private static Component Create(Type type, BindSite site)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw site.Fail($"{type.Name} has no parameterless constructor", e);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            throw site.Fail($"{type.Name} could not be created: {Messages.Describe(e.InnerException)}", e.InnerException);
        }
    }

    private void Bind(Component component, string field, JsonElement json, BindSite site)
    {
        // Null covers more than a misspelt name: read-only fields, properties without a setter and
        // Component's own members other than Enabled end in this error too.
        var slot = MemberSlot.Find(component.GetType(), field)
            ?? throw site.Fail($"{component.GetType().Name} has no field or settable property '{field}'");
        // The callback writes to the same slot later, for a reference whose target may not exist
        // yet. The direct write below happens regardless, so a property setter may run twice for
        // one field.
        var value = _values.Read(json, slot.Type, site, v => slot.Set(component, v, site));
        slot.Set(component, value, site);
    }

    /// <summary>
    /// Runs the delayed writes in the order they were queued and stops at the first path that
    /// fails.
    /// </summary>
    private void ResolveReferences(IReadOnlyList<SceneObject> roots)
    {
        foreach (var reference in _pending)
            reference.Assign(Resolve(reference, roots));
        _pending.Clear();
    }

    /// <summary>
    /// Walks the path from the roots down: "Canvas/Panel/Button" finds root "Canvas", then child
    /// "Panel", then "Button". Paths are never relative to the object holding the reference.
    /// </summary>
    private static object Resolve(PendingReference reference, IReadOnlyList<SceneObject> roots)
    {
        var site = reference.Site;
        var segments = reference.Path.Split('/');
        // Catches an empty path as well as leading, trailing and doubled slashes, each of which
        // splits into an empty segment.
        if (segments.Any(string.IsNullOrEmpty)) throw site.Fail($"malformed path \"{reference.Path}\"");

        SceneObject? target = null;
        // When roots share a name, the first in file order is taken.
        foreach (var root in roots)
            if (root.Name == segments[0]) { target = root; break; }
        if (target is null) throw site.Fail($"dangling reference \"{reference.Path}\": no root object '{segments[0]}'");
        for (var i = 1; i < segments.Length; i++)
            target = target.FindChild(segments[i])
                ?? throw site.Fail($"dangling reference \"{reference.Path}\": no object '{segments[i]}' under '{target.Path}'");

        // The field's type decides what is handed over: the object itself, its transform, or else
        // a component found on it by that type.
        if (reference.Target == typeof(SceneObject)) return target;
        if (reference.Target == typeof(Transform)) return target.Transform;
        return target.GetComponent(reference.Target)
            ?? throw site.Fail($"\"{reference.Path}\" has no {reference.Target.Name} component");
    }
}
