using System.Reflection;

namespace Spotless.Engine.SceneFiles;

/// <summary>Component types by short class name, among the assemblies a scene source was given.</summary>
internal sealed class ComponentTypeIndex
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentTypeIndex(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
                if (!_byName.TryGetValue(type.Name, out var list)) _byName[type.Name] = list = new List<Type>(1);
                list.Add(type);
            }
    }

    /// <summary>Every component type indexed.</summary>
    public IEnumerable<Type> All => _byName.Values.SelectMany(static list => list);

    /// <summary>The one component type of that short name; an error when there is none or several.</summary>
    public Type Find(string name, BindSite site)
    {
        if (!_byName.TryGetValue(name, out var types)) throw site.Fail($"unknown component type '{name}'");
        if (types.Count > 1)
            throw site.Fail($"component type '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}");
        return types[0];
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types whose dependencies are missing cannot be components of a running game anyway.
            return e.Types.Where(t => t is not null)!;
        }
    }
}
