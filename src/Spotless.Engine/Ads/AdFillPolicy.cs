using System.Text.Json;

namespace Spotless.Engine.Ads;

/// <summary>
/// How the house ad service answers, read from an optional <c>ads.json</c> in the data folder
/// so every failure path can be driven from outside:
/// <code>
/// { "fill": 0.8, "latencySeconds": 0.4, "failToOpen": 0.1, "frequencyCapSeconds": 60,
///   "initialisationFails": false, "units": ["test-unit/interstitial"] }
/// </code>
/// <c>fill</c> and <c>failToOpen</c> are shares from 0 to 1 and apply to the units the policy
/// governs: every unit the game asks for (its own "test-unit/" ones included) unless
/// <c>units</c> names units (or prefixes ending in "/"); then only those, and the others always
/// fill and open. The latency and the frequency cap (no full-screen fill within that many
/// seconds of the last full-screen show) apply to all.
/// </summary>
public sealed record AdFillPolicy
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "ads.json";

    /// <summary>The longest file read; a longer one is not used (the settings above take a few hundred bytes).</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The prefix of the test units.</summary>
    public const string TestUnitPrefix = "test-unit/";

    /// <summary>Share of requests that fill.</summary>
    public double Fill { get; init; } = 1;

    /// <summary>Real seconds from a request (or the initialisation) to its answer.</summary>
    public double LatencySeconds { get; init; } = 0.35;

    /// <summary>Share of shows that fail to open.</summary>
    public double FailToOpen { get; init; }

    /// <summary>Real seconds after a full-screen show during which full-screen requests get no fill.</summary>
    public double FrequencyCapSeconds { get; init; } = 60;

    /// <summary>Whether initialisation completes without a status.</summary>
    public bool InitialisationFails { get; init; }

    /// <summary>Units (or prefixes ending in "/") the fill and open shares govern; null: every unit.</summary>
    public IReadOnlyList<string>? Units { get; init; }

    /// <summary>Whether the fill and open shares apply to <paramref name="unitId"/>.</summary>
    public bool Governs(string unitId)
    {
        if (Units is null) return true;
        foreach (var u in Units)
        {
            if (u == unitId) return true;
            if (u.EndsWith('/') && unitId.StartsWith(u, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// The policy in <paramref name="folder"/>'s ads.json, or the defaults when there is none.
    /// A file that cannot be read or understood is reported as a warning and the defaults apply.
    /// </summary>
    public static AdFillPolicy Load(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var bytes = Persistence.NoFollowFile.ReadAll(path, MaxFileBytes).AsMemory();
            if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var policy = Parse(doc.RootElement);
            log.Info($"house ads: policy from {path}: fill {policy.Fill:0.##}, latency {policy.LatencySeconds:0.##} s, "
                + $"fail to open {policy.FailToOpen:0.##}, cap {policy.FrequencyCapSeconds:0.##} s{(policy.InitialisationFails ? ", initialisation fails" : "")}");
            return policy;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new AdFillPolicy();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            log.Warning($"house ads: {path} not used ({e.Message}); the default policy applies");
            return new AdFillPolicy();
        }
    }

    internal static AdFillPolicy Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one object");
        var policy = new AdFillPolicy();
        foreach (var p in root.EnumerateObject())
        {
            policy = p.Name switch
            {
                "fill" => policy with { Fill = Share(p) },
                "latencySeconds" => policy with { LatencySeconds = Seconds(p) },
                "failToOpen" => policy with { FailToOpen = Share(p) },
                "frequencyCapSeconds" => policy with { FrequencyCapSeconds = Seconds(p) },
                "initialisationFails" => policy with { InitialisationFails = p.Value.GetBoolean() },
                "units" => policy with { Units = p.Value.EnumerateArray().Select(static u => u.GetString() ?? throw new FormatException("units must be texts")).ToArray() },
                _ => throw new FormatException($"unknown setting '{p.Name}'"),
            };
        }
        return policy;
    }

    private static double Share(JsonProperty p)
    {
        var v = p.Value.GetDouble();
        if (!(v >= 0 && v <= 1)) throw new FormatException($"{p.Name} must be a share from 0 to 1, not {v}");
        return v;
    }

    private static double Seconds(JsonProperty p)
    {
        var v = p.Value.GetDouble();
        if (!(v >= 0 && v <= 3600)) throw new FormatException($"{p.Name} must be from 0 to 3600 seconds, not {v}");
        return v;
    }
}
