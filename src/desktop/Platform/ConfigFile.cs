using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Zupplo.Engine;
using Zupplo.Game;

namespace Zupplo.Desktop.Platform;

/// <summary>
/// The configuration: the build's settings ("zupplo.config.json" beside the program), overlaid by
/// the player's own "config.json" in the config folder, key by key. The game never writes either.
/// A file that is missing, too large or not valid JSON is left out with a warning; a section whose
/// values are out of range falls back to the build's (or the built-in) values. Nothing here can stop
/// the game from starting.
/// </summary>
public static class ConfigFile
{
    public const string BuildFileName = "zupplo.config.json";
    public const string UserFileName = "config.json";
    const long MaxBytes = 256 * 1024;

    public sealed record Result(GameConfig Game, HouseAdsSettings HouseAds);

    static readonly JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    static readonly JsonNodeOptions nodeOptions = new() { PropertyNameCaseInsensitive = true };
    static readonly JsonDocumentOptions documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static Result Load(string configFolder, DiagnosticLog log) =>
        Load([Path.Combine(AppContext.BaseDirectory, BuildFileName), Path.Combine(configFolder, UserFileName)], log);

    /// <summary>Reads the files in order, each later one overriding the keys it names.</summary>
    public static Result Load(IReadOnlyList<string> paths, DiagnosticLog log)
    {
        var merged = new JsonObject(nodeOptions);
        foreach (var path in paths)
            if (Read(path, log) is JsonObject layer) Merge(merged, layer);
        return new Result(
            new GameConfig
            {
                Ads = Section(merged, "Ads", new AdsConfig(), Sanitize, _ => null, log),
                Services = Section(merged, "Services", new ServicesConfig(), s => s, s => s.Problem(), log),
            },
            Section(merged, "HouseAds", new HouseAdsSettings(), s => s, s => s.Problem(), log));
    }

    static JsonObject? Read(string path, DiagnosticLog log)
    {
        var read = SafeFile.Read(path, MaxBytes);
        if (read.Status == SafeReadStatus.Missing) return null;
        if (read.Status == SafeReadStatus.Damaged)
        {
            log.Warn($"Configuration '{path}' could not be read ({read.Problem}); left out.");
            return null;
        }
        string text = System.Text.Encoding.UTF8.GetString(read.Bytes).TrimStart('\uFEFF');
        try
        {
            if (JsonNode.Parse(text, nodeOptions, documentOptions) is JsonObject o) return o;
            log.Warn($"Configuration '{path}' is not a JSON object; left out.");
        }
        catch (JsonException e) { log.Warn($"Configuration '{path}' is not valid JSON ({e.Message}); left out."); }
        return null;
    }

    static void Merge(JsonObject into, JsonObject layer)
    {
        foreach (var (key, value) in layer.ToArray())
        {
            if (value is JsonObject child && into[key] is JsonObject existing) { Merge(existing, child); continue; }
            layer.Remove(key);
            into[key] = value;
        }
    }

    static T Section<T>(JsonObject merged, string name, T fallback, Func<T, T> sanitize, Func<T, string?> problem, DiagnosticLog log) where T : class
    {
        if (merged[name] is not JsonNode node) return fallback;
        try
        {
            var value = node.Deserialize<T>(options);
            if (value == null) return fallback;
            value = sanitize(value);
            if (problem(value) is string why) { log.Warn($"Configuration section '{name}': {why}; its built-in values are used."); return fallback; }
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            log.Warn($"Configuration section '{name}' is not understood ({e.Message}); its built-in values are used.");
            return fallback;
        }
    }

    // Identifiers left out of the file read as empty, never as null.
    static AdsConfig Sanitize(AdsConfig c) => c with { Android = Sanitize(c.Android), Ios = Sanitize(c.Ios) };

    static AdUnitIds Sanitize(AdUnitIds? ids) =>
        ids == null ? AdUnitIds.None : new(ids.AppId ?? "", ids.BannerUnitId ?? "", ids.InterstitialUnitId ?? "", ids.RewardedUnitId ?? "");
}
