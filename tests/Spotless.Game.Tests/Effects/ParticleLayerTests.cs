using System.Text.Json;

namespace Spotless.Game.Tests.Effects;

/// <summary>
/// A level's effects draw between its own canvas and the HUD, so the closing fade (the HUD's
/// first child) covers them with the rest of the level. That holds for the achievement stars too:
/// the popped bubbles and the filled bowl fade to black while their stars still fly.
/// </summary>
public sealed class ParticleLayerTests
{
    private static readonly string Templates = Path.Combine(AppContext.BaseDirectory, "Assets", "Templates");
    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    [Fact]
    public void Every_effect_draws_under_the_fade()
    {
        var hud = Orders(Path.Combine(Templates, "LevelHud.json"), "Canvas", "SortOrder").Min();
        foreach (var file in Directory.GetFiles(Path.Combine(Templates, "Particles"), "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            foreach (var order in Orders(file, "ParticleSystem", "SortingOrder"))
                Assert.True(order > 0 && order < hud, $"{name} draws at {order}: over the level HUD ({hud}) and its fade");
        }
    }

    private static List<int> Orders(string file, string type, string field)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), Lenient);
        var found = new List<int>();
        Walk(doc.RootElement);
        Assert.NotEmpty(found);
        return found;

        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array) foreach (var item in e.EnumerateArray()) Walk(item);
            if (e.ValueKind != JsonValueKind.Object) return;
            if (e.TryGetProperty("type", out var t) && t.GetString() == type)
                found.Add(e.TryGetProperty(field, out var v) ? v.GetInt32() : 0);
            foreach (var p in e.EnumerateObject()) Walk(p.Value);
        }
    }
}
