namespace Spotless.Engine;

/// <summary>A reusable object tree; every copy is a fresh detached tree built from it.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;

    /// <summary>Creates a template from a builder of detached trees.</summary>
    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>Builds one detached copy.</summary>
    public SceneObject Build() => _build();

    /// <inheritdoc/>
    public override string ToString() => Name;
}
