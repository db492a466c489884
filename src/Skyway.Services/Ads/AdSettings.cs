using System.Globalization;
using System.Text.Json;

namespace Skyway.Services;

/// <summary>How one stand-in provider behaves: how long a load takes, how often it fills, how long a filled ad keeps.</summary>
public sealed record ProviderBehaviour
{
    public float LatencyMin { get; init; } = 0.4f;
    public float LatencyMax { get; init; } = 1.5f;
    /// <summary>Share of loads that come back with an ad (0..1); the rest fail with "no fill".</summary>
    public float Fill { get; init; } = 0.85f;
    /// <summary>Every load fails (a network that is down).</summary>
    public bool ForceFail { get; init; }
    /// <summary>Seconds a loaded ad stays showable; after that it has to be loaded again.</summary>
    public float ExpirySeconds { get; init; } = 3600f;
}

/// <summary>
/// The advertising configuration: provider identifiers, the mediation app key, and how the local
/// stand-in providers behave. Shipped defaults come from the game's data, a file in the player's
/// data folder may override them, and environment variables override both (tests).
/// </summary>
public sealed record AdSettings
{
    public const string FileName = "ads.json";

    public ProviderBehaviour NetworkA { get; init; } = new();
    public ProviderBehaviour NetworkB { get; init; } = new() { Fill = 0.7f };
    public ProviderBehaviour Mediation { get; init; } = new() { Fill = 0.9f };

    public string NetworkBGameId { get; init; } = "";
    public string NetworkAInterstitialUnit { get; init; } = "";
    public string NetworkABannerUnit { get; init; } = "";
    public string NetworkANativeUnit { get; init; } = "";
    public string NetworkARewardedUnit { get; init; } = "";
    /// <summary>The game's key with the mediation service (32 hexadecimal characters). Never logged in full.</summary>
    public string MediationAppKey { get; init; } = "";

    /// <summary>Seconds before an interstitial's close button appears.</summary>
    public float CloseDelaySeconds { get; init; } = 3f;
    /// <summary>Length of a rewarded video.</summary>
    public float VideoSeconds { get; init; } = 6f;
    public int Seed { get; init; } = 7;

    public ProviderBehaviour For(AdProvider provider) => provider switch
    {
        AdProvider.NetworkA => NetworkA,
        AdProvider.NetworkB => NetworkB,
        _ => Mediation,
    };

    /// <summary>The key as it may appear in a log: the first four characters and its length.</summary>
    public static string Masked(string key) =>
        key.Length <= 4 ? new string('*', key.Length) : key[..4] + new string('*', 8) + " (" + key.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    public static bool IsValidAppKey(string key) => key.Length == 32 && key.All(Uri.IsHexDigit);

    /// <summary>
    /// The settings from the shipped defaults, then the data folder's file, then the environment.
    /// A file that cannot be read or parsed is reported through <paramref name="problem"/> and skipped.
    /// </summary>
    public static AdSettings Load(string? defaultsJson, string? dataFolder, Func<string, string?> env, Action<string> problem)
    {
        var s = new AdSettings();
        if (defaultsJson is not null) s = Apply(s, defaultsJson, "the game's ad defaults", problem);
        if (dataFolder is not null)
        {
            var path = Path.Combine(dataFolder, FileName);
            if (File.Exists(path))
            {
                try { s = Apply(s, File.ReadAllText(path), path, problem); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem($"{path} cannot be read ({e.Message}); ad defaults are used."); }
            }
        }
        return ApplyEnvironment(s, env, problem);
    }

    /// <summary>Overlays the fields present in a JSON object; unknown fields and wrong types are reported.</summary>
    public static AdSettings Apply(AdSettings s, string json, string source, Action<string> problem)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { problem($"{source} is not valid JSON ({e.Message}); it is ignored."); return s; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem($"{source} must hold one JSON object; it is ignored."); return s; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                try { s = Field(s, p); }
                catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
                {
                    problem($"{source}: \"{p.Name}\" {e.Message}; it is ignored.");
                }
            }
        }
        return s;
    }

    private static AdSettings Field(AdSettings s, JsonProperty p) => p.Name switch
    {
        "networkA" => s with { NetworkA = Behaviour(s.NetworkA, p.Value) },
        "networkB" => s with { NetworkB = Behaviour(s.NetworkB, p.Value) },
        "mediation" => s with { Mediation = Behaviour(s.Mediation, p.Value) },
        "networkBGameId" => s with { NetworkBGameId = Text(p.Value) },
        "networkAInterstitialUnit" => s with { NetworkAInterstitialUnit = Text(p.Value) },
        "networkABannerUnit" => s with { NetworkABannerUnit = Text(p.Value) },
        "networkANativeUnit" => s with { NetworkANativeUnit = Text(p.Value) },
        "networkARewardedUnit" => s with { NetworkARewardedUnit = Text(p.Value) },
        "mediationAppKey" => s with { MediationAppKey = Text(p.Value) },
        "closeDelaySeconds" => s with { CloseDelaySeconds = Number(p.Value, 0f, 30f) },
        "videoSeconds" => s with { VideoSeconds = Number(p.Value, 0.1f, 60f) },
        "seed" => s with { Seed = (int)Number(p.Value, int.MinValue, int.MaxValue) },
        _ when p.Name.StartsWith('_') => s, // comments
        _ => throw new ArgumentException("is not a setting"),
    };

    private static ProviderBehaviour Behaviour(ProviderBehaviour b, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ArgumentException("must be an object");
        foreach (var p in e.EnumerateObject())
        {
            b = p.Name switch
            {
                "latencyMin" => b with { LatencyMin = Number(p.Value, 0f, 120f) },
                "latencyMax" => b with { LatencyMax = Number(p.Value, 0f, 120f) },
                "fill" => b with { Fill = Number(p.Value, 0f, 1f) },
                "forceFail" => b with { ForceFail = p.Value.ValueKind == JsonValueKind.True ? true : p.Value.ValueKind == JsonValueKind.False ? false : throw new ArgumentException($"\"{p.Name}\" must be true or false") },
                "expirySeconds" => b with { ExpirySeconds = Number(p.Value, 0.1f, 86400f) },
                _ => throw new ArgumentException($"has no field \"{p.Name}\""),
            };
        }
        return b.LatencyMax < b.LatencyMin ? b with { LatencyMax = b.LatencyMin } : b;
    }

    private static string Text(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ArgumentException("must be a string");

    private static float Number(JsonElement e, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new ArgumentException("must be a number");
        var v = e.GetDouble();
        if (!double.IsFinite(v) || v < min || v > max)
            throw new ArgumentException($"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)v;
    }

    /// <summary>
    /// SKYWAY_ADS_FAIL ("all", or a list of a, b, mediation) makes those providers fail every load;
    /// SKYWAY_ADS_FILL ("0.5", or "a=1,b=0") sets fill rates; SKYWAY_ADS_LATENCY sets every load's
    /// seconds; SKYWAY_ADS_VIDEO_SECONDS and SKYWAY_ADS_CLOSE_DELAY shorten the shows.
    /// </summary>
    public static AdSettings ApplyEnvironment(AdSettings s, Func<string, string?> env, Action<string> problem)
    {
        if (env("SKYWAY_ADS_FAIL") is { Length: > 0 } fail)
        {
            foreach (var provider in Providers(fail, problem, "SKYWAY_ADS_FAIL"))
                s = With(s, provider, b => b with { ForceFail = true });
        }
        if (env("SKYWAY_ADS_FILL") is { Length: > 0 } fill)
        {
            foreach (var part in fill.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                var value = eq < 0 ? part : part[(eq + 1)..];
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !(f >= 0f && f <= 1f))
                {
                    problem($"SKYWAY_ADS_FILL: \"{part}\" is not a share from 0 to 1; it is ignored.");
                    continue;
                }
                var which = eq < 0 ? Enum.GetValues<AdProvider>() : Providers(part[..eq], problem, "SKYWAY_ADS_FILL");
                foreach (var provider in which) s = With(s, provider, b => b with { Fill = f });
            }
        }
        if (Seconds(env, "SKYWAY_ADS_LATENCY", 0f, 120f, problem) is { } latency)
            foreach (var provider in Enum.GetValues<AdProvider>()) s = With(s, provider, b => b with { LatencyMin = latency, LatencyMax = latency });
        if (Seconds(env, "SKYWAY_ADS_VIDEO_SECONDS", 0.1f, 60f, problem) is { } video) s = s with { VideoSeconds = video };
        if (Seconds(env, "SKYWAY_ADS_CLOSE_DELAY", 0f, 30f, problem) is { } delay) s = s with { CloseDelaySeconds = delay };
        return s;
    }

    private static float? Seconds(Func<string, string?> env, string name, float min, float max, Action<string> problem)
    {
        if (env(name) is not { Length: > 0 } text) return null;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        problem($"{name}: \"{text}\" must be seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; it is ignored.");
        return null;
    }

    private static IEnumerable<AdProvider> Providers(string list, Action<string> problem, string variable)
    {
        foreach (var name in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            switch (name.ToLowerInvariant())
            {
                case "all": foreach (var p in Enum.GetValues<AdProvider>()) yield return p; break;
                case "a": yield return AdProvider.NetworkA; break;
                case "b": yield return AdProvider.NetworkB; break;
                case "mediation": yield return AdProvider.Mediation; break;
                default: problem($"{variable}: \"{name}\" is not a provider (a, b, mediation, all); it is ignored."); break;
            }
        }
    }

    private static AdSettings With(AdSettings s, AdProvider p, Func<ProviderBehaviour, ProviderBehaviour> change) => p switch
    {
        AdProvider.NetworkA => s with { NetworkA = change(s.NetworkA) },
        AdProvider.NetworkB => s with { NetworkB = change(s.NetworkB) },
        _ => s with { Mediation = change(s.Mediation) },
    };
}
