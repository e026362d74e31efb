using System.Text.Json;

namespace Spotless.Engine.SceneFiles;

/// <summary>Reading scene and template files, and describing their values in errors.</summary>
internal static class SceneJson
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses a file into a root element that outlives the document.</summary>
    public static JsonElement Read(string path, string label)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneDataException(label, null, null, "file not found", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(label, null, null, $"could not be read: {e.Message}", e);
        }

        try
        {
            using var document = JsonDocument.Parse(text, Options);
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // The parser counts lines and columns from zero and appends them to its message.
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new SceneDataException(label, null, null, $"malformed JSON{where}: {message}", e);
        }
    }

    /// <summary>
    /// The members of a JSON object in order. Duplicate keys are refused: the later one would
    /// silently win otherwise.
    /// </summary>
    public static IEnumerable<JsonProperty> Members(JsonElement obj, BindSite site)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in obj.EnumerateObject())
        {
            if (!seen.Add(member.Name)) throw site.At(member.Name).Fail($"'{member.Name}' is given twice");
            yield return member;
        }
    }

    /// <summary>A short rendering of a value for "expected ..., got ..." messages.</summary>
    public static string Describe(JsonElement value)
    {
        const int Limit = 40;
        var text = value.GetRawText();
        return text.Length <= Limit ? text : text[..Limit] + "...";
    }

    /// <summary>An "expected ..., got ..." error.</summary>
    public static SceneDataException Expected(BindSite site, string what, JsonElement got) =>
        site.Fail($"expected {what}, got {Describe(got)}");
}
