using System.Text.Json;

namespace Spotless.Game.Tests.Effects;

/// <summary>
/// A level's effects draw between its own canvas and the HUD, so the closing fade (the HUD's
/// first child) covers them with the rest of the level; only the win panel's celebration draws
/// over the HUD.
/// </summary>
public sealed class ParticleLayerTests
{
    private static readonly string Templates = Path.Combine(AppContext.BaseDirectory, "Assets", "Templates");
    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    [Fact]
    public void Work_effects_draw_under_the_fade_and_the_celebration_over_the_hud()
    {
        var hud = Orders(Path.Combine(Templates, "LevelHud.json"), "Canvas", "SortOrder").Min();
        foreach (var file in Directory.GetFiles(Path.Combine(Templates, "Particles"), "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            foreach (var order in Orders(file, "ParticleSystem", "SortingOrder"))
            {
                if (name == "Achievement") Assert.True(order > hud, $"{name} draws at {order}, under the HUD ({hud})");
                else Assert.True(order > 0 && order < hud, $"{name} draws at {order}: over the level HUD ({hud}) and its fade");
            }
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
