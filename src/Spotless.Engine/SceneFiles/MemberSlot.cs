using System.Collections.Concurrent;
using System.Reflection;

namespace Spotless.Engine.SceneFiles;

/// <summary>
/// A field or settable property that scene data can write, found by exact name: on a component,
/// or on a plain data record held in one of its fields.
/// </summary>
internal sealed class MemberSlot
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string), MemberSlot?> Cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSlot(FieldInfo field)
    {
        _field = field;
        Type = field.FieldType;
    }

    private MemberSlot(PropertyInfo property)
    {
        _property = property;
        Type = property.PropertyType;
    }

    /// <summary>The member's type.</summary>
    public Type Type { get; }

    /// <summary>
    /// The member of that name on the component type or its bases (public or not), or null.
    /// The engine's own bookkeeping on <see cref="Component"/> is out of reach, except
    /// <see cref="Component.Enabled"/>, so a scene can hold a disabled component.
    /// </summary>
    public static MemberSlot? Find(Type componentType, string name) => Cache.GetOrAdd((componentType, name), static key => Lookup(key.Item1, key.Item2));

    private static MemberSlot? Lookup(Type componentType, string name)
    {
        for (var t = componentType; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, Declared);
            if (field is not null) return field.IsInitOnly || field.IsLiteral ? null : new MemberSlot(field);
            var property = t.GetProperty(name, Declared);
            if (property is not null)
                return property.GetIndexParameters().Length == 0 && property.GetSetMethod(nonPublic: true) is not null ? new MemberSlot(property) : null;
        }
        return name == nameof(Component.Enabled) ? new MemberSlot(typeof(Component).GetProperty(name)!) : null;
    }

    /// <summary>Writes the value; a setter that throws becomes an error at <paramref name="site"/>.</summary>
    public void Set(object target, object? value, BindSite site)
    {
        try
        {
            if (_field is not null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw site.Fail($"could not be set: {e.InnerException.Message}", e.InnerException);
        }
    }
}
