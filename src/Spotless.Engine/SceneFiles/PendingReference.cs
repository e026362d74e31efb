namespace Spotless.Engine.SceneFiles;

/// <summary>
/// A reference by path, written once the whole tree exists so that it may point forward.
/// </summary>
internal sealed record PendingReference(BindSite Site, string Path, Type Target, Action<object?> Assign)
{
    /// <summary>Whether a field of this type is filled from a path: objects, transforms, components, component interfaces.</summary>
    public static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || type.IsInterface || typeof(Component).IsAssignableFrom(type);
}
