using System.Text.Json;
using System.Text.Json.Nodes;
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
                Ads = Section(merged, "Ads", new AdsConfig(), ReadAds, _ => null, log),
                Services = Section(merged, "Services", new ServicesConfig(), ReadServices, s => s.Problem(), log),
            },
            Section(merged, "HouseAds", new HouseAdsSettings(), ReadHouseAds, s => s.Problem(), log));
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

    static T Section<T>(JsonObject merged, string name, T fallback, Func<JsonObject, T, T> read, Func<T, string?> problem, DiagnosticLog log) where T : class
    {
        if (merged[name] is not JsonNode node) return fallback;
        try
        {
            if (node is not JsonObject members) throw new FormatException("it is not a JSON object");
            var value = read(members, fallback);
            if (problem(value) is string why) { log.Warn($"Configuration section '{name}': {why}; its built-in values are used."); return fallback; }
            return value;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            log.Warn($"Configuration section '{name}' is not understood ({e.Message}); its built-in values are used.");
            return fallback;
        }
    }

    // Member by member, names in any case, members not named keeping their built-in values. The
    // serializer's reflection over these records cost every start ~100 ms before the scene could load.
    static AdsConfig ReadAds(JsonObject o, AdsConfig d) => new()
    {
        UserConsent = Bool(o, "UserConsent", d.UserConsent),
        Android = Ids(o, "Android", d.Android),
        Ios = Ids(o, "Ios", d.Ios),
    };

    static ServicesConfig ReadServices(JsonObject o, ServicesConfig d) => new()
    {
        PrivacyPolicyUrl = Text(o, "PrivacyPolicyUrl", d.PrivacyPolicyUrl)!,
        LeaderboardId = Text(o, "LeaderboardId", d.LeaderboardId)!,
        Reminders = Bool(o, "Reminders", d.Reminders),
    };

    static HouseAdsSettings ReadHouseAds(JsonObject o, HouseAdsSettings d) => new()
    {
        Fill = Number(o, "Fill", d.Fill),
        LoadSeconds = Number(o, "LoadSeconds", d.LoadSeconds),
        Init = Choice(o, "Init", d.Init),
        CloseAfterSeconds = Number(o, "CloseAfterSeconds", d.CloseAfterSeconds),
        RewardedSeconds = Number(o, "RewardedSeconds", d.RewardedSeconds),
    };

    // Identifiers left out of the file, or null, read as empty.
    static AdUnitIds Ids(JsonObject o, string name, AdUnitIds d)
    {
        if (!o.TryGetPropertyValue(name, out var node)) return d;
        if (node == null) return AdUnitIds.None;
        if (node is not JsonObject ids) throw Wrong(name, "an object");
        return new(Text(ids, "AppId", "") ?? "", Text(ids, "BannerUnitId", "") ?? "",
            Text(ids, "InterstitialUnitId", "") ?? "", Text(ids, "RewardedUnitId", "") ?? "");
    }

    static bool Bool(JsonObject o, string name, bool d) =>
        !o.TryGetPropertyValue(name, out var v) ? d
        : v?.GetValueKind() switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(name, "true or false") };

    static double Number(JsonObject o, string name, double d) =>
        !o.TryGetPropertyValue(name, out var v) ? d
        : v?.GetValueKind() == JsonValueKind.Number ? (double)v : throw Wrong(name, "a number");

    /// <summary>A text, or null where the file says null (the section's check decides about that).</summary>
    static string? Text(JsonObject o, string name, string d) =>
        !o.TryGetPropertyValue(name, out var v) ? d
        : v == null ? null
        : v.GetValueKind() == JsonValueKind.String ? (string)v! : throw Wrong(name, "a text");

    /// <summary>A value's name in any case, or its number (the section's check refuses one not defined).</summary>
    static HouseInitOutcome Choice(JsonObject o, string name, HouseInitOutcome d)
    {
        if (!o.TryGetPropertyValue(name, out var v)) return d;
        if (v?.GetValueKind() == JsonValueKind.Number) return (HouseInitOutcome)(int)v;
        if (v?.GetValueKind() == JsonValueKind.String)
        {
            string given = (string)v!;
            foreach (var value in Enum.GetValues<HouseInitOutcome>())
                if (string.Equals(value.ToString(), given, StringComparison.OrdinalIgnoreCase)) return value;
        }
        throw Wrong(name, "one of " + string.Join(", ", Enum.GetNames<HouseInitOutcome>()));
    }

    static FormatException Wrong(string member, string expected) => new($"'{member}' must be {expected}");
}
