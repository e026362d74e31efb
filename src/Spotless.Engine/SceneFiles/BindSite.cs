namespace Spotless.Engine.SceneFiles;

/// <summary>Where in the data a value comes from: file, object path and field, for error messages.</summary>
internal readonly record struct BindSite(string File, string? ObjectPath, string? Field)
{
    /// <summary>The same place, another field.</summary>
    public BindSite At(string field) => this with { Field = field };

    /// <summary>A key inside the current field's entry.</summary>
    public BindSite Key(string key) => this with { Field = Field is null ? key : $"{Field}.{key}" };

    /// <summary>One element of the current field's list.</summary>
    public BindSite Element(int index) => this with { Field = $"{Field}[{index}]" };

    /// <summary>An error at this place.</summary>
    public SceneDataException Fail(string problem, Exception? inner = null) => new(File, ObjectPath, Field, problem, inner);
}
