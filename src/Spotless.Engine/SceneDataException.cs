namespace Spotless.Engine;

/// <summary>A fault in scene or template data; the message names the file, object path and field.</summary>
public sealed class SceneDataException : Exception
{
    /// <summary>Creates the error from its parts.</summary>
    public SceneDataException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Compose(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The scene or template file.</summary>
    public string File { get; }

    /// <summary>Slash-separated path of the object, when the fault is inside one.</summary>
    public string? ObjectPath { get; }

    /// <summary>The component field (Type.field), when the fault is in one.</summary>
    public string? Field { get; }

    /// <summary>What is wrong.</summary>
    public string Problem { get; }

    private static string Compose(string file, string? path, string? field, string problem)
    {
        var where = file;
        if (path is not null) where += $": object '{path}'";
        if (field is not null) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}
